-- sproto.core: Corvel's own stand-in offering the zero-packing functions of the sproto wire format.
--   pack(s)   -> packed string: per 8-byte group a bit-mask byte and the non-zero bytes; fully non-zero
--                groups as 0xFF, a count byte (groups - 1) and the raw bytes.
--   unpack(s) -> the original bytes (padded with zeros to a multiple of 8, as sproto does).
local byte, char, concat, sub = string.byte, string.char, table.concat, string.sub
local core = { version = "corvel-sproto-core 1" }

function core.pack(s)
  if type(s) ~= "string" then error("bad argument #1 to 'pack' (string expected)", 2) end
  local out, n = {}, #s
  local i = 1
  while i <= n do
    local group = sub(s, i, i + 7)
    if #group < 8 then group = group .. string.rep("\0", 8 - #group) end
    local mask, bytes = 0, {}
    for k = 1, 8 do
      local b = byte(group, k)
      if b ~= 0 then mask = mask + 2 ^ (k - 1); bytes[#bytes + 1] = char(b) end
    end
    if mask == 255 then
      -- gather a run of dense groups (at most 256)
      local run, j = { group }, i + 8
      while #run < 256 and j + 7 <= n do
        local g = sub(s, j, j + 7)
        local zeros = select(2, g:gsub("%z", ""))
        if zeros > 1 then break end
        run[#run + 1] = g; j = j + 8
      end
      out[#out + 1] = char(255, #run - 1) .. concat(run)
      i = i + 8 * #run
    else
      out[#out + 1] = char(mask) .. concat(bytes)
      i = i + 8
    end
  end
  return concat(out)
end

function core.unpack(s)
  if type(s) ~= "string" then error("bad argument #1 to 'unpack' (string expected)", 2) end
  local out, i, n = {}, 1, #s
  while i <= n do
    local mask = byte(s, i); i = i + 1
    if mask == 255 then
      local count = byte(s, i)
      if count == nil then error("sproto.core.unpack: truncated run", 2) end
      local len = (count + 1) * 8
      local raw = sub(s, i + 1, i + len)
      if #raw < len then error("sproto.core.unpack: truncated run", 2) end
      out[#out + 1] = raw; i = i + 1 + len
    else
      local group = {}
      for k = 0, 7 do
        if mask % 2 == 1 then
          local b = byte(s, i)
          if b == nil then error("sproto.core.unpack: truncated group", 2) end
          group[k + 1] = char(b); i = i + 1
        else group[k + 1] = "\0" end
        mask = (mask - mask % 2) / 2
      end
      out[#out + 1] = concat(group)
    end
  end
  return concat(out)
end

return core
