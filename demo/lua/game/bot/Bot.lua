-- A headless bot for a living town (bot mode: CORVEL_GAME_SERVER set, see docs/demo-protocol.md).
-- It prints what it sees of the others ("[Bot] saw NAME at X,Y"); with CORVEL_BOT_WALK=1 it walks to
-- random free cells along FindWay's path, and with CORVEL_BOT_CHAT=SECONDS it says a line that often.
require "game/login/Network"
require "game/town/TownMap"

Bot = Bot or {}

local lines = { "Fine weather in Velthar.", "Anyone for the east gate?", "Selling herbs by the plaza!",
                "Has anyone seen the smith?", "To the market!", "Hello, town." }

local function random_free_cell()
  for _ = 1, 50 do
    local x, y = math.random(0, TownMap.columns - 1), math.random(0, TownMap.rows - 1)
    if not TownMap.Blocked(x, y) then return x, y end
  end
end

function Bot.Start()
  local server = os.getenv("CORVEL_GAME_SERVER")
  if server == nil or server == "" then return false end
  Bot.walk = os.getenv("CORVEL_BOT_WALK") == "1"
  Bot.chatEvery = tonumber(os.getenv("CORVEL_BOT_CHAT") or "")
  Bot.steps, Bot.wait, Bot.sinceChat, Bot.sinceStep = {}, 1, 0, 0
  Network.AddListener(function(kind, id, x, y)
    if kind == "login" and id == 0 then
      Bot.online = true
      if Bot.walk then
        local map, why = TownMap.Load()
        if map == nil then print("[Bot] no map, standing still: " .. why) Bot.walk = false end
      end
    elseif kind == "move" and Network.me and id ~= Network.me.id then
      local p = Network.players[id]
      print(string.format("[Bot] saw %s at %d,%d", p and p.name or ("player " .. id), x, y))
    elseif kind == "error" then
      Bot.steps = {} -- refused: start a new walk from where the server says
    end
  end)
  UpdateBeat:Add(Bot.Update)
  print(string.format("[Bot] started (walk %s, chat every %s s)", tostring(Bot.walk), tostring(Bot.chatEvery or "-")))
  math.randomseed(os.time() + (server:len() * 7919) + (os.getenv("CORVEL_PLAYER_NAME") or ""):len())
  return true
end

function Bot.Update(dt)
  if not Bot.online or Network.state ~= "online" then return end
  if Bot.chatEvery then
    Bot.sinceChat = Bot.sinceChat + dt
    if Bot.sinceChat >= Bot.chatEvery then
      Bot.sinceChat = 0
      Network.Chat(lines[math.random(#lines)])
    end
  end
  if not Bot.walk then return end
  Bot.sinceStep = Bot.sinceStep + dt
  if #Bot.steps == 0 then
    Bot.wait = Bot.wait - dt
    if Bot.wait > 0 then return end
    Bot.wait = 1 + math.random() * 3
    local x, y = random_free_cell()
    local me = Network.me
    local path = x and TownMap.FindWay(me.x, me.y, x, y)
    if path then Bot.steps = TownMap.Steps(path) end
  elseif Bot.sinceStep >= 0.25 then
    Bot.sinceStep = 0
    local s = table.remove(Bot.steps, 1)
    Network.Move(s[1], s[2])
  end
end

return Bot
