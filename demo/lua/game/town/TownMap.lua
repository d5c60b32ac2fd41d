-- The town's grid map: loaded into the framework's MapManager from the packaged content, drawn as
-- one tile sprite per cell, and asked for paths (FindWay) in cell coordinates.
require "game/town/TownArt"

TownMap = {}

TownMap.mapId = 1
TownMap.cell = 32          -- world units per cell
TownMap.file = "maps/town.map"

local function manager()
  local found = LuaHelper.GetMapManager()
  if found == nil then error("TownMap: no MapManager") end
  return found
end

local function read_bytes(path)
  local f = io.open(path, "rb")
  if f == nil then return nil end
  local bytes = f:read("*a")
  f:close()
  return bytes
end

--- Loads the map file (packaged content) into the MapManager; returns the map or nil and why.
function TownMap.Load(path)
  path = path or (Util.AppContentPath() .. TownMap.file)
  local bytes = read_bytes(path)
  if bytes == nil then return nil, "no map file at " .. path end
  local mm = manager()
  mm:ClearMap(TownMap.mapId)
  local ok, err = pcall(function() mm:LoadMap(TownMap.mapId, bytes) end)
  if not ok then return nil, tostring(err) end
  TownMap.map = mm:CurMap()
  TownMap.columns = TownMap.map.gridCollumn
  TownMap.rows = TownMap.map.gridRow
  return TownMap.map
end

function TownMap.Blocked(x, y)
  return TownMap.map:IsBlock(Vector2.New(x + 0.5, y + 0.5))
end

--- The tile name of a cell, from its flags (docs/maps.md).
function TownMap.TileOf(x, y)
  local flags = TownMap.map:GetAreaType(x, y)
  if bit.band(flags, 1) ~= 0 then
    local c, r = TownMap.columns, TownMap.rows
    if x <= 2 or y <= 2 or x >= c - 3 or y >= r - 3 then return "wall" end
    return "roof"
  end
  if bit.band(flags, 2) ~= 0 then return "road" end
  if bit.band(flags, 4) ~= 0 then return "plaza" end
  if bit.band(flags, 8) ~= 0 then return "garden" end
  return "grass"
end

--- The world position of a cell's centre.
function TownMap.CellCentre(x, y)
  local s = TownMap.cell
  return (x + 0.5) * s, (y + 0.5) * s
end

--- The cell under a world position, or nil outside the grid.
function TownMap.CellAt(wx, wy)
  local x, y = math.floor(wx / TownMap.cell), math.floor(wy / TownMap.cell)
  if x < 0 or y < 0 or x >= TownMap.columns or y >= TownMap.rows then return nil end
  return x, y
end

--- One sprite per cell under a parent object.
function TownMap.Draw(parent)
  local sprites = TownArt.Tiles()
  local scale = TownMap.cell / TownArt.tileSize
  for x = 0, TownMap.columns - 1 do
    for y = 0, TownMap.rows - 1 do
      local go = GameObject.New("Tile")
      go.transform:SetParent(parent.transform, false)
      local wx, wy = TownMap.CellCentre(x, y)
      go.transform.localPosition = Vector3.New(wx, wy, 0)
      go.transform.localScale = Vector3.New(scale, scale, 1)
      local r = ComponentTypes.Add(go, "SpriteRenderer")
      r.sprite = sprites[TownMap.TileOf(x, y)]
      r.sortingOrder = 0
    end
  end
end

--- The path's turning points from one cell to another, start first, as { {x, y}, ... } cells;
--- nil when there is no way.
function TownMap.FindWay(fx, fy, tx, ty)
  local points = TownMap.map:FindWay(Vector2.New(fx + 0.5, fy + 0.5), Vector2.New(tx + 0.5, ty + 0.5), 0)
  local n = points.Length
  if n == 1 and points[0].x == 0 and points[0].y == 0 then return nil end
  local path = {}
  for i = n - 1, 0, -1 do -- the search lists the target side first
    local p = points[i]
    local cx, cy = math.floor(p.x), math.floor(p.y)
    local last = path[#path]
    if last == nil or last[1] ~= cx or last[2] ~= cy then path[#path + 1] = { cx, cy } end
  end
  return path
end

--- The cells walked along a path of turning points, one step at a time (the first cell left out).
function TownMap.Steps(path)
  local steps = {}
  for i = 2, #path do
    local x, y = path[i - 1][1], path[i - 1][2]
    local tx, ty = path[i][1], path[i][2]
    while x ~= tx or y ~= ty do
      if x < tx then x = x + 1 elseif x > tx then x = x - 1 end
      if y < ty then y = y + 1 elseif y > ty then y = y - 1 end
      steps[#steps + 1] = { x, y }
    end
  end
  return steps
end

return TownMap
