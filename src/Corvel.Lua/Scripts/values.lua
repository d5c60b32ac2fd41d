-- The engine's small value types as Lua values: Vector2, Vector3, Vector4, Quaternion and Color. Each value
-- is a plain table with its fields (x y z w, or r g b a) and the metatable of its kind; C# members take and
-- return them (a C# Vector3 becomes such a table, such a table becomes a C# Vector3). Returns the metatables
-- by kind name, for the host.
local sqrt, abs, acos, asin, atan2, sin, cos, floor = math.sqrt, math.abs, math.acos, math.asin, math.atan2, math.sin, math.cos, math.floor
local min, max, pi = math.min, math.max, math.pi
local setmetatable, getmetatable, rawget, type, tostring, error, format = setmetatable, getmetatable, rawget, type, tostring, error, string.format
local deg, rad = 180 / pi, pi / 180
local EPSILON = 1e-5

local metas = {}

local function clamp01(t) if t < 0 then return 0 elseif t > 1 then return 1 end return t end
local function num(v, what, name)
  if type(v) ~= "number" then error("bad argument '" .. name .. "' to " .. what .. " (number expected, got " .. type(v) .. ")", 3) end
  return v
end

-- Builds one kind: its class table (statics, methods, constructor), the metatable of its values, and the
-- computed properties (v.magnitude ...) and constants (Vector3.zero, a new value each time).
local function kind(name, ctor)
  local methods, getters, consts = {}, {}, {}
  local mt = { __name = name }
  mt.__index = function(v, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(v) end
    return nil
  end
  local cls = setmetatable(methods, {
    __index = function(_, k)
      local c = consts[k]
      if c ~= nil then return c() end
      return nil
    end,
    __call = function(_, ...) return ctor(...) end,
  })
  methods.New = ctor
  metas[name] = mt
  _G[name] = cls
  return cls, mt, getters, consts
end

-- Vector2 ------------------------------------------------------------------------------------------------
local V2mt
local function V2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2mt) end
local Vector2, V2getters, V2consts
Vector2, V2mt, V2getters, V2consts = kind("Vector2", function(x, y)
  return V2(x ~= nil and num(x, "Vector2.New", "x") or 0, y ~= nil and num(y, "Vector2.New", "y") or 0)
end)
V2consts.zero = function() return V2(0, 0) end
V2consts.one = function() return V2(1, 1) end
V2consts.up = function() return V2(0, 1) end
V2consts.down = function() return V2(0, -1) end
V2consts.left = function() return V2(-1, 0) end
V2consts.right = function() return V2(1, 0) end

function Vector2.Set(v, x, y) v.x, v.y = x or 0, y or 0 return v end
function Vector2.Get(v) return v.x, v.y end
function Vector2.Clone(v) return V2(v.x, v.y) end
function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function Vector2.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > EPSILON then return V2(v.x / m, v.y / m) end
  return V2(0, 0)
end
function Vector2.SetNormalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > EPSILON then v.x, v.y = v.x / m, v.y / m else v.x, v.y = 0, 0 end
  return v
end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t) t = clamp01(t) return V2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.LerpUnclamped(a, b, t) return V2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Scale(a, b) return V2(a.x * b.x, a.y * b.y) end
function Vector2.Max(a, b) return V2(max(a.x, b.x), max(a.y, b.y)) end
function Vector2.Min(a, b) return V2(min(a.x, b.x), min(a.y, b.y)) end
function Vector2.Angle(a, b)
  local d = sqrt((a.x * a.x + a.y * a.y) * (b.x * b.x + b.y * b.y))
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, (a.x * b.x + a.y * b.y) / d))) * deg
end
function Vector2.MoveTowards(a, b, step)
  local dx, dy = b.x - a.x, b.y - a.y
  local d = sqrt(dx * dx + dy * dy)
  if d <= step or d == 0 then return V2(b.x, b.y) end
  return V2(a.x + dx / d * step, a.y + dy / d * step)
end
function Vector2.ClampMagnitude(v, length)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > length and m > 0 then return V2(v.x / m * length, v.y / m * length) end
  return V2(v.x, v.y)
end
function Vector2.Add(v, b) v.x, v.y = v.x + b.x, v.y + b.y return v end
function Vector2.Sub(v, b) v.x, v.y = v.x - b.x, v.y - b.y return v end
function Vector2.Mul(v, k) v.x, v.y = v.x * k, v.y * k return v end
function Vector2.Div(v, k) v.x, v.y = v.x / k, v.y / k return v end
function Vector2.Equals(a, b) return (a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 < 1e-10 end
V2getters.magnitude = Vector2.Magnitude
V2getters.sqrMagnitude = Vector2.SqrMagnitude
V2getters.normalized = Vector2.Normalize

V2mt.__add = function(a, b) return V2(a.x + b.x, a.y + b.y) end
V2mt.__sub = function(a, b) return V2(a.x - b.x, a.y - b.y) end
V2mt.__mul = function(a, b)
  if type(a) == "number" then return V2(b.x * a, b.y * a) end
  if type(b) == "number" then return V2(a.x * b, a.y * b) end
  return V2(a.x * b.x, a.y * b.y)
end
V2mt.__div = function(a, b) return V2(a.x / b, a.y / b) end
V2mt.__unm = function(a) return V2(-a.x, -a.y) end
V2mt.__eq = Vector2.Equals
V2mt.__tostring = function(v) return format("(%g, %g)", v.x, v.y) end

-- Vector3 ------------------------------------------------------------------------------------------------
local V3mt
local function V3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3mt) end
local Vector3, V3getters, V3consts
Vector3, V3mt, V3getters, V3consts = kind("Vector3", function(x, y, z)
  return V3(x ~= nil and num(x, "Vector3.New", "x") or 0, y ~= nil and num(y, "Vector3.New", "y") or 0,
    z ~= nil and num(z, "Vector3.New", "z") or 0)
end)
V3consts.zero = function() return V3(0, 0, 0) end
V3consts.one = function() return V3(1, 1, 1) end
V3consts.up = function() return V3(0, 1, 0) end
V3consts.down = function() return V3(0, -1, 0) end
V3consts.left = function() return V3(-1, 0, 0) end
V3consts.right = function() return V3(1, 0, 0) end
V3consts.forward = function() return V3(0, 0, 1) end
V3consts.back = function() return V3(0, 0, -1) end

function Vector3.Set(v, x, y, z) v.x, v.y, v.z = x or 0, y or 0, z or 0 return v end
function Vector3.Get(v) return v.x, v.y, v.z end
function Vector3.Clone(v) return V3(v.x, v.y, v.z) end
function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function Vector3.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > EPSILON then return V3(v.x / m, v.y / m, v.z / m) end
  return V3(0, 0, 0)
end
function Vector3.SetNormalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > EPSILON then v.x, v.y, v.z = v.x / m, v.y / m, v.z / m else v.x, v.y, v.z = 0, 0, 0 end
  return v
end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return V3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function Vector3.Lerp(a, b, t)
  t = clamp01(t)
  return V3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.LerpUnclamped(a, b, t) return V3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Scale(a, b) return V3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return V3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return V3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Angle(a, b)
  local d = sqrt((a.x * a.x + a.y * a.y + a.z * a.z) * (b.x * b.x + b.y * b.y + b.z * b.z))
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, (a.x * b.x + a.y * b.y + a.z * b.z) / d))) * deg
end
function Vector3.MoveTowards(a, b, step)
  local dx, dy, dz = b.x - a.x, b.y - a.y, b.z - a.z
  local d = sqrt(dx * dx + dy * dy + dz * dz)
  if d <= step or d == 0 then return V3(b.x, b.y, b.z) end
  return V3(a.x + dx / d * step, a.y + dy / d * step, a.z + dz / d * step)
end
function Vector3.ClampMagnitude(v, length)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > length and m > 0 then return V3(v.x / m * length, v.y / m * length, v.z / m * length) end
  return V3(v.x, v.y, v.z)
end
function Vector3.Project(v, n)
  local d = n.x * n.x + n.y * n.y + n.z * n.z
  if d < 1e-15 then return V3(0, 0, 0) end
  local k = (v.x * n.x + v.y * n.y + v.z * n.z) / d
  return V3(n.x * k, n.y * k, n.z * k)
end
function Vector3.Add(v, b) v.x, v.y, v.z = v.x + b.x, v.y + b.y, v.z + b.z return v end
function Vector3.Sub(v, b) v.x, v.y, v.z = v.x - b.x, v.y - b.y, v.z - b.z return v end
function Vector3.Mul(v, k) v.x, v.y, v.z = v.x * k, v.y * k, v.z * k return v end
function Vector3.Div(v, k) v.x, v.y, v.z = v.x / k, v.y / k, v.z / k return v end
function Vector3.Equals(a, b) return (a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2 < 1e-10 end
V3getters.magnitude = Vector3.Magnitude
V3getters.sqrMagnitude = Vector3.SqrMagnitude
V3getters.normalized = Vector3.Normalize

V3mt.__add = function(a, b) return V3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3mt.__sub = function(a, b) return V3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3mt.__mul = function(a, b)
  if type(a) == "number" then return V3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return V3(a.x * b, a.y * b, a.z * b) end
  return V3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3mt.__div = function(a, b) return V3(a.x / b, a.y / b, a.z / b) end
V3mt.__unm = function(a) return V3(-a.x, -a.y, -a.z) end
V3mt.__eq = Vector3.Equals
V3mt.__tostring = function(v) return format("(%g, %g, %g)", v.x, v.y, v.z) end

-- Vector4 ------------------------------------------------------------------------------------------------
local V4mt
local function V4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4mt) end
local Vector4, V4getters, V4consts
Vector4, V4mt, V4getters, V4consts = kind("Vector4", function(x, y, z, w)
  return V4(x ~= nil and num(x, "Vector4.New", "x") or 0, y ~= nil and num(y, "Vector4.New", "y") or 0,
    z ~= nil and num(z, "Vector4.New", "z") or 0, w ~= nil and num(w, "Vector4.New", "w") or 0)
end)
V4consts.zero = function() return V4(0, 0, 0, 0) end
V4consts.one = function() return V4(1, 1, 1, 1) end
function Vector4.Set(v, x, y, z, w) v.x, v.y, v.z, v.w = x or 0, y or 0, z or 0, w or 0 return v end
function Vector4.Get(v) return v.x, v.y, v.z, v.w end
function Vector4.Clone(v) return V4(v.x, v.y, v.z, v.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w end
function Vector4.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w) end
function Vector4.Normalize(v)
  local m = Vector4.Magnitude(v)
  if m > EPSILON then return V4(v.x / m, v.y / m, v.z / m, v.w / m) end
  return V4(0, 0, 0, 0)
end
function Vector4.Lerp(a, b, t)
  t = clamp01(t)
  return V4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
function Vector4.Distance(a, b) return Vector4.Magnitude(V4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w)) end
function Vector4.Equals(a, b) return (a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2 + (a.w - b.w) ^ 2 < 1e-10 end
V4getters.magnitude = Vector4.Magnitude
V4getters.sqrMagnitude = Vector4.SqrMagnitude
V4getters.normalized = Vector4.Normalize
V4mt.__add = function(a, b) return V4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4mt.__sub = function(a, b) return V4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4mt.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return V4(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4mt.__div = function(a, b) return V4(a.x / b, a.y / b, a.z / b, a.w / b) end
V4mt.__unm = function(a) return V4(-a.x, -a.y, -a.z, -a.w) end
V4mt.__eq = Vector4.Equals
V4mt.__tostring = function(v) return format("(%g, %g, %g, %g)", v.x, v.y, v.z, v.w) end

-- Quaternion ---------------------------------------------------------------------------------------------
-- Euler angles are degrees applied in the order Z, X, Y, as the engine's transforms use them.
local Qmt
local function Q(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Qmt) end
local Quaternion, Qgetters, Qconsts
Quaternion, Qmt, Qgetters, Qconsts = kind("Quaternion", function(x, y, z, w)
  return Q(x ~= nil and num(x, "Quaternion.New", "x") or 0, y ~= nil and num(y, "Quaternion.New", "y") or 0,
    z ~= nil and num(z, "Quaternion.New", "z") or 0, w ~= nil and num(w, "Quaternion.New", "w") or 1)
end)
Qconsts.identity = function() return Q(0, 0, 0, 1) end

function Quaternion.Set(q, x, y, z, w) q.x, q.y, q.z, q.w = x or 0, y or 0, z or 0, w or 1 return q end
function Quaternion.Get(q) return q.x, q.y, q.z, q.w end
function Quaternion.Clone(q) return Q(q.x, q.y, q.z, q.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Normalize(q)
  local m = sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w)
  if m < 1e-15 then return Q(0, 0, 0, 1) end
  return Q(q.x / m, q.y / m, q.z / m, q.w / m)
end
function Quaternion.Inverse(q)
  local d = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w
  if d < 1e-15 then return Q(0, 0, 0, 1) end
  return Q(-q.x / d, -q.y / d, -q.z / d, q.w / d)
end
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = (x or 0) * rad * 0.5, (y or 0) * rad * 0.5, (z or 0) * rad * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return Q(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Quaternion.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-15 then return Q(0, 0, 0, 1) end
  local h = angle * rad * 0.5
  local s = sin(h) / m
  return Q(axis.x * s, axis.y * s, axis.z * s, cos(h))
end
function Quaternion.Angle(a, b)
  local d = abs(Quaternion.Dot(a, b))
  if d > 1 then d = 1 end
  return 2 * acos(d) * deg
end
local function wrap360(d)
  d = d % 360
  if d >= 359.9995 then return 0 end
  return d
end
function Quaternion.ToEulerAngles(q)
  q = Quaternion.Normalize(q)
  local sinx = 2 * (q.w * q.x - q.y * q.z)
  local x, y, z
  if abs(sinx) >= 0.99999 then
    x = (sinx < 0 and -1 or 1) * pi / 2
    y = 2 * atan2(q.y, q.w)
    z = 0
  else
    x = asin(sinx)
    y = atan2(2 * (q.w * q.y + q.x * q.z), 1 - 2 * (q.x * q.x + q.y * q.y))
    z = atan2(2 * (q.w * q.z + q.x * q.y), 1 - 2 * (q.x * q.x + q.z * q.z))
  end
  return V3(wrap360(x * deg), wrap360(y * deg), wrap360(z * deg))
end
function Quaternion.Slerp(a, b, t)
  t = clamp01(t)
  local d = Quaternion.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
  local ka, kb
  if d > 0.9995 then
    ka, kb = 1 - t, t
  else
    local th = acos(d)
    local s = sin(th)
    ka, kb = sin((1 - t) * th) / s, sin(t * th) / s
  end
  return Quaternion.Normalize(Q(a.x * ka + bx * kb, a.y * ka + by * kb, a.z * ka + bz * kb, a.w * ka + bw * kb))
end
function Quaternion.Lerp(a, b, t)
  t = clamp01(t)
  local s = Quaternion.Dot(a, b) < 0 and -1 or 1
  return Quaternion.Normalize(Q(a.x + (s * b.x - a.x) * t, a.y + (s * b.y - a.y) * t, a.z + (s * b.z - a.z) * t, a.w + (s * b.w - a.w) * t))
end
function Quaternion.MulVec3(q, v)
  -- v + 2w (u x v) + 2 u x (u x v), u the vector part
  local ux, uy, uz, w = q.x, q.y, q.z, q.w
  local cx, cy, cz = uy * v.z - uz * v.y, uz * v.x - ux * v.z, ux * v.y - uy * v.x
  local dx, dy, dz = uy * cz - uz * cy, uz * cx - ux * cz, ux * cy - uy * cx
  return V3(v.x + 2 * (w * cx + dx), v.y + 2 * (w * cy + dy), v.z + 2 * (w * cz + dz))
end
function Quaternion.Equals(a, b) return Quaternion.Dot(a, b) > 1 - 1e-6 end
Qgetters.eulerAngles = Quaternion.ToEulerAngles
Qgetters.normalized = Quaternion.Normalize

Qmt.__mul = function(a, b)
  if getmetatable(b) == V3mt then return Quaternion.MulVec3(a, b) end
  return Q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Qmt.__unm = function(q) return Q(-q.x, -q.y, -q.z, -q.w) end
Qmt.__eq = Quaternion.Equals
Qmt.__tostring = function(q) return format("(%g, %g, %g, %g)", q.x, q.y, q.z, q.w) end

-- Color --------------------------------------------------------------------------------------------------
local Cmt
local function C(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Cmt) end
local Color, Cgetters, Cconsts
Color, Cmt, Cgetters, Cconsts = kind("Color", function(r, g, b, a)
  return C(r ~= nil and num(r, "Color.New", "r") or 0, g ~= nil and num(g, "Color.New", "g") or 0,
    b ~= nil and num(b, "Color.New", "b") or 0, a ~= nil and num(a, "Color.New", "a") or 1)
end)
Cconsts.white = function() return C(1, 1, 1, 1) end
Cconsts.black = function() return C(0, 0, 0, 1) end
Cconsts.clear = function() return C(0, 0, 0, 0) end
Cconsts.red = function() return C(1, 0, 0, 1) end
Cconsts.green = function() return C(0, 1, 0, 1) end
Cconsts.blue = function() return C(0, 0, 1, 1) end
Cconsts.yellow = function() return C(1, 0.92156863, 0.015686275, 1) end
Cconsts.cyan = function() return C(0, 1, 1, 1) end
Cconsts.magenta = function() return C(1, 0, 1, 1) end
Cconsts.gray = function() return C(0.5, 0.5, 0.5, 1) end
Cconsts.grey = Cconsts.gray

function Color.Set(c, r, g, b, a) c.r, c.g, c.b, c.a = r or 0, g or 0, b or 0, a or 1 return c end
function Color.Get(c) return c.r, c.g, c.b, c.a end
function Color.Clone(c) return C(c.r, c.g, c.b, c.a) end
function Color.Lerp(x, y, t)
  t = clamp01(t)
  return C(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
function Color.Equals(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
Cgetters.grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end

Cmt.__add = function(x, y) return C(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Cmt.__sub = function(x, y) return C(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Cmt.__mul = function(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return C(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Cmt.__div = function(x, k) return C(x.r / k, x.g / k, x.b / k, x.a / k) end
Cmt.__eq = Color.Equals
Cmt.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

return metas
