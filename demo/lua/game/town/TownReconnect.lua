-- In the town, a lost game server shows a message over the map with a Reconnect button (Enter does
-- the same). The other players' walkers go (they are out of date); once the log-in is taken again
-- the player stands where the server says and the server's PlayerEnter notices bring the others back.
require "game/ui/Widgets"
require "game/login/Network"
require "game/login/NameEntry"

TownReconnect = TownReconnect or {}

local function build()
  local w, h = Screen.width, Screen.height
  local go = GameObject.New("ReconnectCanvas")
  ComponentTypes.Add(go, "Canvas").sortingOrder = 15
  -- The shade takes every click, so the map under it is not walked while the server is away.
  local shade = Widgets.Panel(go, "Shade", Rect.New(0, 0, w, h), Color.New(0, 0, 0, 0.45))
  local bw, bh = 560, 180
  local box = Widgets.Panel(shade.gameObject, "Box", Rect.New((w - bw) / 2, (h - bh) / 2, bw, bh), Color.New(0.1, 0.1, 0.18, 0.95))
  Widgets.Label(box.gameObject, "Title", Rect.New(0, 10, bw, 34), "The game server is away", 24).color = Color.New(1, 0.7, 0.5, 1)
  TownReconnect.text = Widgets.Label(box.gameObject, "Text", Rect.New(16, 48, bw - 32, 56), "", 17)
  TownReconnect.text.raycastTarget = false
  local button = Widgets.Panel(box.gameObject, "Reconnect", Rect.New((bw - 220) / 2, 116, 220, 46), Color.New(0.3, 0.26, 0.44, 1))
  local label = Widgets.Label(button.gameObject, "Label", Rect.New(0, 0, 220, 46), "Reconnect", 21)
  label.raycastTarget = false
  LuaClickListener.Get(button.gameObject).onClick = function() TownReconnect.Retry() end
  TownReconnect.canvas = go
end

local function show(text)
  if TownReconnect.canvas == nil then build() end
  TownReconnect.text.text = text
  TownReconnect.canvas:SetActive(true)
  TownReconnect.shown = true
end

local function hide()
  if TownReconnect.canvas then TownReconnect.canvas:SetActive(false) end
  TownReconnect.shown = false
end

local function drop_others()
  for id, w in pairs(TownWorld.players) do
    if w ~= TownWorld.me then
      w:Destroy()
      TownWorld.players[id] = nil
    end
  end
end

function TownReconnect.OnNetwork(kind, a, b, c)
  if not GameModule.inTown or TownWorld.me == nil then return end
  local host, port = NameEntry.Address()
  if kind == "lost" then
    TownReconnect.trying = false
    TownWorld.me:Walk({})
    drop_others()
    print(string.format("Town: lost the game server (%s)", b ~= "" and b or "closed"))
    show(string.format("No answer from %s:%d (%s).\nPress Enter or click Reconnect to try again.", host, port, b ~= "" and b or "closed"))
  elseif kind == "login" and TownReconnect.trying then
    TownReconnect.trying = false
    if a ~= 0 then
      show("The server refused the log-in: " .. tostring(c) .. "\nPress Enter or click Reconnect to try again.")
      return
    end
    local me = TownWorld.me
    TownWorld.players[me.id] = nil
    me.id = Network.me.id
    TownWorld.players[me.id] = me
    me:Jump(Network.me.x, Network.me.y)
    hide()
    print(string.format("Town: reconnected as %s at %d,%d", me.name, me.x, me.y))
  end
end

--- Connects and logs in again with the log-in the name entry kept.
function TownReconnect.Retry()
  if TownReconnect.trying or not TownReconnect.shown then return end
  TownReconnect.trying = true
  local host, port = NameEntry.Address()
  TownReconnect.text.text = string.format("Reconnecting to %s:%d …", host, port)
  print("Town: reconnecting")
  NameEntry.Connect()
end

function TownReconnect.Update()
  if TownReconnect.shown and (Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter)) then TownReconnect.Retry() end
end

function TownReconnect.Attach()
  if TownReconnect.attached then return end
  TownReconnect.attached = true
  Network.AddListener(TownReconnect.OnNetwork)
  UpdateBeat:Add(TownReconnect.Update)
end

return TownReconnect
