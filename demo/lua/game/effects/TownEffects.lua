-- The effects a town scene wears, attached with TownEffects.Attach(town):
--   bloom on the camera (lamps and torches glow), a height fog from the global fog values (thick
--   at the top of the map, gone lower down), sprite-sheet torches, an after-image trail while the
--   player dashes (hold Shift), and a burst of sparks where the player clicks.
-- `town` needs: root (the object holding the 2D camera), world (the object holding the sprites),
-- and optionally me (a walker with .go), AddClickListener(f(cellX, cellY)) and CellCentre(x, y)
-- (TownMap.CellCentre when the town has none). For the town: TownEffects.Attach(Town, { {x, y}, ... }).
require "game/effects/EffectArt"

TownEffects = {}

TownEffects.fogStart = 40      -- world units: full fog above this height on the map
TownEffects.fogEnd = 260       -- and none below this one
TownEffects.dashTrail = { duration = 0.35, interval = 0.04, r = 0.55, g = 0.8, b = 1, a = 0.8 }

--- Bloom and fog on the camera object; returns the bloom and fog components.
function TownEffects.Camera(root)
  if ComponentTypes.Get(root, "Camera") == nil then
    local cam = ComponentTypes.Add(root, "Camera")
    cam.backgroundColor = Color.New(0.05, 0.06, 0.1, 1)
  end
  local bloom = ComponentTypes.Add(root, "CustomBloom")
  bloom.mBloomThreshold = 0.6
  bloom.mBloomExposureScale = 4
  bloom.mBloomTint = 1.2
  bloom.mBlurSize = 2
  local fog = ComponentTypes.Add(root, "CustomFog")
  fog.FogHeightStart = TownEffects.fogStart
  fog.FogHeightEnd = TownEffects.fogEnd
  local pass = ComponentTypes.Add(root, "HeightFogPass")
  pass.density = 0.8
  return bloom, fog
end

--- A torch at world (x, y) under `parent`: a flame sheet played at 10 tiles a second on a lamp's glow.
function TownEffects.Torch(parent, x, y, scale)
  TownEffects.torchSheet = TownEffects.torchSheet or EffectArt.TorchSheet()
  local go = GameObject.New("Torch")
  go.transform:SetParent(parent.transform, false)
  go.transform.localPosition = Vector3.New(x, y, 0)
  local s = scale or 3
  go.transform.localScale = Vector3.New(s, s, 1)
  local r = ComponentTypes.Add(go, "SpriteRenderer")
  r.sprite = EffectArt.Sprite(TownEffects.torchSheet)
  r.sortingOrder = 20
  local sheet = ComponentTypes.Add(go, "AnimationSpriteSheet")
  sheet.uvTieX, sheet.uvTieY, sheet.fps = 4, 2, 10
  return go
end

--- A lamp (a bright sprite the bloom catches) at world (x, y).
function TownEffects.Lamp(parent, x, y)
  TownEffects.lampTex = TownEffects.lampTex or EffectArt.Lamp()
  local go = GameObject.New("Lamp")
  go.transform:SetParent(parent.transform, false)
  go.transform.localPosition = Vector3.New(x, y, 0)
  go.transform.localScale = Vector3.New(2, 2, 1)
  local r = ComponentTypes.Add(go, "SpriteRenderer")
  r.sprite = EffectArt.Sprite(TownEffects.lampTex)
  r.sortingOrder = 20
  return go
end

--- A burst of sparks at world (x, y) that removes itself once every spark is gone.
function TownEffects.Sparks(parent, x, y)
  TownEffects.sparkTex = TownEffects.sparkTex or EffectArt.Spark()
  local go = GameObject.New("Sparks")
  go.transform:SetParent(parent.transform, false)
  go.transform.localPosition = Vector3.New(x, y, 0)
  local ps = ComponentTypes.Add(go, "ParticleSystem")
  ps.texture = TownEffects.sparkTex
  ps.loop = false
  ps.duration = 0.3
  ps.burstCount = 40
  ps.emissionRate = 60
  ps.startLifetime = 0.9
  ps.startSpeed = 140
  ps.startSize = 16
  ps.endSize = 0.3
  ps.gravity = Vector2.New(0, 160)
  ps.startColor = Color.New(1, 0.95, 0.6, 1)
  ps.endColor = Color.New(1, 0.35, 0.1, 0)
  ps.sortingOrder = 30
  local particles = LuaHelper.GetParticleManager()
  local done
  done = function()
    if particles == nil or particles:PlayEnd(go) then
      UpdateBeat:Remove(done)
      GameObject.Destroy(go)
    end
  end
  UpdateBeat:Add(done)
  return go
end

--- Starts an after-image trail on `go`; returns a function that ends it.
function TownEffects.Trail(go)
  local t = TownEffects.dashTrail
  local trails = LuaHelper.GetAfterImageManager()
  if trails == nil then return function() end end
  local id = trails:AddAfterImage(go, t.duration, t.interval, t.r, t.g, t.b, t.a)
  return function() trails:DeleteAfterImage(id) end
end

--- Puts a walk cycle (a 4-step sheet at 8 steps a second) on a sprite renderer's object.
function TownEffects.WalkCycle(go, cloak)
  local r = ComponentTypes.Get(go, "SpriteRenderer") or ComponentTypes.Add(go, "SpriteRenderer")
  r.sprite = EffectArt.Sprite(EffectArt.WalkSheet(cloak or { 0.3, 0.45, 0.85 }))
  local sheet = ComponentTypes.Add(go, "AnimationSpriteSheet")
  sheet.uvTieX, sheet.uvTieY, sheet.fps = 4, 1, 8
  return sheet
end

--- Dash trail while Shift is held on the player `me` (a table with .go).
function TownEffects.DashWatcher(me)
  local stop = nil
  return function()
    local held = Input.GetKey(KeyCode.LeftShift) or Input.GetKey(KeyCode.RightShift)
    if held and stop == nil and me.go ~= nil then stop = TownEffects.Trail(me.go)
    elseif not held and stop ~= nil then stop(); stop = nil end
  end
end

--- Everything at once on a town (see the top of this file); `torches` lists world {x, y} points.
function TownEffects.Attach(town, torches)
  TownEffects.Camera(town.root)
  for _, p in ipairs(torches or {}) do
    TownEffects.Torch(town.world, p[1], p[2])
    TownEffects.Lamp(town.world, p[1], p[2] + 30)
  end
  local centre = town.CellCentre or (TownMap and TownMap.CellCentre)
  if town.AddClickListener and centre then
    town.AddClickListener(function(cx, cy)
      local x, y = centre(cx, cy)
      TownEffects.Sparks(town.world, x, y)
    end)
  end
  if town.me then UpdateBeat:Add(TownEffects.DashWatcher(town.me)) end
end
