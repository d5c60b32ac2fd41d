-- Autoplay, for screenshots, timings and tests without input: with CORVEL_DEMO_AUTOPLAY=1 "tap to
-- start" and the name (CORVEL_PLAYER_NAME, else "hero") go by themselves; CORVEL_DEMO_WALK=X,Y then
-- walks the player to that cell as a click there would; CORVEL_DEMO_ZOOM=Z zooms the camera (0.4 to 3)
-- as the wheel would.
TownAutoplay = TownAutoplay or {}

function TownAutoplay.On()
  return os.getenv("CORVEL_DEMO_AUTOPLAY") == "1"
end

function TownAutoplay.Name()
  local name = os.getenv("CORVEL_PLAYER_NAME")
  if name == nil or name == "" then return "hero" end
  return name
end

--- In the town: the walk asked for, once.
function TownAutoplay.Attach()
  if not TownAutoplay.On() then return end
  local zoom = tonumber(os.getenv("CORVEL_DEMO_ZOOM") or "")
  if zoom then TownWorld.camera.zoom = math.max(0.4, math.min(3, zoom)) end
  local x, y = (os.getenv("CORVEL_DEMO_WALK") or ""):match("^(%d+),(%d+)$")
  if x == nil then return end
  print(string.format("Town: autoplay walks to %s,%s", x, y))
  TownWorld.WalkTo(tonumber(x), tonumber(y))
end

return TownAutoplay
