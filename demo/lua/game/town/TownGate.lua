-- The town's gate: an area of the map that the game server closes and opens. The map's blocking
-- follows the server (SetDynamicArea), so FindWay and the walkers respect it; the gate's cells are
-- drawn open or closed; a walk that a closing gate cuts is walked again by another way, or stops.
require "game/town/TownMap"
require "game/town/TownArt"
require "game/login/Network"

TownGate = TownGate or {}
TownGate.cells = {}   -- area id -> { {x, y}, ... }
TownGate.sprites = {} -- area id -> { renderer, ... }

-- The cells of an area, found by closing it once and seeing which cells it blocks.
local function cells_of(map, id)
  local before = {}
  for x = 0, TownMap.columns - 1 do
    for y = 0, TownMap.rows - 1 do
      if map:DynamicBlock(x, y) then before[x * 65536 + y] = true end
    end
  end
  map:SetDynamicArea(id, 1)
  local cells = {}
  for x = 0, TownMap.columns - 1 do
    for y = 0, TownMap.rows - 1 do
      if map:DynamicBlock(x, y) and not before[x * 65536 + y] then cells[#cells + 1] = { x, y } end
    end
  end
  map:SetDynamicArea(id, 0)
  return cells
end

local function draw(id, closed)
  local tiles = TownArt.Tiles()
  for _, r in ipairs(TownGate.sprites[id] or {}) do r.sprite = closed and tiles.gate or tiles.gateOpen end
end

local function build(id)
  local list = {}
  local scale = TownMap.cell / TownArt.tileSize
  for _, c in ipairs(TownGate.cells[id]) do
    local go = GameObject.New("Gate " .. id)
    go.transform:SetParent(TownGate.world.transform, false)
    local wx, wy = TownMap.CellCentre(c[1], c[2])
    go.transform.localPosition = Vector3.New(wx, wy, 0)
    go.transform.localScale = Vector3.New(scale, scale, 1)
    local r = ComponentTypes.Add(go, "SpriteRenderer")
    r.sortingOrder = 1
    list[#list + 1] = r
  end
  TownGate.sprites[id] = list
end

--- Whether one of the steps left of a walk is blocked now.
local function cut(steps)
  for _, s in ipairs(steps) do
    if TownMap.Blocked(s[1], s[2]) then return true end
  end
  return false
end

--- Sets an area as the server says (1 closed, 0 open), redraws it and mends a walk it cuts.
function TownGate.Set(id, type)
  local map = TownMap.map
  if map == nil then return end
  if TownGate.cells[id] == nil then
    TownGate.cells[id] = cells_of(map, id)
    build(id)
  end
  map:SetDynamicArea(id, type)
  draw(id, type == 1)
  print(string.format("Town: gate %d %s (%d cells)", id, type == 1 and "closed" or "open", #TownGate.cells[id]))
  if TownGate.onChange then TownGate.onChange(id, type == 1) end
  local me = TownWorld.me
  if type ~= 1 or me == nil or #me.steps == 0 or not cut(me.steps) then return end
  local goal = me.steps[#me.steps]
  me:Walk({})
  if not TownWorld.WalkTo(goal[1], goal[2]) then
    print(string.format("Town: the gate closed on the way; stopping at %d,%d", me.x, me.y))
  end
end

--- Applies the areas the server has told of so far and follows its later changes.
function TownGate.Attach(world)
  TownGate.world = world
  for id, type in pairs(Network.areas) do TownGate.Set(id, type) end
  Network.AddListener(function(kind, id, type)
    if kind == "gate" then TownGate.Set(id, type) end
  end)
end

return TownGate
