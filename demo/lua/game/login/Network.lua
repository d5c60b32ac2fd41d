-- The demo game's connection to the demo game server (corvel game-server): log-in, heartbeat,
-- moving on a map and chat. Message layout: docs/demo-protocol.md.
-- The framework calls Network.OnSocket(id, buffer) once per event, on the main thread.

Network = Network or {}

local Cmd = { Login = 1, Heartbeat = 2, Move = 3, Chat = 4, PlayerEnter = 5, PlayerLeave = 6, Error = 9, Voice = 10, Redeem = 11, Gate = 12 }
local Event = { Connected = 101, Exception = 102, Disconnect = 103, Message = 104, WriteDone = 105 }
Network.Cmd = Cmd
Network.Event = Event

Network.state = Network.state or "idle"   -- idle, connecting, connected, online, closed
Network.players = Network.players or {}   -- player id -> { name, x, y }
Network.chat = Network.chat or {}         -- { id, name, text } in arrival order
Network.heartbeatInterval = Network.heartbeatInterval or 5
Network.lastHeartbeat = nil               -- sequence number of the last heartbeat answered
Network.listeners = Network.listeners or {}
Network.areas = Network.areas or {}       -- map area id -> type the server set (1 closed, 0 open)

local heartbeat_seq = 0
local since_heartbeat = 0

local function manager()
  if Network.manager then return Network.manager end
  local found = (LuaHelper and LuaHelper.GetNetManager and LuaHelper.GetNetManager()) or NetworkManager.Instance
  if found == nil then error("Network: no NetworkManager") end
  return found
end

local function log(text)
  print("[Network] " .. text)
end

-- Tells every listener about something that happened: listener(kind, ...).
local function notify(kind, ...)
  for _, listener in ipairs(Network.listeners) do listener(kind, ...) end
end

function Network.AddListener(listener)
  table.insert(Network.listeners, listener)
end

local function send(cmd, write)
  local body = ByteBuffer.New()
  body:WriteShort(cmd)
  if write then write(body) end
  manager():SendMessage(body)
end

-- Reads the rest of a reason buffer (events 102 and 103 carry the text bytes only).
local function reason_text(buffer)
  if buffer == nil then return "" end
  local bytes = {}
  for i = 1, buffer:GetLength() do bytes[i] = string.char(buffer:ReadByte()) end
  return table.concat(bytes)
end

function Network.Connect(host, port, ipv6)
  AppConst.SocketAddress = host
  AppConst.SocketPort = port
  Network.state = "connecting"
  manager():SetIpv6State(ipv6 and true or false)
  manager():SendConnect()
end

function Network.Close()
  manager():Close()
  Network.state = "closed"
  Network.players = {}
end

-- Logs in now when connected, or as soon as the connection is up.
function Network.Login(name, password, map)
  Network.pendingLogin = { name = name, password = password or "", map = map or 0 }
  if Network.state == "connected" then Network.SendLogin() end
end

function Network.SendLogin()
  local l = Network.pendingLogin
  if l == nil then return end
  Network.pendingLogin = nil
  send(Cmd.Login, function(b) b:WriteString(l.name) b:WriteString(l.password) b:WriteShort(l.map) end)
end

function Network.Heartbeat()
  heartbeat_seq = heartbeat_seq + 1
  send(Cmd.Heartbeat, function(b) b:WriteInt(heartbeat_seq) end)
end

function Network.Move(x, y)
  send(Cmd.Move, function(b) b:WriteShort(x) b:WriteShort(y) end)
end

function Network.Chat(text)
  send(Cmd.Chat, function(b) b:WriteString(text) end)
end

-- Asks the server to credit a paid SDK order; the answer is heard as "redeem" (code, gems, message).
function Network.Redeem(order_id)
  send(Cmd.Redeem, function(b) b:WriteString(order_id or "") end)
end

--- Sends one piece of a voice message (a WAV file cut into pieces of at most 61,440 bytes).
function Network.SendVoice(message, index, count, piece)
  send(Cmd.Voice, function(b) b:WriteInt(message) b:WriteShort(index) b:WriteShort(count) b:WriteBytes(piece) end)
end

local handlers = {}

handlers[Cmd.Voice] = function(b)
  local id, message, index, count, piece = b:ReadInt(), b:ReadInt(), b:ReadShort(), b:ReadShort(), b:ReadBytes()
  notify("voice", id, message, index, count, piece)
end

handlers[Cmd.Redeem] = function(b)
  local code, gems, message = b:ReadShort(), b:ReadInt(), b:ReadString()
  log("redeem " .. (code == 0 and "credited" or "refused") .. ": " .. message)
  notify("redeem", code, gems, message)
end

handlers[Cmd.Gate] = function(b)
  local id, type = b:ReadInt(), b:ReadShort()
  Network.areas[id] = type
  log("area " .. id .. (type == 1 and " closed" or " open"))
  notify("gate", id, type)
end

handlers[Cmd.Login] = function(b)
  local code, id, map, x, y, message = b:ReadShort(), b:ReadInt(), b:ReadShort(), b:ReadShort(), b:ReadShort(), b:ReadString()
  if code == 0 then
    Network.state = "online"
    Network.me = { id = id, map = map, x = x, y = y }
    since_heartbeat = 0
  end
  log("login " .. (code == 0 and "ok" or ("refused (" .. code .. ")")) .. ": " .. message)
  notify("login", code, id, message)
end

handlers[Cmd.Heartbeat] = function(b)
  Network.lastHeartbeat = b:ReadInt()
  Network.serverTime = b:ReadLong()
end

handlers[Cmd.Move] = function(b)
  local id, x, y = b:ReadInt(), b:ReadShort(), b:ReadShort()
  local p = Network.players[id]
  if p then p.x, p.y = x, y end
  if Network.me and Network.me.id == id then Network.me.x, Network.me.y = x, y end
  notify("move", id, x, y)
end

handlers[Cmd.Chat] = function(b)
  local line = { id = b:ReadInt(), name = b:ReadString(), text = b:ReadString() }
  table.insert(Network.chat, line)
  log(line.name .. ": " .. line.text)
  notify("chat", line)
end

handlers[Cmd.PlayerEnter] = function(b)
  local id, name, x, y = b:ReadInt(), b:ReadString(), b:ReadShort(), b:ReadShort()
  Network.players[id] = { name = name, x = x, y = y }
  notify("enter", id, name)
end

handlers[Cmd.PlayerLeave] = function(b)
  local id = b:ReadInt()
  Network.players[id] = nil
  notify("leave", id)
end

handlers[Cmd.Error] = function(b)
  local cmd, message = b:ReadShort(), b:ReadString()
  log("server refused command " .. cmd .. ": " .. message)
  notify("error", cmd, message)
end

function Network.OnSocket(id, buffer)
  if id == Event.Connected then
    Network.state = "connected"
    log("connected")
    notify("connected")
    Network.SendLogin()
  elseif id == Event.Exception or id == Event.Disconnect then
    Network.state = "closed"
    Network.players = {}
    local why = reason_text(buffer)
    log("connection lost: " .. why)
    notify("lost", id, why)
  elseif id == Event.Message then
    local cmd = buffer:ReadShort()
    local handler = handlers[cmd]
    if handler then handler(buffer) else log("unknown command " .. cmd) end
  end
end

-- Heartbeat while logged in.
function Network.Update(dt)
  if Network.state ~= "online" then return end
  since_heartbeat = since_heartbeat + dt
  if since_heartbeat >= Network.heartbeatInterval then
    since_heartbeat = 0
    Network.Heartbeat()
  end
end

-- Demo bot: with CORVEL_GAME_SERVER=host:port in the environment the client connects at start and
-- logs in as CORVEL_PLAYER_NAME; with CORVEL_DEMO_CHAT it says that line once another player is on
-- the map. Every chat line heard is printed as "[Network] name: text".
function Network.StartBot()
  local server = os and os.getenv and os.getenv("CORVEL_GAME_SERVER")
  if server == nil or server == "" then return false end
  local host, port = server:match("^%[?([^%]]+)%]?:(%d+)$")
  if host == nil then log("CORVEL_GAME_SERVER is not host:port: " .. server) return false end
  local name = os.getenv("CORVEL_PLAYER_NAME") or ("hero" .. math.random(1000, 9999))
  local line = os.getenv("CORVEL_DEMO_CHAT")
  local said = false
  Network.AddListener(function(kind)
    if line == nil or said or Network.state ~= "online" then return end
    if kind == "enter" or (kind == "login" and next(Network.players) ~= nil) then
      said = true
      Network.Chat(line)
    end
  end)
  -- CORVEL_DEMO_VOICE=1: hear voice messages; with a microphone set, say one once another player is on the map
  if os.getenv("CORVEL_DEMO_VOICE") == "1" then
    local talked = os.getenv("CORVEL_MICROPHONE_CONFIG") == nil
    Network.AddListener(function(kind)
      if VoiceChat == nil or Network.state ~= "online" then return end
      if kind == "login" then VoiceChat.Start() end
      if not talked and next(Network.players) ~= nil then
        talked = true
        VoiceChat.TalkFor(2.5)
      end
    end)
  end
  local function go(login, password)
    Network.Connect(host, tonumber(port), host:find(":", 1, true) ~= nil)
    Network.Login(login, password, 0)
  end
  -- With a channel SDK service the bot signs in there first; the SDK's token is its password.
  local sdk = os.getenv("CORVEL_SDK_SERVER")
  if sdk ~= nil and sdk ~= "" then
    require "game/sdk/ChannelSdk"
    local asked = true
    ChannelSdk.AddListener(function(func, data)
      if func ~= "LoginRequest" or not asked then return end
      asked = false
      if data.error then log("SDK log-in failed: " .. tostring(data.error)) return end
      log("SDK signed in " .. tostring(data.uid))
      go(data.uid, "sdk:" .. tostring(data.sdkUid) .. ":" .. tostring(data.token))
    end)
    ChannelSdk.Start()
    ChannelSdk.Call("LoginRequest", { account = name })
    return true
  end
  go(name, os.getenv("CORVEL_DEMO_PASSWORD") or "")
  return true
end

-- Stack traces of out-of-range errors caught by the framework's log.
function Network.CatchWarnLog(stack)
  print("Network.CatchWarnLog " .. tostring(stack))
end

if UpdateBeat and not Network.beatAdded then
  UpdateBeat:Add(Network.Update)
  Network.beatAdded = true
end

print("Network ready")
-- The framework runs this file, and scripts may require it again: the bot starts once.
if not Network.botStarted then
  Network.botStarted = true
  Network.StartBot()
end
return Network
