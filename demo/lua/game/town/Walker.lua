-- A character on the town map: a sprite that walks cell by cell with a two-step animation, and a
-- name over its head. The local player's walker reports every cell it steps into (onStep).
require "game/town/TownArt"
require "game/town/TownMap"
require "game/ui/Widgets"

Walker = {}
Walker.__index = Walker

Walker.cellsPerSecond = 6

--- A walker named `name` standing on cell (x, y); `world` holds the sprites, `labels` (a canvas) the names.
function Walker.New(world, labels, name, x, y, isMe)
  local self = setmetatable({}, Walker)
  self.name, self.x, self.y, self.isMe = name, x, y, isMe
  self.frames = TownArt.Figure(TownArt.CloakFor(name))
  self.go = GameObject.New("Walker " .. name)
  self.go.transform:SetParent(world.transform, false)
  local scale = TownMap.cell / 16 * 1.4
  self.go.transform.localScale = Vector3.New(scale, scale, 1)
  self.renderer = ComponentTypes.Add(self.go, "SpriteRenderer")
  self.renderer.sprite = self.frames[1]
  self.renderer.sortingOrder = 10 + (isMe and 1 or 0)
  self.label = Widgets.Label(labels, "Name " .. name, Rect.New(0, 0, 160, 22), name, 15)
  self.label.raycastTarget = false
  self.label.color = isMe and Color.New(1, 0.9, 0.45, 1) or Color.New(1, 1, 1, 1)
  ComponentTypes.Add(self.label.gameObject, "Outline")
  self.steps = {}
  self.progress = 0
  self.animTime = 0
  self.wx, self.wy = TownMap.CellCentre(x, y)
  self:Place()
  return self
end

function Walker:Place()
  self.go.transform.localPosition = Vector3.New(self.wx, self.wy - TownMap.cell * 0.3, 0)
end

--- Walks these cells in turn ({ {x, y}, ... }), replacing what was left of the last walk.
function Walker:Walk(steps)
  self.steps = steps
end

--- Adds one cell to walk to (a step heard from the server); a far cell is a jump.
function Walker:StepTo(x, y)
  local last = self.steps[#self.steps] or { self.x, self.y }
  if math.abs(last[1] - x) > 1 or math.abs(last[2] - y) > 1 then
    self.steps = {}
    self:Jump(x, y)
    return
  end
  self.steps[#self.steps + 1] = { x, y }
end

--- Puts the walker on a cell at once (a refused move sets the player back).
function Walker:Jump(x, y)
  self.steps = {}
  self.x, self.y = x, y
  self.from = nil
  self.progress = 0
  self.wx, self.wy = TownMap.CellCentre(x, y)
  self:Place()
end

function Walker:Moving()
  return self.from ~= nil or #self.steps > 0
end

function Walker:Update(dt, camera)
  if self.from == nil and #self.steps > 0 then
    local nxt = table.remove(self.steps, 1)
    self.from = { self.x, self.y }
    self.x, self.y = nxt[1], nxt[2]
    self.progress = 0
    if nxt[1] < self.from[1] then self.renderer.flipX = true elseif nxt[1] > self.from[1] then self.renderer.flipX = false end
    if self.onStep then self.onStep(self.x, self.y) end
  end
  if self.from ~= nil then
    self.progress = math.min(1, self.progress + dt * Walker.cellsPerSecond)
    local ax, ay = TownMap.CellCentre(self.from[1], self.from[2])
    local bx, by = TownMap.CellCentre(self.x, self.y)
    self.wx, self.wy = ax + (bx - ax) * self.progress, ay + (by - ay) * self.progress
    if self.progress >= 1 then self.from = nil end
    self.animTime = self.animTime + dt
    self.renderer.sprite = self.frames[math.floor(self.animTime * 8) % 2 + 1]
    self:Place()
  else
    self.renderer.sprite = self.frames[1]
  end
  local p = camera:WorldToScreenPoint(Vector2.New(self.wx, self.wy - TownMap.cell * 1.25))
  self.label.rectTransform:SetRect(Rect.New(p.x - 80, p.y - 11, 160, 22))
end

function Walker:Destroy()
  GameObject.Destroy(self.go)
  GameObject.Destroy(self.label.gameObject)
end

return Walker
