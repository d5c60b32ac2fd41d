-- After "tap to start": the player types a name, the channel SDK signs it in (a token from the SDK
-- service; without a configured SDK the name alone is used), then the client connects to the game
-- server and logs in with that token. A server that cannot be reached, a refused name or a failed SDK
-- log-in shows a message; Enter or a click retries.
require "game/ui/TextEntry"
require "game/login/Network"
require "game/sdk/ChannelSdk"

NameEntry = NameEntry or {}

--- Whether a game server address is given (CORVEL_GAME_ADDRESS=host:port, set by scripts/play).
function NameEntry.Configured()
  local text = os.getenv("CORVEL_GAME_ADDRESS")
  return text ~= nil and text ~= ""
end

--- The game server's address: CORVEL_GAME_ADDRESS (host:port), else 127.0.0.1:9527.
function NameEntry.Address()
  local text = os.getenv("CORVEL_GAME_ADDRESS") or "127.0.0.1:9527"
  local host, port = text:match("^%[?([^%]]+)%]?:(%d+)$")
  return host or "127.0.0.1", tonumber(port) or 9527
end

local function say(text, r, g, b)
  NameEntry.message.text = text
  NameEntry.message.color = Color.New(r or 1, g or 1, b or 1, 1)
end

--- Turns the prompt into a name line; onOnline(name) once the server has said welcome.
function NameEntry.Show(prompt, message, onOnline)
  NameEntry.prompt, NameEntry.message, NameEntry.onOnline = prompt, message, onOnline
  NameEntry.Ask()
  Network.AddListener(NameEntry.OnNetwork)
  ChannelSdk.AddListener(NameEntry.OnSdk)
  ChannelSdk.Start()
  UpdateBeat:Add(NameEntry.Update)
  LuaClickListener.Get(message.gameObject).onClick = function()
    if NameEntry.failed then NameEntry.Submit(NameEntry.name) end
  end
  if TownAutoplay and TownAutoplay.On() then NameEntry.Submit(TownAutoplay.Name()) end
end

function NameEntry.Ask(text)
  NameEntry.failed = false
  NameEntry.entry = TextEntry.New(NameEntry.prompt, { prefix = "Your name: ", text = text or "", max = 24,
    onSubmit = NameEntry.Submit })
  say("Type a name and press Enter", 0.75, 0.78, 0.88)
end

function NameEntry.Submit(name)
  name = (name or ""):gsub("^%s+", ""):gsub("%s+$", "")
  if name == "" then say("A name, please (1 to 24 letters)", 1, 0.7, 0.4) return end
  if NameEntry.sdkPending then return end
  NameEntry.name = name
  NameEntry.entry.active = false
  NameEntry.failed = false
  NameEntry.sdkPending = true
  say("Signing in as " .. name .. " …")
  if not ChannelSdk.Call("LoginRequest", { account = name }) then
    NameEntry.sdkPending = false
    NameEntry.SignedIn(name, os.getenv("CORVEL_DEMO_PASSWORD") or "")
  end
end

--- The channel SDK's answer to the log-in request.
function NameEntry.OnSdk(func, data)
  if func ~= "LoginRequest" or not NameEntry.sdkPending then return end
  NameEntry.sdkPending = false
  if data.error == nil then
    print(string.format("NameEntry: the SDK signed in %s", tostring(data.uid)))
    NameEntry.SignedIn(data.uid, "sdk:" .. tostring(data.sdkUid) .. ":" .. tostring(data.token))
  elseif tostring(data.error):find("no channel SDK", 1, true) then
    NameEntry.SignedIn(NameEntry.name, os.getenv("CORVEL_DEMO_PASSWORD") or "") -- no SDK service: the name alone
  else
    NameEntry.failed = true
    print("NameEntry: the SDK log-in failed: " .. tostring(data.error))
    say("The SDK log-in failed (" .. tostring(data.error) .. "). Press Enter or click here to retry.", 1, 0.55, 0.45)
  end
end

--- Keeps the log-in (name and password or SDK token) and logs in to the game server with it.
function NameEntry.SignedIn(name, password)
  NameEntry.loginName, NameEntry.password = name, password
  NameEntry.Connect()
end

--- Connects to the game server and logs in with the kept log-in (again after a lost connection).
function NameEntry.Connect()
  local host, port = NameEntry.Address()
  if not NameEntry.done then say(string.format("Connecting to %s:%d …", host, port)) end
  print(string.format("NameEntry: logging in as %s at %s:%d", NameEntry.loginName, host, port))
  Network.Login(NameEntry.loginName, NameEntry.password, 0) -- sent once connected
  if Network.state ~= "connected" then Network.Connect(host, port, host:find(":", 1, true) ~= nil) end
end

function NameEntry.OnNetwork(kind, a, b, c)
  if NameEntry.done then return end
  if kind == "login" then
    if a == 0 then
      NameEntry.done = true
      say("Welcome, " .. NameEntry.loginName, 0.6, 1, 0.6)
      if NameEntry.onOnline then NameEntry.onOnline(NameEntry.loginName) end
    else
      say("Refused: " .. tostring(c) .. " — try another name", 1, 0.6, 0.4)
      NameEntry.entry.active = true
    end
  elseif kind == "lost" then
    local host, port = NameEntry.Address()
    NameEntry.failed = true
    say(string.format("The game server at %s:%d does not answer (%s). Press Enter or click here to retry.", host, port, b ~= "" and b or "closed"), 1, 0.55, 0.45)
  end
end

function NameEntry.Update(dt)
  if NameEntry.done then return end
  if NameEntry.failed then
    if Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then NameEntry.Submit(NameEntry.name) end
    return
  end
  if NameEntry.entry then NameEntry.entry:Update(dt) end
end

return NameEntry
