-- pb: protocol-buffers wire format for Lua tables described by a schema table (Corvel's own module).
--   schema = { { name = "id", tag = 1, type = "int32" },
--              { name = "tags", tag = 2, type = "string", repeated = true },
--              { name = "child", tag = 3, type = other_schema } }
-- types: int32 int64 uint32 uint64 sint32 sint64 bool enum (varint), fixed32 sfixed32 float (32-bit),
--        fixed64 sfixed64 double (64-bit), string bytes, or a nested schema table.
-- pb.encode(schema, t) -> bytes; pb.decode(schema, bytes) -> t (unknown fields are skipped).
local floor, char, byte, concat, frexp, ldexp = math.floor, string.char, string.byte, table.concat, math.frexp, math.ldexp
local huge = math.huge
local pb = { version = "corvel-pb 1" }

local TWO32 = 4294967296

local function varint(out, n)
  n = floor(n)
  local lo, hi
  if n >= 0 then lo, hi = n % TWO32, floor(n / TWO32) % TWO32
  else lo, hi = n % TWO32, floor(n / TWO32) % TWO32 end
  repeat
    local b = lo % 128
    lo = floor(lo / 128) + (hi % 128) * 33554432
    hi = floor(hi / 128)
    if lo > 0 or hi > 0 then out[#out + 1] = char(b + 128) else out[#out + 1] = char(b) end
  until lo == 0 and hi == 0
end

local function readvarint(s, pos)
  local lo, hi, shift = 0, 0, 0
  while true do
    local b = byte(s, pos)
    if b == nil then error("pb.decode: truncated varint", 0) end
    pos = pos + 1
    local v = b % 128
    if shift < 28 then lo = lo + v * 2 ^ shift
    elseif shift == 28 then lo = lo + (v % 16) * 2 ^ 28; hi = hi + floor(v / 16)
    elseif shift < 64 then hi = hi + v * 2 ^ (shift - 32) end
    if b < 128 then break end
    shift = shift + 7
    if shift > 63 then error("pb.decode: varint too long", 0) end
  end
  hi = hi % TWO32
  return lo, hi, pos
end

local function fixed(out, n, bytes)
  n = floor(n) % (2 ^ (bytes * 8))
  for _ = 1, bytes do out[#out + 1] = char(n % 256); n = floor(n / 256) end
end

local function readfixed(s, pos, bytes)
  local n, mul = 0, 1
  for i = 0, bytes - 1 do
    local b = byte(s, pos + i)
    if b == nil then error("pb.decode: truncated fixed field", 0) end
    n = n + b * mul; mul = mul * 256
  end
  return n, pos + bytes
end

local function packdouble(out, x)
  local sign = 0
  if x < 0 or (x == 0 and 1 / x < 0) then sign = 1; x = -x end
  local e, m
  if x ~= x then e, m = 2047, 2 ^ 51
  elseif x == huge then e, m = 2047, 0
  elseif x == 0 then e, m = 0, 0
  else
    local f, ex = frexp(x)
    e = ex + 1022
    if e <= 0 then m = ldexp(f, 52 + e - 1 + 1) ; m = floor(ldexp(x, 1074)); e = 0
    else m = (f * 2 - 1) * 2 ^ 52 end
  end
  local lo = m % TWO32
  local hi = floor(m / TWO32) + e * 1048576 + sign * 2147483648
  fixed(out, lo, 4); fixed(out, hi, 4)
end

local function unpackdouble(lo, hi)
  local sign = hi >= 2147483648 and -1 or 1
  hi = hi % 2147483648
  local e = floor(hi / 1048576)
  local m = (hi % 1048576) * TWO32 + lo
  if e == 2047 then return m == 0 and sign * huge or 0 / 0 end
  if e == 0 then return sign * ldexp(m, -1074) end
  return sign * ldexp(m + 2 ^ 52, e - 1075)
end

local function packfloat(out, x)
  local sign = 0
  if x < 0 or (x == 0 and 1 / x < 0) then sign = 1; x = -x end
  local e, m
  if x ~= x then e, m = 255, 4194304
  elseif x == huge then e, m = 255, 0
  elseif x == 0 then e, m = 0, 0
  else
    local f, ex = frexp(x)
    e = ex + 126
    if e >= 255 then e, m = 255, 0
    elseif e <= 0 then m = floor(ldexp(x, 149) + 0.5); e = 0
    else m = floor((f * 2 - 1) * 8388608 + 0.5) end
  end
  fixed(out, sign * 2147483648 + e * 8388608 + m, 4)
end

local function unpackfloat(n)
  local sign = n >= 2147483648 and -1 or 1
  n = n % 2147483648
  local e, m = floor(n / 8388608), n % 8388608
  if e == 255 then return m == 0 and sign * huge or 0 / 0 end
  if e == 0 then return sign * ldexp(m, -149) end
  return sign * ldexp(m + 8388608, e - 150)
end

local VARINT = { int32 = true, int64 = true, uint32 = true, uint64 = true, sint32 = true, sint64 = true, bool = true, enum = true }
local FIX32 = { fixed32 = true, sfixed32 = true, float = true }
local FIX64 = { fixed64 = true, sfixed64 = true, double = true }

local encode

local function wiretype(ty)
  if type(ty) == "table" or ty == "string" or ty == "bytes" then return 2 end
  if VARINT[ty] then return 0 end
  if FIX32[ty] then return 5 end
  if FIX64[ty] then return 1 end
  error("pb: unknown field type '" .. tostring(ty) .. "'", 0)
end

local function encodevalue(out, ty, v)
  if type(ty) == "table" then
    local body = encode(ty, v)
    varint(out, #body); out[#out + 1] = body
  elseif ty == "string" or ty == "bytes" then
    v = tostring(v); varint(out, #v); out[#out + 1] = v
  elseif ty == "bool" then varint(out, v and 1 or 0)
  elseif ty == "sint32" or ty == "sint64" then varint(out, v >= 0 and v * 2 or -v * 2 - 1)
  elseif VARINT[ty] then varint(out, v)
  elseif ty == "float" then packfloat(out, v)
  elseif ty == "double" then packdouble(out, v)
  elseif FIX32[ty] then fixed(out, v, 4)
  else v = floor(v); fixed(out, v % TWO32, 4); fixed(out, floor(v / TWO32) % TWO32, 4) end
end

encode = function(schema, t)
  local out = {}
  for _, f in ipairs(schema) do
    local v = t[f.name]
    if v ~= nil then
      local key = f.tag * 8 + wiretype(f.type)
      if f.repeated then
        for _, item in ipairs(v) do varint(out, key); encodevalue(out, f.type, item) end
      else
        varint(out, key); encodevalue(out, f.type, v)
      end
    end
  end
  return concat(out)
end

local decode

local function decodevalue(ty, s, pos, wt)
  if wt == 2 then
    local len, _, p = readvarint(s, pos)
    local body = s:sub(p, p + len - 1)
    if #body < len then error("pb.decode: truncated length-delimited field", 0) end
    if type(ty) == "table" then return decode(ty, body), p + len end
    return body, p + len
  elseif wt == 0 then
    local lo, hi, p = readvarint(s, pos)
    if ty == "bool" then return lo ~= 0 or hi ~= 0, p end
    local n = hi * TWO32 + lo
    if ty == "sint32" or ty == "sint64" then
      if n % 2 == 0 then return n / 2, p else return -(n + 1) / 2, p end
    end
    if (ty == "int32" or ty == "int64" or ty == "enum") and hi >= 2147483648 then
      return (hi - TWO32) * TWO32 + lo, p
    end
    return n, p
  elseif wt == 5 then
    local n, p = readfixed(s, pos, 4)
    if ty == "float" then return unpackfloat(n), p end
    if ty == "sfixed32" and n >= 2147483648 then n = n - TWO32 end
    return n, p
  elseif wt == 1 then
    local lo, p = readfixed(s, pos, 4)
    local hi; hi, p = readfixed(s, p, 4)
    if ty == "double" then return unpackdouble(lo, hi), p end
    if ty == "sfixed64" and hi >= 2147483648 then return (hi - TWO32) * TWO32 + lo, p end
    return hi * TWO32 + lo, p
  end
  error("pb.decode: unsupported wire type " .. wt, 0)
end

local function skip(s, pos, wt)
  if wt == 0 then local _, _, p = readvarint(s, pos) return p end
  if wt == 1 then return pos + 8 end
  if wt == 5 then return pos + 4 end
  if wt == 2 then local len, _, p = readvarint(s, pos) return p + len end
  error("pb.decode: unsupported wire type " .. wt, 0)
end

decode = function(schema, s)
  local bytag = schema.__bytag
  if bytag == nil then
    bytag = {}
    for _, f in ipairs(schema) do bytag[f.tag] = f end
  end
  local t, pos, n = {}, 1, #s
  while pos <= n do
    local key, _, p = readvarint(s, pos)
    local tag, wt = floor(key / 8), key % 8
    local f = bytag[tag]
    if f == nil then pos = skip(s, p, wt)
    else
      local v
      v, pos = decodevalue(f.type, s, p, wt)
      if f.repeated then
        local list = t[f.name]
        if list == nil then list = {}; t[f.name] = list end
        list[#list + 1] = v
      else t[f.name] = v end
    end
  end
  if pos > n + 1 then error("pb.decode: truncated message", 0) end
  return t
end

function pb.encode(schema, t)
  if type(schema) ~= "table" then error("bad argument #1 to 'encode' (schema table expected)", 2) end
  if type(t) ~= "table" then error("bad argument #2 to 'encode' (table expected)", 2) end
  return encode(schema, t)
end

function pb.decode(schema, s)
  if type(schema) ~= "table" then error("bad argument #1 to 'decode' (schema table expected)", 2) end
  if type(s) ~= "string" then error("bad argument #2 to 'decode' (string expected)", 2) end
  return decode(schema, s)
end

function pb.varint(n) local out = {} varint(out, n) return concat(out) end

return pb
