-- After "tap to start": the player types a name, the client connects to the game server and logs
-- in. A server that cannot be reached or a refused name shows a message; Enter or a click retries.
require "game/ui/TextEntry"
require "game/login/Network"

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
  NameEntry.name = name
  NameEntry.entry.active = false
  NameEntry.failed = false
  local host, port = NameEntry.Address()
  say(string.format("Connecting to %s:%d …", host, port))
  print(string.format("NameEntry: logging in as %s at %s:%d", name, host, port))
  Network.Login(name, os.getenv("CORVEL_DEMO_PASSWORD") or "", 0) -- sent once connected
  if Network.state ~= "connected" then Network.Connect(host, port, host:find(":", 1, true) ~= nil) end
end

function NameEntry.OnNetwork(kind, a, b, c)
  if NameEntry.done then return end
  if kind == "login" then
    if a == 0 then
      NameEntry.done = true
      say("Welcome, " .. NameEntry.name, 0.6, 1, 0.6)
      if NameEntry.onOnline then NameEntry.onOnline(NameEntry.name) end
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
