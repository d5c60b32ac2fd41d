-- Remote debugging over the MobDebug protocol, the one ZeroBrane Studio and the VS Code MobDebug extensions
-- speak, on the LuaSocket already loaded. The editor listens (by default on port 8172);
-- `require("mobdebug").start(host, port)` connects to it and pauses at the next line of a script file.
-- The editor then sends one command per line; the answers:
--   SETB file line | DELB file line      "200 OK" (DELB * 0 removes every breakpoint)
--   RUN | STEP | OVER | OUT              "200 OK", then "202 Paused file line" at the next stop
--                                        ("203 Paused file line index" when a watch became true)
--   EXEC chunk [-- {stack = n}]          runs the chunk where the program is paused (its locals and upvalues
--                                        are readable and writable): "200 OK size" + a chunk returning the
--                                        results written as Lua, or "401 Error in Expression size" + the error
--   SETW expression | DELW index         "200 OK index" | "200 OK"
--   STACK [-- {maxlevel = n}]            "200 OK " + a chunk returning the stack with locals and upvalues
--   BASEDIR dir                          "200 OK"; file names are given and reported relative to it
--   OUTPUT stdout c|r|d                  "200 OK"; print copies to / goes to / stops going to the editor as
--                                        "204 Output stdout size" + text
--   SUSPEND                              (while running) pause at the next line
--   DONE                                 "200 OK"; detach and run on.  EXIT: "200 OK"; end the program
-- While attached, LuaJIT's compiler is off (compiled code runs no line hooks); it is restored on detach.
local socketcore = require "socket.core"
local getinfo, getlocal, setlocal, getupvalue, setupvalue, sethook =
      debug.getinfo, debug.getlocal, debug.setlocal, debug.getupvalue, debug.setupvalue, debug.sethook
local type, tostring, pairs, pcall, select, setmetatable, loadstring, setfenv, getfenv =
      type, tostring, pairs, pcall, select, setmetatable, loadstring, setfenv, getfenv
local format, concat, floor, huge = string.format, table.concat, math.floor, math.huge

local M = { host = "localhost", port = 8172, _VERSION = "corvel" }

local sock                 -- the connection while attached
local buffered = ""        -- part of a line read while the program ran
local breakpoints = {}     -- line -> { file -> true }
local watches = {}         -- index -> compiled expression
local basedir = ""
local mode                 -- nil (run), "step", "over", "out"
local stepdepth, stepthread
local suspend = false      -- pause at the next line
local reply = false        -- a RUN/STEP/OVER/OUT waits for its "Paused" answer
local lines = 0
local jitwason, printwas, poller
local hook

local function send(text) return sock:send(text) end

-- File names ---------------------------------------------------------------------------------------------
local function normal(path)
  path = path:gsub("\\", "/"):gsub("^%./", "")
  if basedir ~= "" and path:sub(1, #basedir) == basedir then path = path:sub(#basedir + 1) end
  return path
end

local function sourcename(source) return normal(source:sub(2)) end

-- Writing values as Lua text (one line) ---------------------------------------------------------------------
local function rawname(v)
  local mt = getmetatable(v)
  if type(mt) == "table" and mt.__tostring ~= nil then
    local ok, s = pcall(tostring, v)
    return ok and s or type(v)
  end
  return tostring(v)
end

local function quote(s) return (format("%q", s):gsub("\010", "n"):gsub("\026", "\\026"):gsub("\r", "\\r")) end

local keywords = {}
for w in ("and break do else elseif end false for function if in local nil not or repeat return then true until while"):gmatch("%a+") do
  keywords[w] = true
end

local serialize
local function key(k, level, seen)
  if type(k) == "string" and k:match("^[%a_][%w_]*$") and not keywords[k] then return k end
  return "[" .. serialize(k, level, seen) .. "]"
end

serialize = function(v, level, seen)
  local t = type(v)
  if t == "string" then return quote(v)
  elseif t == "number" then
    if v ~= v then return "0/0" end
    if v == huge then return "math.huge" end
    if v == -huge then return "-math.huge" end
    if floor(v) == v and v > -2^53 and v < 2^53 then return format("%d", v) end
    return format("%.17g", v)
  elseif t == "boolean" or t == "nil" then return tostring(v)
  elseif t == "table" then
    if seen[v] then return "nil --[[ref " .. rawname(v) .. "]]" end
    if level <= 0 then return "{} --[[" .. rawname(v) .. "]]" end
    seen[v] = true
    local parts, n, count = {}, #v, 0
    for i = 1, n do
      count = count + 1
      if count > 200 then break end
      parts[#parts + 1] = serialize(v[i], level - 1, seen)
    end
    for k, x in pairs(v) do
      if not (type(k) == "number" and k >= 1 and k <= n and floor(k) == k) then
        count = count + 1
        if count > 200 then parts[#parts + 1] = "--[[...]]"; break end
        parts[#parts + 1] = key(k, level - 1, seen) .. " = " .. serialize(x, level - 1, seen)
      end
    end
    seen[v] = nil
    local mt = getmetatable(v)
    local note = type(mt) == "table" and mt.__tostring ~= nil and (" --[[" .. rawname(v) .. "]]") or ""
    return "{" .. concat(parts, ", ") .. "}" .. note
  end
  return "nil --[[" .. rawname(v) .. "]]"
end
M.line = function(v, maxlevel) return serialize(v, maxlevel or 8, {}) end

local function packed(...) return { n = select("#", ...), ... } end

local function results(maxlevel, ...)
  local out = {}
  for i = 1, select("#", ...) do out[i] = quote(serialize((select(i, ...)), maxlevel, {})) end
  return "return {" .. concat(out, ", ") .. "}"
end

-- The paused frame -----------------------------------------------------------------------------------------
-- Its level counted from the caller; the hook is found on the stack, so this works from any depth below it.
local function framelevel()
  for level = 2, 250 do
    local info = getinfo(level, "f")
    if info == nil then return nil end
    if info.func == hook then return level end
  end
end

-- An environment that reads and writes the locals and upvalues of the frame `offset` levels above the
-- paused one, then its globals.
local function frameenv(offset)
  local function find(k)
    local base = framelevel()
    if base == nil then return nil end
    local level = base + offset
    local slot
    for i = 1, 250 do
      local name = getlocal(level, i)
      if name == nil then break end
      if name == k then slot = i end
    end
    if slot then return "local", level, slot end
    local info = getinfo(level, "f")
    local f = info and info.func
    if f then
      for i = 1, 250 do
        local name = getupvalue(f, i)
        if name == nil then break end
        if name == k then return "upvalue", f, i end
      end
      return "global", getfenv(f)
    end
    return "global", _G
  end
  return setmetatable({}, {
    __index = function(_, k)
      local kind, a, b = find(k)
      -- find ran one level deeper than this function
      if kind == "local" then local _, v = getlocal(a - 1, b); return v end
      if kind == "upvalue" then local _, v = getupvalue(a, b); return v end
      if kind == "global" then return a[k] end
    end,
    __newindex = function(_, k, v)
      local kind, a, b = find(k)
      if kind == "local" then setlocal(a - 1, b, v)
      elseif kind == "upvalue" then setupvalue(a, b, v)
      elseif kind == "global" then a[k] = v end
    end,
  })
end

local function params(line)
  local text = line:match("%-%-%s*(%b{})%s*$")
  if text == nil then return {}, line end
  local f = loadstring("return " .. text)
  local ok, p = false, nil
  if f then setfenv(f, {}); ok, p = pcall(f) end
  return (ok and type(p) == "table") and p or {}, line:sub(1, #line - #line:match("%-%-%s*%b{}%s*$"))
end

local function stack(maxlevel)
  local base = framelevel()
  local frames = {}
  if base == nil then return frames end
  for level = base, 250 do
    local info = getinfo(level, "nSl")
    if info == nil then break end
    if info.what ~= "C" or #frames > 0 then
      local locals, ups = {}, {}
      for i = 1, 250 do
        local name, v = getlocal(level, i)
        if name == nil then break end
        if name:sub(1, 1) ~= "(" then locals[name] = { v, rawname(v) } end
      end
      if info.func then
        for i = 1, 250 do
          local name, v = getupvalue(info.func, i)
          if name == nil then break end
          ups[name] = { v, rawname(v) }
        end
      end
      local source = info.source
      if source:sub(1, 1) == "@" then source = sourcename(source) end
      frames[#frames + 1] = { { info.name, source, info.linedefined, info.currentline, info.what, info.namewhat, info.short_src }, locals, ups }
    end
  end
  -- drop the frame of the hook's own caller level shift: level `base` is the paused function
  return "return " .. serialize(frames, (maxlevel or 4) + 4, {})
end

-- Output ---------------------------------------------------------------------------------------------------
local function redirect(copy)
  if printwas == nil then printwas = print end
  local original = printwas
  print = function(...)
    local parts = {}
    for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
    local text = concat(parts, "\t") .. "\n"
    if sock then send("204 Output stdout " .. #text .. "\n" .. text) end
    if copy then original(...) end
  end
end

local function restoreprint()
  if printwas ~= nil then print = printwas; printwas = nil end
end

-- Attaching and detaching -------------------------------------------------------------------------------------
local function detach()
  sethook()
  if sock then sock:close() end
  sock, mode, suspend, reply, buffered = nil, nil, false, false, ""
  restoreprint()
  if poller and LateUpdateBeat then LateUpdateBeat:Remove(poller) end
  poller = nil
  if jit and jitwason then jit.on() end
end

local function depth()
  local d = 2
  while getinfo(d + 1, "l") do d = d + 1 end
  return d
end

-- Commands that work while the program runs and while it is paused.
local function common(cmd, line)
  if cmd == "SETB" or cmd == "DELB" then
    local file, n = line:match("^%u+%s+(.-)%s+(%d+)%s*$")
    if file == nil then send("400 Bad Request\n"); return true end
    n = tonumber(n)
    if cmd == "SETB" then
      local at = breakpoints[n] or {}
      at[normal(file)] = true
      breakpoints[n] = at
    elseif file == "*" and n == 0 then
      breakpoints = {}
    elseif breakpoints[n] then
      breakpoints[n][normal(file)] = nil
      if next(breakpoints[n]) == nil then breakpoints[n] = nil end
    end
    send("200 OK\n")
    return true
  elseif cmd == "DONE" then
    send("200 OK\n")
    detach()
    return true
  elseif cmd == "EXIT" then
    send("200 OK\n")
    detach()
    if Application and Application.Quit then Application.Quit() else os.exit(0) end
    return true
  end
  return false
end

-- Reads what the editor sent while the program runs, without waiting.
local polling = false
local function poll()
  if sock == nil or polling then return end
  polling = true
  sock:settimeout(0)
  while sock do
    local line, err, part = sock:receive("*l", buffered)
    if line == nil then
      if err == "timeout" then buffered = part or "" else detach() end
      break
    end
    buffered = ""
    local cmd = line:match("^(%u+)")
    if cmd == "SUSPEND" then suspend = true
    elseif not common(cmd, line) then send("401 Error in Execution 22\nthe program is running") end
  end
  if sock then sock:settimeout(nil) end
  polling = false
end
M.poll = poll

-- Serves the editor while the program is paused at `file`:`line`; returns when it continues.
local function pause(file, line, watch)
  if reply then
    if watch then send("203 Paused " .. file .. " " .. line .. " " .. watch .. "\n")
    else send("202 Paused " .. file .. " " .. line .. "\n") end
    reply = false
  end
  mode, suspend = nil, false
  while sock do
    local text, err = sock:receive("*l")
    if text == nil then detach(); return end
    local cmd = text:match("^(%u+)")
    if common(cmd, text) then
      if sock == nil then return end
    elseif cmd == "RUN" or cmd == "STEP" or cmd == "OVER" or cmd == "OUT" then
      send("200 OK\n")
      reply = true
      mode = cmd ~= "RUN" and cmd:lower() or nil
      stepthread = coroutine.running()
      return
    elseif cmd == "EXEC" then
      local p, body = params(text)
      local chunk = body:match("^%u+%s+(.+)$")
      local f, e = chunk and loadstring(chunk, "=(exec)")
      local out, ok
      if f then
        setfenv(f, frameenv(tonumber(p.stack) or 0))
        local r = packed(pcall(f))
        ok = r[1]
        if ok then out = results(tonumber(p.maxlevel) or 8, unpack(r, 2, r.n)) else out = tostring(r[2]) end
      else
        ok, out = false, e or "Bad Request"
      end
      if ok then send("200 OK " .. #out .. "\n" .. out)
      else send("401 Error in Expression " .. #out .. "\n" .. out) end
    elseif cmd == "SETW" then
      local expr = text:match("^%u+%s+(.+)$")
      local f = expr and loadstring("return (" .. expr .. ")", "=(watch)")
      if f then
        watches[#watches + 1] = f
        send("200 OK " .. #watches .. "\n")
      else send("400 Bad Request\n") end
    elseif cmd == "DELW" then
      local i = tonumber(text:match("^%u+%s+(%d+)"))
      if i and watches[i] then watches[i] = false end
      send("200 OK\n")
    elseif cmd == "STACK" then
      local p = params(text)
      local ok, s = pcall(stack, tonumber(p.maxlevel))
      if ok then send("200 OK " .. s .. "\n")
      else s = tostring(s); send("401 Error in Execution " .. #s .. "\n" .. s) end
    elseif cmd == "BASEDIR" then
      local dir = text:match("^%u+%s+(.-)%s*$")
      if dir then
        basedir = dir:gsub("\\", "/")
        if basedir ~= "" and basedir:sub(-1) ~= "/" then basedir = basedir .. "/" end
        send("200 OK\n")
      else send("400 Bad Request\n") end
    elseif cmd == "OUTPUT" then
      local stream, how = text:match("^%u+%s+(%w+)%s+([dcr])%s*$")
      if stream == "stdout" then
        if how == "d" then restoreprint() else redirect(how == "c") end
        send("200 OK\n")
      else send("400 Bad Request\n") end
    elseif cmd == "SUSPEND" then
      -- already paused
    else
      send("400 Bad Request\n")
    end
  end
end

hook = function(event, line)
  lines = lines + 1
  if lines % 512 == 0 then poll() end
  local stop = suspend or mode == "step"
  if not stop and mode ~= nil and coroutine.running() == stepthread then
    local d = depth()
    stop = (mode == "over" and d <= stepdepth) or (mode == "out" and d < stepdepth)
  end
  local at = breakpoints[line]
  if not stop and at == nil and #watches == 0 then return end
  local source = getinfo(2, "S").source
  if source:sub(1, 1) ~= "@" then return end -- the layer's own code and text chunks are not stopped in
  local file = sourcename(source)
  if not stop and at ~= nil and (at[file] or at[source:sub(2)]) then stop = true end
  local watch
  if not stop then
    for i, w in ipairs(watches) do
      if w then
        setfenv(w, frameenv(0))
        local ok, v = pcall(w)
        if ok and v then stop, watch = true, i; break end
      end
    end
  end
  if not stop then return end
  stepdepth = depth()
  pause(file, line, watch)
end

--- Connects to the debugger at host:port (default localhost:8172) and pauses at the next line of a script
--- file. Returns true, or nil and the reason when it could not connect.
function M.start(host, port)
  if sock then return true end
  local s, err = socketcore.connect(host or M.host, port or M.port)
  if s == nil then return nil, err end
  s:setoption("tcp-nodelay", true)
  sock, buffered, breakpoints, watches, basedir = s, "", {}, {}, ""
  jitwason = jit and jit.status() or false
  if jit then jit.off(); jit.flush() end
  mode, reply = "step", false
  if LateUpdateBeat and LateUpdateBeat.Add then
    poller = function() poll() end
    LateUpdateBeat:Add(poller)
  end
  sethook(hook, "l")
  return true
end

--- Detaches from the debugger; the program runs on.
function M.done() detach() end

--- Pauses at the next line, as if the editor asked (a breakpoint written in code).
function M.pause() if sock then suspend = true; reply = true end end

function M.attached() return sock ~= nil end

return M
