-- Debug keys: F9 raises a Lua error in a frame handler. The framework queues it for the Lua error
-- callback (one per frame), writes it to the log file and sends a crash report when a DSN is set.
DebugKeys = DebugKeys or { errors = 0 }

function DebugKeys.ShowErrorsOn(canvas)
  local w, h = Screen.width, Screen.height
  DebugKeys.line = Widgets.Label(canvas, "LuaError", Rect.New(0, h * 0.8, w, h * 0.05), "", math.floor(h * 0.025))
  DebugKeys.line.color = Color.New(1, 0.45, 0.4, 1)
end

function DebugKeys.OnLuaError(message, kind)
  DebugKeys.errors = DebugKeys.errors + 1
  if DebugKeys.line then DebugKeys.line.text = kind .. " #" .. DebugKeys.errors .. ": " .. message end
end

local function tick()
  if Input.GetKeyDown(KeyCode.F9) then error("debug key F9: a deliberate Lua error") end
end

function DebugKeys.Start()
  if DebugKeys.started then return end
  DebugKeys.started = true
  LogManager.EnableLog = true
  LogManager.RegisterLuaCallback(DebugKeys.OnLuaError)
  UpdateBeat:Add(tick)
end

return DebugKeys
