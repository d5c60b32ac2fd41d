-- A scene of its own for the effects (CORVEL_DEMO_SCENE=effects): a dusk square with torches and lamps
-- under bloom, fog rolling in from the top, villagers in walk cycles, a runner dashing with an
-- after-image trail, a spark fountain, bursts where you click, and a weather vane on a billboard.
require "game/effects/EffectArt"
require "game/effects/TownEffects"
require "game/ui/Widgets"

EffectsScene = {}

local function solid(w, h, c)
  local tex = Texture2D.New(w, h)
  for y = 0, h - 1 do for x = 0, w - 1 do tex:SetPixel(x, y, c(x, y)) end end
  tex:Apply()
  return tex
end

local function ground(parent, w, h)
  local go = GameObject.New("Ground")
  go.transform:SetParent(parent.transform, false)
  local tex = solid(32, 18, function(x, y)
    if y >= 8 and y <= 10 then return Color.New(0.36, 0.31, 0.25, 1) end
    if x >= 14 and x <= 17 then return Color.New(0.36, 0.31, 0.25, 1) end
    local g = ((x * 7 + y * 13) % 5) / 40
    return Color.New(0.12 + g, 0.24 + g, 0.14, 1)
  end)
  local r = ComponentTypes.Add(go, "SpriteRenderer")
  r.sprite = Sprite.Create(tex, Rect.New(0, 0, 32, 18), Vector2.New(0, 0))
  go.transform.localScale = Vector3.New(w / 32, h / 18, 1)
  r.sortingOrder = -10
  return go
end

local function walker(parent, cloak, y, speed, phase)
  local go = GameObject.New("Villager")
  go.transform:SetParent(parent.transform, false)
  go.transform.localScale = Vector3.New(4, 4, 1)
  local sheet = TownEffects.WalkCycle(go, cloak)
  local r = ComponentTypes.Get(go, "SpriteRenderer")
  r.sortingOrder = 15
  local w = { go = go, y = y, speed = speed, t = phase, renderer = r }
  return w
end

function EffectsScene.Show()
  local w, h = Screen.width, Screen.height
  local root = GameObject.New("EffectsScene")
  local world = GameObject.New("EffectsWorld")
  world.transform:SetParent(root.transform, false)
  local camera = ComponentTypes.Add(root, "Camera2D")
  camera.zoom = 1
  EffectsScene.root, EffectsScene.world = root, world
  ground(world, w, h)

  TownEffects.fogStart = h * 0.05
  TownEffects.fogEnd = h * 0.45
  TownEffects.Camera(root)

  for i, p in ipairs({ { 0.18, 0.30 }, { 0.82, 0.30 }, { 0.30, 0.78 }, { 0.70, 0.78 } }) do
    TownEffects.Torch(world, w * p[1], h * p[2])
    TownEffects.Lamp(world, w * p[1] + 40, h * p[2] + 20)
  end

  -- A looping spark fountain in the middle of the square.
  TownEffects.sparkTex = TownEffects.sparkTex or EffectArt.Spark()
  local fountain = GameObject.New("Fountain")
  fountain.transform:SetParent(world.transform, false)
  fountain.transform.localPosition = Vector3.New(w * 0.5, h * 0.52, 0)
  local ps = ComponentTypes.Add(fountain, "ParticleSystem")
  ps.texture = TownEffects.sparkTex
  ps.emissionRate = 220
  ps.maxParticles = 2000
  ps.startLifetime = 1.4
  ps.startSpeed = 230
  ps.direction = 270
  ps.spread = 40
  ps.gravity = Vector2.New(0, 300)
  ps.startSize = 14
  ps.endSize = 0.4
  ps.startColor = Color.New(0.8, 0.95, 1, 1)
  ps.endColor = Color.New(0.6, 0.8, 1, 0)
  ps.sortingOrder = 25

  -- A weather vane that turns like a spinning compass it follows.
  local compass = GameObject.New("Compass")
  compass.transform:SetParent(root.transform, false)
  local vane = GameObject.New("Vane")
  vane.transform:SetParent(world.transform, false)
  vane.transform.localPosition = Vector3.New(w * 0.5, h * 0.2, 0)
  vane.transform.localScale = Vector3.New(3, 1, 1)
  local vr = ComponentTypes.Add(vane, "SpriteRenderer")
  vr.sprite = Sprite.Create(solid(24, 6, function(x, y)
    if x > 18 then return Color.New(0.95, 0.75, 0.3, 1) end
    return Color.New(0.55, 0.55, 0.6, 1)
  end))
  vr.sortingOrder = 18
  local bb = ComponentTypes.Add(vane, "Billboard")
  bb.FollowCameraTransform = compass.transform

  local villagers = {
    walker(world, { 0.85, 0.3, 0.3 }, h * 0.40, 70, 0),
    walker(world, { 0.3, 0.7, 0.4 }, h * 0.62, -55, 3),
    walker(world, { 0.8, 0.7, 0.25 }, h * 0.88, 90, 6),
  }
  local runner = walker(world, { 0.3, 0.55, 1 }, h * 0.70, 420, 0)
  TownEffects.Trail(runner.go)

  local canvas = GameObject.New("EffectsCanvas")
  ComponentTypes.Add(canvas, "Canvas")
  local title = Widgets.Label(canvas, "Title", Rect.New(16, 10, w - 32, 30),
    "Effects: bloom · height fog · after-images · particles · sprite sheets · billboard — click for sparks", 20, TextAnchor.MiddleLeft)
  title.raycastTarget = false
  ComponentTypes.Add(title.gameObject, "Outline")

  local t, nextBurst = 0, 0.2
  UpdateBeat:Add(function(dt)
    t = t + dt
    compass.transform.localEulerAngles = Vector3.New(0, 0, math.sin(t * 0.8) * 50)
    for _, v in ipairs(villagers) do
      v.t = v.t + dt
      local span = w + 100
      local x = (v.t * v.speed) % span
      if v.speed < 0 then x = span + x % span - span end
      v.go.transform.localPosition = Vector3.New(x - 50, v.y, 0)
      v.renderer.flipX = v.speed < 0
    end
    local rx = (t * runner.speed) % (w + 200) - 100
    runner.go.transform.localPosition = Vector3.New(rx, runner.y, 0)
    if t >= nextBurst then
      nextBurst = t + 0.9
      TownEffects.Sparks(world, w * (0.25 + 0.5 * ((t * 37) % 1)), h * (0.45 + 0.3 * ((t * 53) % 1)))
    end
    if Input.GetMouseButtonDown(0) then
      local m = Input.guiMousePosition
      TownEffects.Sparks(world, m.x, m.y)
    end
  end)
  print("EffectsScene: shown")
end
