-- Small builders for UI pieces made of engine components.
Widgets = {}

local function child(parent, name, rect)
  local go = GameObject.New(name)
  go.transform:SetParent(parent.transform, false)
  ComponentTypes.Add(go, "RectTransform"):SetRect(rect)
  return go
end

--- A plain coloured rectangle.
function Widgets.Panel(parent, name, rect, color)
  local image = ComponentTypes.Add(child(parent, name, rect), "Image")
  image.color = color
  return image
end

--- A texture shown over the rectangle.
function Widgets.Picture(parent, name, rect, texture)
  local picture = ComponentTypes.Add(child(parent, name, rect), "RawImage")
  picture.texture = texture
  return picture
end

--- A line of text, centred unless an anchor is given.
function Widgets.Label(parent, name, rect, text, size, anchor)
  local label = ComponentTypes.Add(child(parent, name, rect), "Text")
  label.text = text
  label.fontSize = size
  label.alignment = anchor or TextAnchor.MiddleCenter
  label.color = Color.New(1, 1, 1, 1)
  return label
end
