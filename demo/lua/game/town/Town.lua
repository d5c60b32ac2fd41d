-- The town: the map drawn through a 2D camera that follows the player and zooms with the wheel,
-- the player and the other players as walkers, click-to-move along FindWay's path.
-- Hooks for other screens: Town.players (id -> walker), Town.me, Town.AddClickListener(f(x, y)),
-- Town.AddListener(f(kind, ...)) for "enter", "leave", "step" (a walker entered a cell) and "chat".
require "game/town/TownMap"
require "game/town/Walker"
require "game/login/Network"

Town = Town or {}
Town.players = {}
Town.clickListeners = {}
Town.listeners = {}

local function notify(kind, ...)
  for _, l in ipairs(Town.listeners) do l(kind, ...) end
end

function Town.AddListener(f) table.insert(Town.listeners, f) end
function Town.AddClickListener(f) table.insert(Town.clickListeners, f) end

--- Walks the player to a cell along the path; false when there is no way.
function Town.WalkTo(x, y)
  local me = Town.me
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
  if Town.players[id] then return Town.players[id] end
  local w = Walker.New(Town.world, Town.canvas, name, x, y, false)
  w.id = id
  Town.players[id] = w
  w.onStep = function(cx, cy) notify("step", w, cx, cy) end
  notify("enter", w)
  return w
end

local function on_network(kind, a, b, c)
  if kind == "enter" then
    local p = Network.players[a]
    if p then add_player(a, p.name, p.x, p.y) end
  elseif kind == "leave" then
    local w = Town.players[a]
    if w and w ~= Town.me then
      notify("leave", w)
      w:Destroy()
      Town.players[a] = nil
    end
  elseif kind == "move" then
    local w = Town.players[a]
    if w == Town.me then
      if Town.correcting then -- the server refused a step: stand where it says
        Town.correcting = false
        w:Jump(b, c)
        print(string.format("Town: set back to %d,%d", b, c))
      end
    elseif w then
      w:StepTo(b, c)
    end
  elseif kind == "error" and a == Network.Cmd.Move then
    Town.correcting = true
  elseif kind == "chat" then
    notify("chat", a)
  end
end

local function build_click_catcher()
  -- A clear picture over the whole screen, under every other piece of UI: a click on it is a click on the map.
  local catcher = Widgets.Panel(Town.canvas, "MapClicks", Rect.New(0, 0, Screen.width, Screen.height), Color.New(0, 0, 0, 0))
  LuaClickListener.Get(catcher.gameObject).onClick = function(obj, sx, sy)
    local world = Town.camera:ScreenToWorldPoint(Vector2.New(sx, Screen.height - sy))
    local x, y = TownMap.CellAt(world.x, world.y)
    if x == nil then return end
    print(string.format("Town: clicked cell %d,%d", x, y))
    for _, f in ipairs(Town.clickListeners) do f(x, y) end
  end
end

--- Opens the town for the logged-in player (Network.me); `name` is the player's name.
function Town.Enter(name)
  local map, why = TownMap.Load()
  if map == nil then error("Town: " .. why) end
  Town.root = GameObject.New("Town")
  Town.world = GameObject.New("TownWorld")
  Town.world.transform:SetParent(Town.root.transform, false)
  TownMap.Draw(Town.world)
  -- The camera's own position is its pan, so it sits on an object of its own, not above the world.
  Town.cameraObject = GameObject.New("TownCamera")
  Town.camera = ComponentTypes.Add(Town.cameraObject, "Camera2D")
  Town.camera.zoom = 1

  Town.canvas = GameObject.New("TownCanvas")
  ComponentTypes.Add(Town.canvas, "Canvas")
  build_click_catcher()

  local me = Network.me
  Town.me = Walker.New(Town.world, Town.canvas, name, me.x, me.y, true)
  Town.me.id = me.id
  Town.players[me.id] = Town.me
  Town.me.onStep = function(x, y)
    Network.Move(x, y)
    print(string.format("Town: stepped to %d,%d", x, y))
    notify("step", Town.me, x, y)
  end
  for id, p in pairs(Network.players) do add_player(id, p.name, p.x, p.y) end
  Network.AddListener(on_network)
  Town.AddClickListener(Town.WalkTo)

  Town.status = Widgets.Label(Town.canvas, "Status", Rect.New(12, 8, 600, 26), "", 18, TextAnchor.MiddleLeft)
  Town.status.raycastTarget = false
  ComponentTypes.Add(Town.status.gameObject, "Outline")

  UpdateBeat:Add(Town.Update)
  Town.camera:CenterOn(Town.me.wx, Town.me.wy)
  print(string.format("Town: entered as %s at %d,%d with %d other players", name, me.x, me.y, Town.Count() - 1))
end

function Town.Count()
  local n = 0
  for _ in pairs(Town.players) do n = n + 1 end
  return n
end

function Town.Update(dt)
  if Town.me == nil then return end
  local wheel = Input.mouseScrollDelta.y
  if wheel ~= 0 then
    local m = Input.guiMousePosition
    Town.camera:ZoomAt(m.x, m.y, wheel > 0 and 1.15 or 1 / 1.15)
    local z = Town.camera.zoom
    if z < 0.4 then Town.camera.zoom = 0.4 elseif z > 3 then Town.camera.zoom = 3 end
  end
  for _, w in pairs(Town.players) do w:Update(dt, Town.camera) end
  -- The camera eases toward the player.
  local pan = Town.camera.pan
  local z = Town.camera.zoom
  local tx, ty = Town.me.wx - Screen.width / (2 * z), Town.me.wy - Screen.height / (2 * z)
  local k = math.min(1, dt * 6)
  Town.camera:SetPan(pan.x + (tx - pan.x) * k, pan.y + (ty - pan.y) * k)
  Town.status.text = string.format("Velthar town · %s at %d,%d · %d players online", Town.me.name, Town.me.x, Town.me.y, Town.Count())
end

return Town
