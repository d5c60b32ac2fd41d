-- Script reloading for development. Remembers which loose files defined which modules and globals, and
-- loads a changed file again into the running state:
--   * the module's tables stay the same tables (references to them stay valid); their functions are the new
--     file's, nested tables are updated the same way, and any other value keeps what the game changed it to
--     since the file was loaded, otherwise it takes the file's new value;
--   * the file's locals seen by its functions follow the same rule;
--   * every reference to a replaced function (event handlers, callbacks the host holds, other tables) is
--     pointed at the new function;
--   * the module's OnReload(module) is called when it has one.
-- A file that does not compile, or raises while it runs, changes nothing (globals it set are put back).
-- Wraps the layer's `require` searcher; returns the reloader's functions.
local search = package.loaders[2]
local type, pairs, next, rawget, rawset, rawequal, xpcall, select, unpack, tostring =
      type, pairs, next, rawget, rawset, rawequal, xpcall, select, unpack, tostring
local setmetatable, getmetatable, loadstring = setmetatable, getmetatable, loadstring
local getupvalue, setupvalue, getinfo, traceback = debug.getupvalue, debug.setupvalue, debug.getinfo, debug.traceback
local dgetmetatable, getfenv, getlocal, setlocal = debug.getmetatable, debug.getfenv, debug.getlocal, debug.setlocal
local loaded = package.loaded
local G = _G

local R = {}
local files, order = {}, {}                       -- path -> record; paths in the order they were first loaded
local asloaded = setmetatable({}, { __mode = "k" }) -- table -> { key -> value as its file set it }
local upvals = setmetatable({}, { __mode = "k" })   -- function -> { upvalue name -> value as its file set it }

local function scalar(v)
  local t = type(v)
  return t == "number" or t == "string" or t == "boolean"
end

local function record(path)
  local r = files[path]
  if r == nil then
    r = { globals = {} }
    files[path] = r
    order[#order + 1] = path
  end
  return r
end

-- What a file's tables and functions hold right after it ran: the values the game may change later.
local remember
local function rememberfunction(f, seen)
  if seen[f] then return end
  seen[f] = true
  local snap = {}
  for i = 1, 255 do
    local name, v = getupvalue(f, i)
    if name == nil then break end
    if scalar(v) then snap[name] = v
    elseif type(v) == "table" then remember(v, seen)
    elseif type(v) == "function" then rememberfunction(v, seen) end
  end
  upvals[f] = snap
end

remember = function(t, seen)
  if seen[t] or t == G or t == loaded then return end
  seen[t] = true
  local snap = {}
  for k, v in next, t do
    if scalar(v) then snap[k] = v
    elseif type(v) == "table" then remember(v, seen)
    elseif type(v) == "function" then snap[k] = v; rememberfunction(v, seen) end
  end
  asloaded[t] = snap
end

-- A fresh `seen` set for remembering one file's tables: other modules' tables are theirs, not its.
local function owned(except)
  local seen = {}
  for _, v in next, loaded do
    if type(v) == "table" and not rawequal(v, except) then seen[v] = true end
  end
  return seen
end

local function globalsnapshot()
  local s = {}
  for k, v in next, G do s[k] = v end
  return s
end

-- Globals the file set: which of them hold tables and scalars, and their values as set.
local function trackglobals(rec, before)
  local seen = owned(nil)
  for k, v in next, G do
    if before[k] ~= v then
      rec.globals[k] = true
      if type(v) == "table" then remember(v, seen)
      elseif type(v) == "function" then rememberfunction(v, seen) end
    end
  end
  local gsnap = rec.gsnap or {}
  for k in pairs(rec.globals) do
    local v = rawget(G, k)
    if scalar(v) then gsnap[k] = v end
  end
  rec.gsnap = gsnap
end

local merge
local function carry(of, nf, seen, fmap)
  if seen[nf] then return end
  seen[nf] = true
  local old = {}
  for i = 1, 255 do
    local name, v = getupvalue(of, i)
    if name == nil then break end
    old[name] = { v }
  end
  local was, now = upvals[of], {}
  for i = 1, 255 do
    local name, nv = getupvalue(nf, i)
    if name == nil then break end
    local o = old[name]
    local t = type(nv)
    if scalar(nv) or nv == nil then now[name] = nv end
    if o ~= nil then
      local ov = o[1]
      if t == "function" then
        if type(ov) == "function" and ov ~= nv then fmap[ov] = nv; carry(ov, nv, seen, fmap) end
      elseif t == "table" then
        if type(ov) == "table" and not rawequal(ov, nv) then merge(ov, nv, seen, fmap); setupvalue(nf, i, ov) end
      elseif t == "userdata" or t == "thread" then
        if ov ~= nil then setupvalue(nf, i, ov) end
      elseif was ~= nil and ov ~= was[name] then
        setupvalue(nf, i, ov)
      end
    end
  end
  upvals[nf] = now
end

-- Sets one field of a live table from the new run (`ov` is the running value, `was` the values as the file
-- last set them, `now` collects the new file's values). Functions are the new file's; tables stay the
-- running tables, updated the same way; objects made at load stay the running ones; any other value keeps
-- what the game changed it to (or set itself), else takes the file's new value.
local function mergefield(container, k, ov, nv, was, now, seen, fmap)
  local t, final = type(nv), nv
  if t == "function" then
    now[k] = nv
    if type(ov) == "function" and ov ~= nv then fmap[ov] = nv; carry(ov, nv, seen, fmap)
    elseif ov ~= nv then rememberfunction(nv, seen) end
  elseif t == "table" then
    if type(ov) == "table" then
      if not rawequal(ov, nv) then merge(ov, nv, seen, fmap) end
      final = ov
    else
      remember(nv, seen)
    end
  elseif t == "userdata" or t == "thread" then
    if ov ~= nil then final = ov end
  else
    now[k] = nv
    if ov ~= nil and was ~= nil and was[k] ~= ov then final = ov end
  end
  rawset(container, k, final)
end

merge = function(old, new, seen, fmap)
  if seen[old] then return end
  seen[old] = true
  fmap[new] = old
  local was, now = asloaded[old], {}
  for k, nv in next, new do mergefield(old, k, rawget(old, k), nv, was, now, seen, fmap) end
  -- functions the file defined and no longer does go; ones the game put there stay
  local gone = {}
  for k, ov in next, old do
    if type(ov) == "function" and rawget(new, k) == nil and was ~= nil and was[k] == ov then gone[#gone + 1] = k end
  end
  for i = 1, #gone do rawset(old, gone[i], nil) end
  asloaded[old] = now
  local om, nm = getmetatable(old), getmetatable(new)
  if nm ~= nil and type(nm) == "table" then
    if om == nil then setmetatable(old, nm)
    elseif type(om) == "table" and not rawequal(om, nm) then merge(om, nm, seen, fmap) end
  end
end

-- Points every reference to a replaced function at its replacement (and to a table of the new run at the
-- live table it was merged into): table fields, upvalues, metatables,
-- environments and the locals of suspended coroutines, reachable from the registry and the globals.
local function swap(fmap)
  if next(fmap) == nil then return end
  local seen = { [fmap] = true, [files] = true, [asloaded] = true, [upvals] = true, [R] = true }
  local stack, n = { debug.getregistry(), G }, 2
  local function push(v)
    local t = type(v)
    if (t == "table" or t == "function" or t == "userdata" or t == "thread") and not seen[v] then
      seen[v] = true
      n = n + 1
      stack[n] = v
    end
  end
  while n > 0 do
    local v = stack[n]
    stack[n] = nil
    n = n - 1
    local t = type(v)
    if t == "table" then
      for k, x in next, v do
        local r = fmap[x]
        if r ~= nil then rawset(v, k, r); x = r end
        push(k)
        push(x)
      end
      push(dgetmetatable(v))
    elseif t == "function" then
      for i = 1, 255 do
        local name, x = getupvalue(v, i)
        if name == nil then break end
        local r = fmap[x]
        if r ~= nil then setupvalue(v, i, r); x = r end
        push(x)
      end
      push(getfenv(v))
    elseif t == "userdata" then
      push(dgetmetatable(v))
      push(getfenv(v))
    elseif t == "thread" then
      for level = 0, 200 do
        local info = getinfo(v, level, "f")
        if info == nil then break end
        push(info.func)
        for i = 1, 200 do
          local name, x = getlocal(v, level, i)
          if name == nil then break end
          local r = fmap[x]
          if r ~= nil then setlocal(v, level, i, r); x = r end
          push(x)
        end
      end
    end
  end
  for _, snap in pairs(asloaded) do
    for k, v in next, snap do
      local r = fmap[v]
      if r ~= nil then snap[k] = r end
    end
  end
end

local function failure(e) return { tostring(e), traceback("", 2):sub(2) } end

-- `require` through the loader, remembering the files it ran.
local function tracked(name)
  local f = search(name)
  if type(f) ~= "function" then return f end
  local src = getinfo(f, "S").source
  if src:sub(1, 1) ~= "@" then return f end
  local path = src:sub(2)
  return function(...)
    local before = globalsnapshot()
    local r = f(...)
    local rec = record(path)
    rec.module = name
    local value = r
    if value == nil then value = loaded[name] end
    if type(value) == "table" then remember(value, owned(value)) end
    trackglobals(rec, before)
    return r
  end
end
package.loaders[2] = tracked

-- A script the host runs by name: run it, remembering what it defined.
function R.run(f, path)
  local before = globalsnapshot()
  local results = { n = 0 }
  local function keep(...) results = { n = select("#", ...), ... } end
  keep(f())
  local rec = record(path)
  trackglobals(rec, before)
  for i = 1, results.n do
    if type(results[i]) == "table" then remember(results[i], owned(results[i])) end
  end
  return unpack(results, 1, results.n)
end

function R.tracked(path) return files[path] ~= nil end
function R.files() return order end

-- Loads the changed file at `path` from `chunk`. Returns true; or false with the error (and the traceback of
-- a run-time error) when nothing changed; or true with the error and traceback of a failing OnReload.
function R.reload(path, chunk)
  local rec = files[path]
  if rec == nil then return false, "not a loaded script: " .. path end
  local f, err = loadstring(chunk, "@" .. path)
  if f == nil then return false, err end
  local before = globalsnapshot()
  local name = rec.module
  local oldmodule = name and loaded[name]
  -- frame-event handlers the file adds again are noted, so that they are not there twice afterwards
  local added, Event = {}, UpdateBeat and getmetatable(UpdateBeat)
  local add = Event and Event.Add
  if add then
    Event.Add = function(ev, func, obj)
      add(ev, func, obj)
      added[#added + 1] = { ev, ev.handlers[#ev.handlers] }
    end
  end
  local ok, result = xpcall(function()
    if name then return f(name) end
    return f()
  end, failure)
  if add then Event.Add = add end
  if not ok then
    for k in pairs(globalsnapshot()) do if before[k] == nil then rawset(G, k, nil) end end
    for k, v in pairs(before) do if rawget(G, k) ~= v then rawset(G, k, v) end end
    if name then loaded[name] = oldmodule end
    return false, result[1], result[2]
  end

  local seen, fmap, modules = {}, {}, {}
  if name then
    local new = result
    if new == nil then new = loaded[name] end
    if type(oldmodule) == "table" and type(new) == "table" then
      if not rawequal(oldmodule, new) then merge(oldmodule, new, seen, fmap) end
      loaded[name] = oldmodule
      modules[#modules + 1] = oldmodule
    elseif new ~= nil then
      loaded[name] = new
      if type(new) == "table" then modules[#modules + 1] = new end
    end
  end
  local gsnap = rec.gsnap or {}
  local gnow = {}
  for k, nv in next, globalsnapshot() do
    local ov = before[k]
    if ov ~= nv then
      rec.globals[k] = true
      mergefield(G, k, ov, nv, gsnap, gnow, seen, fmap)
      local live = rawget(G, k)
      if type(live) == "table" and type(ov) == "table" and rawequal(live, ov) then modules[#modules + 1] = ov end
    elseif scalar(nv) and rec.globals[k] then
      gnow[k] = gsnap[k]
    end
  end
  for k, v in pairs(gnow) do gsnap[k] = v end
  rec.gsnap = gsnap
  swap(fmap)
  for _, a in ipairs(added) do
    local ev, h = a[1], a[2]
    local twice = false
    for _, o in ipairs(ev.handlers) do
      if o ~= h and not o.dead and o.func == h.func and o.obj == h.obj then twice = true end
    end
    if twice then
      local list = {}
      for _, o in ipairs(ev.handlers) do if o ~= h then list[#list + 1] = o end end
      h.dead = true
      ev.handlers = list
    end
  end

  local once = {}
  for _, m in ipairs(modules) do
    if not once[m] then
      once[m] = true
      local hook = rawget(m, "OnReload")
      if type(hook) == "function" then
        local hok, herr = xpcall(function() return hook(m) end, failure)
        if not hok then return true, herr[1], herr[2] end
      end
    end
  end
  return true
end

return R
