-- The town's pictures, painted pixel by pixel when the town opens: a tile atlas (grass, road,
-- plaza, garden, wall, roof, gate) and a small walking figure in two steps per colour.
TownArt = {}

TownArt.tileSize = 16
TownArt.tiles = { "grass", "road", "plaza", "garden", "wall", "roof", "gate", "gateOpen" }

local function shade(c, k)
  return Color.New(math.min(1, c[1] * k), math.min(1, c[2] * k), math.min(1, c[3] * k), 1)
end

-- A cheap, repeatable noise so tiles have grain without a random generator.
local function grain(x, y, seed)
  local n = (x * 374761393 + y * 668265263 + seed * 982451653) % 2147483647
  n = (n * n) % 1000
  return n / 1000
end

local painters = {}
painters.grass = function(x, y)
  local g = grain(x, y, 1)
  if g > 0.93 then return shade({ 0.45, 0.7, 0.3 }, 1.25) end
  return shade({ 0.3, 0.56, 0.24 }, 0.9 + g * 0.2)
end
painters.road = function(x, y)
  local edge = (x % 8 == 0 or y % 8 == 0) and 0.82 or 1
  return shade({ 0.66, 0.58, 0.44 }, edge * (0.92 + grain(x, y, 2) * 0.12))
end
painters.plaza = function(x, y)
  local joint = ((x + (math.floor(y / 4) % 2) * 2) % 4 == 0 or y % 4 == 0) and 0.8 or 1
  return shade({ 0.78, 0.76, 0.7 }, joint)
end
painters.garden = function(x, y)
  local g = grain(x, y, 3)
  if g > 0.9 then return Color.New(0.95, 0.45, 0.55, 1) end
  if g > 0.84 then return Color.New(0.98, 0.9, 0.4, 1) end
  return shade({ 0.22, 0.48, 0.22 }, 0.9 + g * 0.2)
end
painters.wall = function(x, y)
  local row = math.floor(y / 4)
  local joint = (y % 4 == 0 or (x + row * 4) % 8 == 0) and 0.6 or 1
  return shade({ 0.5, 0.5, 0.55 }, joint * (0.9 + grain(x, y, 4) * 0.15))
end
painters.roof = function(x, y)
  local tile = (y % 4 == 3) and 0.7 or 1
  return shade({ 0.66, 0.25, 0.2 }, tile * (0.92 + grain(x, y, 5) * 0.1))
end
painters.gate = function(x, y)
  local plank = (x % 4 == 0) and 0.7 or 1
  if y == 3 or y == 12 then return Color.New(0.25, 0.25, 0.28, 1) end
  return shade({ 0.55, 0.36, 0.18 }, plank)
end

-- An open gate: the road runs through; the leaves stand folded back against the east side.
painters.gateOpen = function(x, y)
  if x >= 13 then return shade({ 0.55, 0.36, 0.18 }, x == 13 and 0.6 or 1) end
  return painters.road(x, y)
end

--- The tile atlas and one sprite per tile name.
function TownArt.Tiles()
  if TownArt.tileSprites then return TownArt.tileSprites end
  local s = TownArt.tileSize
  local tex = Texture2D.New(s * #TownArt.tiles, s)
  tex.filterMode = 0 -- point sampling: crisp pixels
  local sprites = {}
  for i, name in ipairs(TownArt.tiles) do
    local paint = painters[name]
    for y = 0, s - 1 do
      for x = 0, s - 1 do tex:SetPixel((i - 1) * s + x, y, paint(x, y)) end
    end
  end
  tex:Apply()
  for i, name in ipairs(TownArt.tiles) do
    sprites[name] = Sprite.Create(tex, Rect.New((i - 1) * s, 0, s, s), Vector2.New(0.5, 0.5))
  end
  TownArt.tileSprites = sprites
  return sprites
end

-- The figure: 12 x 16 pixels, a cloak of the given colour, a face, feet that swap between steps.
local function figure(tex, ox, cloak, step)
  local clear = Color.New(0, 0, 0, 0)
  local skin = Color.New(0.96, 0.8, 0.66, 1)
  local hair = Color.New(0.3, 0.2, 0.12, 1)
  local boot = Color.New(0.2, 0.14, 0.1, 1)
  local dark = shade(cloak, 0.65)
  for y = 0, 15 do
    for x = 0, 11 do
      local c = clear
      local cx = x - 5.5
      if y <= 5 and cx * cx + (y - 3) ^ 2 <= 7 then c = (y <= 1) and hair or skin end
      if y >= 6 and y <= 12 and math.abs(cx) <= 2 + (y - 6) * 0.5 then c = (x == 0 or x == 11) and dark or Color.New(cloak[1], cloak[2], cloak[3], 1) end
      if y >= 13 then
        local left, right = (step == 0) and 3 or 4, (step == 0) and 8 or 7
        if x == left or x == left + 1 or x == right or x == right - 1 then c = boot end
      end
      tex:SetPixel(ox + x, y, c)
    end
  end
end

--- Two walking frames (sprites) of a figure in the cloak colour { r, g, b }.
function TownArt.Figure(cloak)
  local tex = Texture2D.New(24, 16)
  tex.filterMode = 0 -- point sampling: crisp pixels
  figure(tex, 0, cloak, 0)
  figure(tex, 12, cloak, 1)
  tex:Apply()
  return {
    Sprite.Create(tex, Rect.New(0, 0, 12, 16), Vector2.New(0.5, 0.5)),
    Sprite.Create(tex, Rect.New(12, 0, 12, 16), Vector2.New(0.5, 0.5)),
  }
end

--- A cloak colour picked from a name, so every player keeps theirs.
function TownArt.CloakFor(name)
  local palette = { { 0.2, 0.4, 0.85 }, { 0.8, 0.25, 0.25 }, { 0.55, 0.3, 0.75 }, { 0.9, 0.6, 0.15 },
                    { 0.15, 0.6, 0.55 }, { 0.85, 0.4, 0.65 }, { 0.4, 0.55, 0.2 }, { 0.3, 0.3, 0.35 } }
  local h = 0
  for i = 1, #name do h = (h * 31 + name:byte(i)) % 997 end
  return palette[h % #palette + 1]
end

return TownArt
