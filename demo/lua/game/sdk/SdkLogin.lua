-- "Tap to start": a name field, then the channel SDK's log-in (a token from the SDK service), then
-- the game server, which checks that token with the SDK service. Without an SDK service the demo
-- goes on offline. With CORVEL_DEMO_AUTOPLAY=1 the steps run without input (for screenshots).
require "game/sdk/ChannelSdk"

SdkLogin = SdkLogin or {}

local autoplay = os.getenv("CORVEL_DEMO_AUTOPLAY") == "1"

local function status(text)
  if SdkLogin.status then SdkLogin.status.text = text end
  LogManager.Log("[SdkLogin] " .. text)
end

local function enterTown(account)
  SdkLogin.state = "town"
  if GameModule.canvas then GameModule.canvas:SetActive(false) end
  Town.Show(account)
end

local function onSdkEvent(func, data)
  if func ~= "LoginRequest" or SdkLogin.state ~= "signing-in" then return end
  if data.error then
    status("SDK: " .. data.error .. " — playing offline")
    enterTown({ name = SdkLogin.name, offline = true })
    return
  end
  status("Signed in as " .. data.uid .. " · joining the server…")
  local account = { name = data.uid, sdkUid = data.sdkUid, token = data.token }
  local server = os.getenv("CORVEL_GAME_SERVER")
  local host, port = (server or ""):match("^%[?([^%]]+)%]?:(%d+)$")
  if host == nil then
    account.offline = true
    enterTown(account)
    return
  end
  Network.AddListener(function(kind, code, _, message)
    if kind == "login" and SdkLogin.state == "signing-in" then
      if code == 0 then enterTown(account) else status("The server refused the log-in: " .. tostring(message)) end
    end
  end)
  Network.Connect(host, tonumber(port), host:find(":", 1, true) ~= nil)
  Network.Login(data.uid, "sdk:" .. data.sdkUid .. ":" .. data.token, 0)
end

function SdkLogin.Submit()
  if SdkLogin.name == "" then return end
  SdkLogin.state = "signing-in"
  status("Signing in as " .. SdkLogin.name .. "…")
  ChannelSdk.Call("LoginRequest", { account = SdkLogin.name })
end

-- Autoplay holds each step for a second so that it can be watched.
local held = 0
local function auto(dt)
  if not autoplay then return false end
  held = held + dt
  if held < 1 then return false end
  held = 0
  return true
end

local function tick(dt)
  local s = SdkLogin.state
  -- a button or key that went down this frame shows in Input.anyKeyDown: one question on the usual idle frame
  if s == "prompt" and (Input.anyKeyDown and (Input.GetMouseButtonDown(0) or Input.GetKeyDown(KeyCode.Return)) or auto(dt)) then
    SdkLogin.state = "name"
    GameModule.SetPrompt("Your name, then Enter")
  elseif s == "name" then
    local typed = Input.inputString
    if typed ~= "" then SdkLogin.name = (SdkLogin.name .. typed:gsub("[^%w_%-]", "")):sub(1, 24) end
    if Input.GetKeyDown(KeyCode.Backspace) then SdkLogin.name = SdkLogin.name:sub(1, -2) end
    SdkLogin.field.text = "Name: " .. SdkLogin.name .. "_"
    if Input.GetKeyDown(KeyCode.Return) or auto(dt) then SdkLogin.Submit() end
  end
end

--- Adds the name field and status line to the login screen and waits for the tap.
function SdkLogin.Attach(canvas)
  local w, h = Screen.width, Screen.height
  SdkLogin.name = os.getenv("CORVEL_PLAYER_NAME") or "hero"
  SdkLogin.field = Widgets.Label(canvas, "NameField", Rect.New(0, h * 0.62, w, h * 0.06), "", math.floor(h * 0.04))
  SdkLogin.status = Widgets.Label(canvas, "SdkStatus", Rect.New(0, h * 0.82, w, h * 0.05), "", math.floor(h * 0.028))
  SdkLogin.status.color = Color.New(0.75, 0.85, 1, 1)
  SdkLogin.state = "prompt"
  ChannelSdk.AddListener(onSdkEvent)
  ChannelSdk.Start()
  UpdateBeat:Add(tick)
end

return SdkLogin
