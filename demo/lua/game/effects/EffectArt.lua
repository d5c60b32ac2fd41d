-- Pictures for the effects, painted pixel by pixel: a torch flame sheet (4 x 2 tiles), a walk-cycle
-- sheet (4 x 1 tiles), a soft spark and a glowing lamp.
EffectArt = {}

local clear = Color.New(0, 0, 0, 0)

local function paint(w, h, f)
  local tex = Texture2D.New(w, h)
  for y = 0, h - 1 do
    for x = 0, w - 1 do tex:SetPixel(x, y, f(x, y) or clear) end
  end
  tex:Apply()
  return tex
end

--- A 64 x 32 sheet of eight 16 x 16 flames on a post; each tile's flame leans and grows a little.
function EffectArt.TorchSheet()
  return paint(64, 32, function(x, y)
    local tile = math.floor(x / 16) + 4 * math.floor(y / 16)
    local lx, ly = x % 16, y % 16
    if ly >= 10 and lx >= 7 and lx <= 8 then return Color.New(0.35, 0.22, 0.12, 1) end
    local lean = math.sin(tile * 0.785) * 1.5
    local height = 7 + (tile % 3)
    local cx, cy = 7.5 + lean * (10 - ly) / 10, 10 - height / 2
    local dx, dy = (lx - cx) / 3, (ly - cy) / (height / 2)
    local d = dx * dx + dy * dy
    if ly > 10 or d > 1 then return nil end
    if d < 0.25 then return Color.New(1, 1, 0.85, 1) end
    if d < 0.6 then return Color.New(1, 0.8, 0.25, 1) end
    return Color.New(0.95, 0.38, 0.1, 1)
  end)
end

--- A 64 x 16 sheet of a figure walking in four steps; `cloak` is {r, g, b}.
function EffectArt.WalkSheet(cloak)
  return paint(64, 16, function(x, y)
    local step = math.floor(x / 16)
    local lx, ly = x % 16, y
    local swing = ({ 0, 2, 0, -2 })[step + 1]
    if ly >= 2 and ly <= 5 and lx >= 6 and lx <= 9 then return Color.New(0.95, 0.8, 0.65, 1) end
    if ly >= 6 and ly <= 11 and lx >= 5 and lx <= 10 then return Color.New(cloak[1], cloak[2], cloak[3], 1) end
    if ly >= 12 and ly <= 15 then
      if lx == 6 + math.floor(swing / 2) or lx == 7 + math.floor(swing / 2) then return Color.New(0.2, 0.18, 0.22, 1) end
      if lx == 8 - math.floor(swing / 2) or lx == 9 - math.floor(swing / 2) then return Color.New(0.2, 0.18, 0.22, 1) end
    end
    return nil
  end)
end

--- A 16 x 16 round spark, bright in the middle and soft at the rim.
function EffectArt.Spark()
  return paint(16, 16, function(x, y)
    local dx, dy = (x - 7.5) / 7.5, (y - 7.5) / 7.5
    local d = math.sqrt(dx * dx + dy * dy)
    -- Clear pixels stay white, so filtering at the rim does not darken small sparks.
    if d >= 1 then return Color.New(1, 1, 1, 0) end
    local a = (1 - d) * (1 - d)
    return Color.New(1, 1, 1, a)
  end)
end

--- A 24 x 24 lamp: a white-hot core in a warm glass.
function EffectArt.Lamp()
  return paint(24, 24, function(x, y)
    local dx, dy = x - 11.5, y - 11.5
    local d = math.sqrt(dx * dx + dy * dy)
    if d < 5 then return Color.New(1, 1, 1, 1) end
    if d < 9 then return Color.New(1, 0.92, 0.6, 1) end
    if d < 11 then return Color.New(0.45, 0.3, 0.15, 1) end
    return nil
  end)
end

--- A sprite of the whole texture with its pivot at the centre (on a sheet: the centre of the tile shown).
function EffectArt.Sprite(tex)
  return Sprite.Create(tex)
end
