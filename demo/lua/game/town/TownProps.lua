-- The town's props, painted pixel by pixel when the town opens: a house over every block of the map's
-- buildings (roof tiles, a timbered front with windows, a doorway where the block's wall has its gap),
-- a tree on every single blocked cell, lamp posts along the two main roads, crates and barrels by the
-- doors and bushes and flowers scattered over the grass. Props only decorate: the map decides where
-- one may walk.
require "game/town/TownMap"

TownProps = TownProps or {}

local px = 8 -- texture pixels per cell for houses

local function rgb(r, g, b, a) return Color.New(r, g, b, a or 1) end
local clear = rgb(0, 0, 0, 0)

local function grain(x, y, seed)
  local n = (x * 374761393 + y * 668265263 + seed * 982451653) % 2147483647
  return ((n * n) % 1000) / 1000
end

-- Connected blocks of blocked cells inside the town walls (the walls themselves are drawn as tiles).
local function blocks()
  local seen, found = {}, {}
  local c, r = TownMap.columns, TownMap.rows
  local function inside(x, y) return x > 2 and y > 2 and x < c - 3 and y < r - 3 end
  for x = 3, c - 4 do
    for y = 3, r - 4 do
      local key = x * 1000 + y
      if not seen[key] and TownMap.Blocked(x, y) then
        local cells, stack = {}, { { x, y } }
        seen[key] = true
        local minx, miny, maxx, maxy = x, y, x, y
        while #stack > 0 do
          local p = table.remove(stack)
          cells[p[1] * 1000 + p[2]] = true
          minx, miny = math.min(minx, p[1]), math.min(miny, p[2])
          maxx, maxy = math.max(maxx, p[1]), math.max(maxy, p[2])
          for _, d in ipairs({ { 1, 0 }, { -1, 0 }, { 0, 1 }, { 0, -1 } }) do
            local nx, ny = p[1] + d[1], p[2] + d[2]
            local nk = nx * 1000 + ny
            if inside(nx, ny) and not seen[nk] and TownMap.Blocked(nx, ny) then
              seen[nk] = true
              stack[#stack + 1] = { nx, ny }
            end
          end
        end
        found[#found + 1] = { cells = cells, x0 = minx, y0 = miny, x1 = maxx, y1 = maxy }
      end
    end
  end
  return found
end

-- One house picture over a block: roof where the cell below is the house too, the front wall on the
-- lowest row of each column, a doorway in a gap of the bottom row.
local function paint_house(b, seed)
  local w, h = (b.x1 - b.x0 + 1) * px, (b.y1 - b.y0 + 1) * px
  local tex = Texture2D.New(w, h)
  tex.filterMode = 0
  local roofs = { { 0.62, 0.22, 0.18 }, { 0.36, 0.34, 0.5 }, { 0.5, 0.3, 0.16 }, { 0.3, 0.45, 0.32 } }
  local roof = roofs[seed % #roofs + 1]
  local plaster = { 0.86, 0.8, 0.66 }
  local timber = rgb(0.36, 0.23, 0.13)
  for ty = 0, h - 1 do
    for tx = 0, w - 1 do
      local cx, cy = b.x0 + math.floor(tx / px), b.y0 + math.floor(ty / px)
      local lx, ly = tx % px, ty % px
      local c = clear
      if b.cells[cx * 1000 + cy] then
        if b.cells[cx * 1000 + cy + 1] then
          -- roof: rows of shingles, a dark ridge along the top, darker eaves at the sides
          local k = (ty % 4 == 3) and 0.72 or (0.9 + grain(tx, ty, seed) * 0.15)
          if ty <= 1 then k = 0.5 end
          if not b.cells[(cx - 1) * 1000 + cy] and lx == 0 or not b.cells[(cx + 1) * 1000 + cy] and lx == px - 1 then k = 0.55 end
          c = rgb(roof[1] * k, roof[2] * k, roof[3] * k)
          if cx == b.x0 + 1 and cy == b.y0 and lx >= 2 and lx <= 5 then c = rgb(0.42, 0.4, 0.4) end -- chimney
        else
          -- the front: timber beams at the top and bottom, a window in the middle of the cell
          if ly <= 0 or ly >= px - 1 or lx == 0 then c = timber
          elseif lx >= 2 and lx <= 5 and ly >= 2 and ly <= 5 then
            c = (lx == 3 or ly == 3) and timber or rgb(0.95, 0.84, 0.45)
          else c = rgb(plaster[1], plaster[2], plaster[3]) end
        end
      elseif cy == b.y1 and cx > b.x0 and cx < b.x1 and b.cells[cx * 1000 + cy - 1] then
        -- the gap in the front wall: a door under a lintel
        if ly == 0 then c = timber
        elseif lx >= 1 and lx <= 6 then c = (lx == 1 or lx == 6) and timber or rgb(0.45, 0.28, 0.14) end
        if lx == 5 and ly == 4 then c = rgb(0.95, 0.8, 0.3) end
      end
      tex:SetPixel(tx, ty, c)
    end
  end
  tex:Apply()
  return Sprite.Create(tex, Rect.New(0, 0, w, h), Vector2.New(0.5, 0.5))
end

local function picture(w, h, paint)
  local tex = Texture2D.New(w, h)
  tex.filterMode = 0
  for y = 0, h - 1 do
    for x = 0, w - 1 do tex:SetPixel(x, y, paint(x, y) or clear) end
  end
  tex:Apply()
  return Sprite.Create(tex, Rect.New(0, 0, w, h), Vector2.New(0.5, 1)) -- pivot at the foot
end

local function tree()
  return picture(16, 20, function(x, y)
    local dx, dy = x - 7.5, y - 7
    if dx * dx + dy * dy <= 44 then
      local k = 0.8 + grain(x, y, 9) * 0.3 - (dx + dy > 4 and 0.2 or 0)
      return rgb(0.18 * k, 0.46 * k, 0.2 * k)
    end
    if y >= 13 and x >= 6 and x <= 9 then return rgb(0.4, 0.26, 0.14) end
  end)
end

local function lamp()
  return picture(8, 24, function(x, y)
    if y <= 5 and x >= 1 and x <= 6 then return (y == 0 or y == 5 or x == 1 or x == 6) and rgb(0.15, 0.15, 0.18) or rgb(1, 0.88, 0.5) end
    if y > 5 and x >= 3 and x <= 4 then return rgb(0.18, 0.18, 0.22) end
    if y >= 22 and x >= 1 and x <= 6 then return rgb(0.18, 0.18, 0.22) end
  end)
end

local function crate()
  return picture(10, 10, function(x, y)
    if x == 0 or y == 0 or x == 9 or y == 9 or x == y or x == 9 - y then return rgb(0.4, 0.26, 0.12) end
    return rgb(0.66, 0.48, 0.26)
  end)
end

local function barrel()
  return picture(8, 10, function(x, y)
    if (x == 0 or x == 7) and (y == 0 or y == 9) then return nil end
    if y == 2 or y == 7 then return rgb(0.3, 0.3, 0.32) end
    return rgb(0.52 + (x == 3 and 0.08 or 0), 0.34, 0.18)
  end)
end

local function bush(seed)
  return picture(12, 8, function(x, y)
    local dx, dy = x - 5.5, (y - 5) * 1.4
    if dx * dx + dy * dy > 30 then return nil end
    local g = grain(x, y, seed)
    if seed % 2 == 0 and g > 0.86 then return rgb(0.95, 0.5, 0.6) end
    if seed % 2 == 1 and g > 0.86 then return rgb(0.98, 0.92, 0.45) end
    return rgb(0.2, 0.42 + g * 0.15, 0.2)
  end)
end

local function place(parent, name, sprite, wx, wy, scale, order)
  local go = GameObject.New(name)
  go.transform:SetParent(parent.transform, false)
  go.transform.localPosition = Vector3.New(wx, wy, 0)
  go.transform.localScale = Vector3.New(scale, scale, 1)
  local r = ComponentTypes.Add(go, "SpriteRenderer")
  r.sprite = sprite
  r.sortingOrder = order
  return r
end

local function open_grass(x, y)
  return not TownMap.Blocked(x, y) and TownMap.TileOf(x, y) == "grass"
end

--- Puts every prop on the town under `parent` (the world object the map is drawn in).
function TownProps.Draw(parent)
  local s = TownMap.cell
  local counts = { houses = 0, trees = 0, lamps = 0, crates = 0, bushes = 0 }
  local sprites = { tree = tree(), lamp = lamp(), crate = crate(), barrel = barrel(), bush = { bush(1), bush(2) } }
  for i, b in ipairs(blocks()) do
    local n = 0
    for _ in pairs(b.cells) do n = n + 1 end
    if n <= 2 then -- a post or two in a garden: a tree on each
      for key in pairs(b.cells) do
        local wx, wy = TownMap.CellCentre(math.floor(key / 1000), key % 1000)
        place(parent, "Tree", sprites.tree, wx, wy + s * 0.5, s * 1.6 / 16, 5)
        counts.trees = counts.trees + 1
      end
    else
      local cx = (b.x0 + b.x1 + 1) / 2 * s
      local cy = (b.y0 + b.y1 + 1) / 2 * s
      place(parent, "House", paint_house(b, i), cx, cy, s / px, 2)
      counts.houses = counts.houses + 1
      -- a crate and a barrel by the house's front corners, where the grass is open
      local y = b.y1 + 1
      if open_grass(b.x0, y) then
        local wx, wy = TownMap.CellCentre(b.x0, y)
        place(parent, "Crate", sprites.crate, wx - s * 0.15, wy, s * 0.7 / 10, 4)
        counts.crates = counts.crates + 1
      end
      if open_grass(b.x1, y) then
        local wx, wy = TownMap.CellCentre(b.x1, y)
        place(parent, "Barrel", sprites.barrel, wx + s * 0.15, wy, s * 0.7 / 10, 4)
        counts.crates = counts.crates + 1
      end
    end
  end
  -- lamp posts every seven cells on the grass beside the main roads
  for i = 5, TownMap.columns - 6, 7 do
    for _, c in ipairs({ { i, 30 }, { i, 33 }, { 30, i }, { 33, i } }) do
      if open_grass(c[1], c[2]) then
        local wx, wy = TownMap.CellCentre(c[1], c[2])
        place(parent, "Lamp", sprites.lamp, wx, wy + s * 0.4, s * 1.3 / 24, 6)
        counts.lamps = counts.lamps + 1
      end
    end
  end
  -- trees along the inside of the town wall, every fourth cell
  for i = 4, TownMap.columns - 5, 4 do
    for _, c in ipairs({ { i, 3 }, { i, TownMap.rows - 4 }, { 3, i }, { TownMap.columns - 4, i } }) do
      if open_grass(c[1], c[2]) then
        local wx, wy = TownMap.CellCentre(c[1], c[2])
        place(parent, "Tree", sprites.tree, wx, wy + s * 0.5, s * 1.6 / 16, 5)
        counts.trees = counts.trees + 1
      end
    end
  end
  -- bushes and flowers on a few open grass cells, picked by a fixed hash so the town looks the same each time
  for x = 3, TownMap.columns - 4 do
    for y = 3, TownMap.rows - 4 do
      if grain(x, y, 17) > 0.955 and open_grass(x, y) then
        local wx, wy = TownMap.CellCentre(x, y)
        place(parent, "Bush", sprites.bush[(x + y) % 2 + 1], wx, wy + s * 0.3, s * 1.1 / 12, 3)
        counts.bushes = counts.bushes + 1
      end
    end
  end
  print(string.format("Town: props: %d houses, %d trees, %d lamps, %d crates and barrels, %d bushes",
    counts.houses, counts.trees, counts.lamps, counts.crates, counts.bushes))
  return counts
end

return TownProps
