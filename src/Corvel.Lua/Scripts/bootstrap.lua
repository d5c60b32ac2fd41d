-- Start-up script of the binding layer. Receives the error marker of bound functions, the default error
-- level, the host's report and completion-check functions, whether host functions raise their own errors
-- (native stubs), the require searcher and print; returns the layer's private table.
local ERR, level, report, isdone, native, search, hostprint = ...
local error, type, pairs, ipairs, rawset, setmetatable, getmetatable, tostring = error, type, pairs, ipairs, rawset, setmetatable, getmetatable, tostring
local xpcall, pcall, traceback = xpcall, pcall, debug.traceback
local co_create, co_resume, co_running, co_yield, co_status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local corvel = {}

-- Bound C# functions report failure by returning ERR and a message; the error is raised here, in Lua.
-- The level is that of the first frame outside this script (tail calls and metamethod closures skipped).
local getinfo = debug.getinfo
local function callsite()
  local lvl = 3
  while true do
    local info = getinfo(lvl, "S")
    if info == nil then return level end
    if info.what ~= "tail" and info.source ~= "=corvel" then return lvl - 1 end
    lvl = lvl + 1
  end
end
local function check(r, ...)
  if r == ERR then error((...), callsite()) end
  return r, ...
end
local function wrap(f)
  return function(...) return check(f(...)) end
end
corvel.wrap = wrap

-- Wrappers of a fixed shape (argument and result counts) avoid varargs on the hot path.
local shaped = {}
local function shapedwrap(f, shape)
  local maker = shaped[shape]
  if maker == nil then
    local nargs, nres = math.floor(shape / 8), shape % 8
    local params = {}
    for i = 1, nargs do params[i] = "a" .. i end
    local results = { "r1", "r2" }
    for i = 3, math.max(nres, 2) do results[i] = "r" .. i end
    local p, r = table.concat(params, ", "), table.concat(results, ", ", 1, math.max(nres, 2))
    local ret = nres == 0 and "" or ("return " .. table.concat(results, ", ", 1, nres))
    local src = "local ERR, error, callsite = ... return function(f) return function(" .. p .. ") local " .. r ..
      " = f(" .. p .. ") if r1 == ERR then error(r2, callsite()) end " .. ret .. " end end"
    maker = assert(loadstring(src, "=corvel"))(ERR, error, callsite)
    shaped[shape] = maker
  end
  return maker(f)
end
corvel.shapedwrap = shapedwrap
if native then
  wrap = function(f) return f end
  shapedwrap = wrap
  corvel.wrap, corvel.shapedwrap = wrap, wrap
end
isdone = wrap(isdone)
print = wrap(hostprint)
table.insert(package.loaders, 2, wrap(search))

-- Indexing with metamethods, for the host's lookups of names in class-style tables.
function corvel.index(t, k) return t[k] end
function corvel.newindex(t, k, v) t[k] = v end

local registry = debug.getregistry()
function corvel.onerror(e)
  registry["corvel.traceback"] = traceback("", 2):sub(2)
  return e
end

-- Class tables ------------------------------------------------------------------------------------------
local classes = {}
corvel.classes = classes

local function wrapall(t)
  if t == nil then return {} end
  for k, f in pairs(t) do t[k] = wrap(f) end
  return t
end

local function setglobal(name, value)
  local t = _G
  for part in name:gmatch("([^%.]+)%.") do
    local n = t[part]
    if n == nil then n = {}; t[part] = n end
    t = n
  end
  t[name:match("([^%.]+)$")] = value
end

-- makeindex, when given, turns (methods, getters, fallback) into a native __index that does what the Lua one
-- below does without entering the interpreter (for runtimes that do not compile metamethod calls).
function corvel.class(key, name, methods, getters, setters, sget, sset, ctor, meta, consts, shapes, makeindex)
  for k, f in pairs(methods or {}) do
    local shape = shapes and shapes[k]
    methods[k] = shape and shapedwrap(f, shape) or wrap(f)
  end
  methods = methods or {}
  local function shapeall(t, shape)
    if t == nil then return {} end
    for k, f in pairs(t) do t[k] = shapedwrap(f, shape) end
    return t
  end
  getters, setters = shapeall(getters, 1 * 8 + 1), shapeall(setters, 2 * 8 + 0)
  sget, sset = shapeall(sget, 0 * 8 + 1), shapeall(sset, 1 * 8 + 0)
  if ctor then ctor = wrap(ctor) end
  meta = meta or {}
  local indexer = meta.indexer and wrap(meta.indexer)
  local newindexer = meta.newindexer and wrap(meta.newindexer)
  local mt = {}
  for k, v in pairs(meta) do
    if k == "__gc" then mt[k] = v
    elseif k ~= "indexer" and k ~= "newindexer" then mt[k] = wrap(v) end
  end
  if makeindex then
    local index, lookup = makeindex(methods, getters, function(self, k)
      if indexer ~= nil and type(k) == "number" then return indexer(self, k) end
      return nil
    end, mt)
    -- the lookup form: methods are read from a plain table, the closure serves its misses
    mt.__index = lookup and setmetatable({}, { __index = index }) or index
  else
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then return g(self) end
      if indexer ~= nil and type(k) == "number" then return indexer(self, k) end
      return nil
    end
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if newindexer ~= nil and type(k) == "number" then return newindexer(self, k, v) end
    error("cannot set member '" .. tostring(k) .. "' of " .. name, 2)
  end
  local cls = {}
  for k, f in pairs(methods) do cls[k] = f end
  if consts then for k, v in pairs(consts) do cls[k] = v end end
  if ctor then cls.New = ctor end
  local rec = { name = name, methods = methods, getters = getters, setters = setters, sget = sget, sset = sset, cls = cls, mt = mt }
  setmetatable(cls, {
    __index = function(_, k)
      local g = sget[k]
      if g ~= nil then return g() end
      local b = rec.base
      if b ~= nil then return b.cls[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = sset[k]
      if s ~= nil then return s(v) end
      rawset(t, k, v)
    end,
    __call = ctor and function(_, ...) return ctor(...) end or nil,
  })
  classes[key] = rec
  if name ~= "" then setglobal(name, cls) end
  return mt
end

function corvel.inherit(key, basekey)
  local rec, base = classes[key], classes[basekey]
  if rec == nil or base == nil or rec.base ~= nil then return end
  rec.base = base
  setmetatable(rec.methods, { __index = base.methods })
  setmetatable(rec.getters, { __index = base.getters })
  setmetatable(rec.setters, { __index = base.setters })
  setmetatable(rec.sget, { __index = base.sget })
  setmetatable(rec.sset, { __index = base.sset })
end

-- Frame events ------------------------------------------------------------------------------------------
local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, handlers = {} }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then error("bad argument #1 to 'Add' (function expected, got " .. type(func) .. ")", 2) end
  local list = {}
  for i, h in ipairs(self.handlers) do list[i] = h end
  list[#list + 1] = { func = func, obj = obj }
  self.handlers = list
end

function Event:Remove(func, obj)
  local list, done = {}, false
  for _, h in ipairs(self.handlers) do
    if not done and h.func == func and h.obj == obj then h.dead = true; done = true
    else list[#list + 1] = h end
  end
  self.handlers = list
  return done
end

function Event:Count() return #self.handlers end
function Event:Clear()
  for _, h in ipairs(self.handlers) do h.dead = true end
  self.handlers = {}
end

-- not a tail call: LuaJIT drops the caller's frame for those, and the traceback would skip the failing function
local function onhandlererror(e)
  local t = traceback(tostring(e), 2)
  return t
end
local invoke
if jit then
  invoke = function(f, ...) return xpcall(f, onhandlererror, ...) end
else
  -- Lua 5.1's xpcall passes no arguments: a closure carries them, so that failures keep their traceback
  local unpack, select = unpack, select
  invoke = function(f, ...)
    local n, args = select("#", ...), { ... }
    return xpcall(function() return f(unpack(args, 1, n)) end, onhandlererror)
  end
end

function Event:__call(...)
  local list = self.handlers
  for i = 1, #list do
    local h = list[i]
    if not h.dead then
      local ok, err
      if h.obj ~= nil then ok, err = invoke(h.func, h.obj, ...) else ok, err = invoke(h.func, ...) end
      if not ok then report(self.name .. " handler failed: " .. tostring(err)) end
    end
  end
end

-- The frame beats fire with a fixed number of arguments. On LuaJIT each handler is called straight through
-- xpcall (which passes arguments there): no vararg function on the way, so the loop and the handlers it
-- calls can be compiled. Handlers see exactly the arguments Event:__call would give them.
local fire0, fire1, fire2
if jit then
  local function failed(self, err) report(self.name .. " handler failed: " .. tostring(err)) end
  fire0 = function(self)
    if getmetatable(self) ~= Event then return self() end -- a beat the game put in place of ours
    local list = self.handlers
    for i = 1, #list do
      local h = list[i]
      if not h.dead then
        local obj, ok, err = h.obj
        if obj ~= nil then ok, err = xpcall(h.func, onhandlererror, obj) else ok, err = xpcall(h.func, onhandlererror) end
        if not ok then failed(self, err) end
      end
    end
  end
  fire1 = function(self, a)
    if getmetatable(self) ~= Event then return self(a) end -- a beat the game put in place of ours
    local list = self.handlers
    for i = 1, #list do
      local h = list[i]
      if not h.dead then
        local obj, ok, err = h.obj
        if obj ~= nil then ok, err = xpcall(h.func, onhandlererror, obj, a) else ok, err = xpcall(h.func, onhandlererror, a) end
        if not ok then failed(self, err) end
      end
    end
  end
  fire2 = function(self, a, b)
    if getmetatable(self) ~= Event then return self(a, b) end -- a beat the game put in place of ours
    local list = self.handlers
    for i = 1, #list do
      local h = list[i]
      if not h.dead then
        local obj, ok, err = h.obj
        if obj ~= nil then ok, err = xpcall(h.func, onhandlererror, obj, a, b) else ok, err = xpcall(h.func, onhandlererror, a, b) end
        if not ok then failed(self, err) end
      end
    end
  end
else
  fire0 = function(self) return self() end
  fire1 = function(self, a) return self(a) end
  fire2 = function(self, a, b) return self(a, b) end
end

corvel.Event = Event
UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")

-- Coroutine waits, resumed by the frame loop ---------------------------------------------------------------
local SECONDS, FRAMES, OPERATION = 1, 2, 3
local waits, nwaits = {}, 0
local stopped = setmetatable({}, { __mode = "k" })

local function resume(co, ...)
  local ok, err = co_resume(co, ...)
  if not ok then report("coroutine failed: " .. traceback(co, tostring(err))) end
end

local function current(fname)
  local co = co_running()
  if co == nil then error("coroutine." .. fname .. " must be called from inside a coroutine", 3) end
  return co
end

-- Queues a wait for the frame loop to resume and suspends the calling coroutine.
local function suspend(entry)
  nwaits = nwaits + 1
  waits[nwaits] = entry
  return co_yield()
end

function coroutine.wait(seconds, co)
  return suspend({ co = co or current("wait"), kind = SECONDS, left = tonumber(seconds) or 0 })
end

function coroutine.step(frames, co)
  return suspend({ co = co or current("step"), kind = FRAMES, left = tonumber(frames) or 1 })
end

function coroutine.www(op, co)
  co = co or current("www")
  if op == nil then error("bad argument #1 to 'www' (operation expected, got nil)", 2) end
  suspend({ co = co, kind = OPERATION, op = op })
  return op
end

function coroutine.start(f, ...)
  local co = co_create(f)
  resume(co, ...)
  return co
end

function coroutine.stop(co)
  if co ~= nil then stopped[co] = true end
end

local function stepwaits(dt)
  local n, j = nwaits, 0
  for i = 1, n do
    local w = waits[i]
    waits[i] = nil
    local due = false
    if stopped[w.co] or co_status(w.co) == "dead" then
      w = nil
    elseif w.kind == SECONDS then
      w.left = w.left - dt
      due = w.left <= 0
    elseif w.kind == FRAMES then
      w.left = w.left - 1
      due = w.left <= 0
    else
      local ok, done = pcall(isdone, w.op)
      if not ok then report("coroutine.www: " .. tostring(done)); due = true else due = done end
    end
    if w ~= nil then
      if due then resume(w.co) else j = j + 1; waits[j] = w end
    end
  end
  -- waits added while resuming were appended after n; move them down behind the kept ones
  local m = nwaits
  for i = n + 1, m do j = j + 1; waits[j] = waits[i]; if i ~= j then waits[i] = nil end end
  nwaits = j
end

function corvel.waitcount() return nwaits end

function corvel.update(dt, unscaled)
  if nwaits > 0 then stepwaits(dt) end
  fire2(UpdateBeat, dt, unscaled)
end

function corvel.lateupdate()
  fire0(LateUpdateBeat)
end

function corvel.fixedupdate(dt)
  fire1(FixedUpdateBeat, dt)
end

return corvel
