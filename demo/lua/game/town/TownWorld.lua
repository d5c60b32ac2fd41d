-- The town: the map drawn through a 2D camera that follows the player and zooms with the wheel,
-- the player and the other players as walkers, click-to-move along FindWay's path.
-- (The shop screen after an SDK log-in is game/town/Town.lua.)
-- Hooks for other screens: TownWorld.players (id -> walker), TownWorld.me, TownWorld.AddClickListener(f(x, y)),
-- TownWorld.AddListener(f(kind, ...)) for "enter", "leave", "step" (a walker entered a cell) and "chat".
require "game/town/TownMap"
require "game/town/Walker"
require "game/login/Network"

TownWorld = TownWorld or {}
TownWorld.players = {}
TownWorld.clickListeners = {}
TownWorld.listeners = {}

local function notify(kind, ...)
  for _, l in ipairs(TownWorld.listeners) do l(kind, ...) end
end

function TownWorld.AddListener(f) table.insert(TownWorld.listeners, f) end
function TownWorld.AddClickListener(f) table.insert(TownWorld.clickListeners, f) end

--- Walks the player to a cell along the path; false when there is no way.
function TownWorld.WalkTo(x, y)
  local me = TownWorld.me
  if me == nil or TownMap.Blocked(x, y) then return false end
  local path = TownMap.FindWay(me.x, me.y, x, y)
  if path == nil then
    print(string.format("Town: no way to %d,%d", x, y))
    return false
  end
  local steps = TownMap.Steps(path)
  print(string.format("Town: walking to %d,%d: %d turning points, %d steps", x, y, #path, #steps))
  me:Walk(steps)
  return true
end

local function add_player(id, name, x, y)
  if TownWorld.players[id] then return TownWorld.players[id] end
  local w = Walker.New(TownWorld.world, TownWorld.names, name, x, y, false)
  w.id = id
  TownWorld.players[id] = w
  w.onStep = function(cx, cy) notify("step", w, cx, cy) end
  notify("enter", w)
  return w
end

local function on_network(kind, a, b, c)
  if kind == "enter" then
    local p = Network.players[a]
    if p then add_player(a, p.name, p.x, p.y) end
  elseif kind == "leave" then
    local w = TownWorld.players[a]
    if w and w ~= TownWorld.me then
      notify("leave", w)
      w:Destroy()
      TownWorld.players[a] = nil
    end
  elseif kind == "move" then
    local w = TownWorld.players[a]
    if w == TownWorld.me then
      if TownWorld.correcting then -- the server refused a step: stand where it says
        TownWorld.correcting = false
        w:Jump(b, c)
        print(string.format("Town: set back to %d,%d", b, c))
      end
    elseif w then
      w:StepTo(b, c)
    end
  elseif kind == "error" and a == Network.Cmd.Move then
    TownWorld.correcting = true
  elseif kind == "chat" then
    notify("chat", a)
  end
end

local function build_click_catcher()
  -- A clear picture over the whole screen, under every other piece of UI: a click on it is a click on the map.
  local catcher = Widgets.Panel(TownWorld.canvas, "MapClicks", Rect.New(0, 0, Screen.width, Screen.height), Color.New(0, 0, 0, 0))
  LuaClickListener.Get(catcher.gameObject).onClick = function(obj, sx, sy)
    local world = TownWorld.camera:ScreenToWorldPoint(Vector2.New(sx, Screen.height - sy))
    local x, y = TownMap.CellAt(world.x, world.y)
    if x == nil then return end
    print(string.format("Town: clicked cell %d,%d", x, y))
    for _, f in ipairs(TownWorld.clickListeners) do f(x, y) end
  end
end

--- Opens the town for the logged-in player (Network.me); `name` is the player's name.
function TownWorld.Enter(name)
  local map, why = TownMap.Load()
  if map == nil then error("Town: " .. why) end
  TownWorld.root = GameObject.New("Town")
  TownWorld.world = GameObject.New("TownWorld")
  TownWorld.world.transform:SetParent(TownWorld.root.transform, false)
  TownMap.Draw(TownWorld.world)
  if TownProps then TownProps.Draw(TownWorld.world) end
  -- The camera's own position is its pan, so it sits on an object of its own, not above the world.
  TownWorld.cameraObject = GameObject.New("TownCamera")
  TownWorld.camera = ComponentTypes.Add(TownWorld.cameraObject, "Camera2D")
  TownWorld.camera.zoom = 1

  -- Names over the heads sit on a canvas of their own under the town's panels: a walker behind the
  -- chat panel is hidden with its name, instead of leaving its name floating over the panel.
  TownWorld.names = GameObject.New("TownNames")
  ComponentTypes.Add(TownWorld.names, "Canvas").sortingOrder = -1
  TownWorld.canvas = GameObject.New("TownCanvas")
  ComponentTypes.Add(TownWorld.canvas, "Canvas")
  build_click_catcher()

  local me = Network.me
  TownWorld.me = Walker.New(TownWorld.world, TownWorld.names, name, me.x, me.y, true)
  TownWorld.me.id = me.id
  TownWorld.players[me.id] = TownWorld.me
  TownWorld.me.onStep = function(x, y)
    Network.Move(x, y)
    print(string.format("Town: stepped to %d,%d", x, y))
    notify("step", TownWorld.me, x, y)
  end
  for id, p in pairs(Network.players) do add_player(id, p.name, p.x, p.y) end
  Network.AddListener(on_network)
  TownWorld.AddClickListener(TownWorld.WalkTo)

  TownWorld.status = Widgets.Label(TownWorld.canvas, "Status", Rect.New(12, 8, 600, 26), "", 18, TextAnchor.MiddleLeft)
  TownWorld.status.raycastTarget = false
  ComponentTypes.Add(TownWorld.status.gameObject, "Outline")

  UpdateBeat:Add(TownWorld.Update)
  TownWorld.camera:CenterOn(TownWorld.me.wx, TownWorld.me.wy)
  print(string.format("Town: entered as %s at %d,%d with %d other players", name, me.x, me.y, TownWorld.Count() - 1))
  TownExtras.Attach()
end

function TownWorld.Count()
  local n = 0
  for _ in pairs(TownWorld.players) do n = n + 1 end
  return n
end

function TownWorld.Update(dt)
  if TownWorld.me == nil then return end
  local wheel = Input.mouseScrollDelta.y
  if wheel ~= 0 then
    local m = Input.guiMousePosition
    TownWorld.camera:ZoomAt(m.x, m.y, wheel > 0 and 1.15 or 1 / 1.15)
    local z = TownWorld.camera.zoom
    if z < 0.4 then TownWorld.camera.zoom = 0.4 elseif z > 3 then TownWorld.camera.zoom = 3 end
  end
  for _, w in pairs(TownWorld.players) do w:Update(dt, TownWorld.camera) end
  -- The camera eases toward the player.
  local pan = TownWorld.camera.pan
  local z = TownWorld.camera.zoom
  local tx, ty = TownWorld.me.wx - Screen.width / (2 * z), TownWorld.me.wy - Screen.height / (2 * z)
  local k = math.min(1, dt * 6)
  TownWorld.camera:SetPan(pan.x + (tx - pan.x) * k, pan.y + (ty - pan.y) * k)
  TownWorld.status.text = string.format("Velthar town · %s at %d,%d · %d players online", TownWorld.me.name, TownWorld.me.x, TownWorld.me.y, TownWorld.Count())
end

return TownWorld
