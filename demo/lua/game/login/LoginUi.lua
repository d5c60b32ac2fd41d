-- The login screen's interactive parts: the round avatar, the grey (locked) buttons, the server list with
-- edge fades inside a mask, and "tap to start" answering a click or a key.
require "game/ui/Widgets"

LoginUi = {}

local function node(parent, name, rect)
  local go = GameObject.New(name)
  go.transform:SetParent(parent.transform, false)
  ComponentTypes.Add(go, "RectTransform"):SetRect(rect)
  return go
end

local function portrait(size)
  -- A small painted portrait: sky, a sun, a hooded figure.
  local tex = Texture2D.New(size, size)
  local sky = Color.New(0.36, 0.55, 0.86, 1)
  local sun = Color.New(1, 0.85, 0.35, 1)
  local cloak = Color.New(0.42, 0.16, 0.22, 1)
  local face = Color.New(0.96, 0.80, 0.66, 1)
  for y = 0, size - 1 do
    for x = 0, size - 1 do
      local c = sky
      local dx, dy = x - size * 0.5, y - size * 0.62
      if (x - size * 0.75) ^ 2 + (y - size * 0.22) ^ 2 < (size * 0.12) ^ 2 then c = sun end
      if dy > -size * 0.05 and math.abs(dx) < size * 0.34 - dy * 0.25 then c = cloak end
      if dx * dx + (y - size * 0.48) ^ 2 < (size * 0.15) ^ 2 then c = face end
      tex:SetPixel(x, y, c)
    end
  end
  tex:Apply()
  return tex
end

local function swatch(r, g, b)
  -- A 4 x 4 picture with a lighter top row, so buttons and rows have a texture (and take the fade material).
  local tex = Texture2D.New(4, 4)
  for y = 0, 3 do
    for x = 0, 3 do
      local k = y == 0 and 1.25 or 1
      tex:SetPixel(x, y, Color.New(math.min(1, r * k), math.min(1, g * k), math.min(1, b * k), 1))
    end
  end
  tex:Apply()
  return Sprite.Create(tex)
end

--- A round avatar (a circle cut from a square picture) with a name under it.
function LoginUi.Avatar(canvas, x, y, size)
  local ring = ComponentTypes.Add(node(canvas, "AvatarRing", Rect.New(x - 5, y - 5, size + 10, size + 10)), "CircleRawImage")
  ring.rectTransform:SetPivot(0.5, 0.5)
  ring.color = Color.New(1, 0.78, 0.3, 1)
  local avatar = ComponentTypes.Add(node(canvas, "Avatar", Rect.New(x, y, size, size)), "CircleRawImage")
  avatar.rectTransform:SetPivot(0.5, 0.5)
  avatar.texture = portrait(64)
  avatar.segments = 48
  Widgets.Label(canvas, "AvatarName", Rect.New(x - 40, y + size + 8, size + 80, 28), "Aria · Lv 12", 20)
  return avatar
end

--- A row of buttons; the locked ones are grey (the grey material) and take no clicks.
function LoginUi.Buttons(canvas, behaviour, x, y)
  local specs = {
    { "Settings", swatch(0.25, 0.55, 0.35), false },
    { "Shop", swatch(0.75, 0.35, 0.2), true },
    { "Events", swatch(0.3, 0.35, 0.8), true },
  }
  local buttons = {}
  for i, s in ipairs(specs) do
    local go = node(canvas, "Button" .. s[1], Rect.New(x + (i - 1) * 150, y, 136, 44))
    local image = ComponentTypes.Add(go, "ImageExtend")
    image.sprite = s[2]
    local label = Widgets.Label(go, "Label", Rect.New(0, 0, 136, 44), s[1], 20)
    label.raycastTarget = false
    ComponentTypes.Add(label.gameObject, "Outline")
    local button = ComponentTypes.Add(go, "Button")
    if s[3] then
      image.gray = true
      button.interactable = false
      label.text = s[1] .. " (locked)"
      label.fontSize = 16
    else
      behaviour:AddClick(go, function(obj)
        DemoAudio.Click()
        print("LoginUi: " .. obj.name .. " clicked")
      end)
    end
    buttons[s[1]] = image
  end
  return buttons
end

--- The server list: a masked viewport that scrolls its rows, fading them at its top and bottom edges.
function LoginUi.ServerList(canvas, x, y, w, h)
  local frame = Widgets.Panel(canvas, "ServerFrame", Rect.New(x - 3, y - 3, w + 6, h + 6), Color.New(1, 0.78, 0.3, 0.6))
  frame.raycastTarget = false
  local view = node(canvas, "ServerList", Rect.New(x, y, w, h))
  local back = ComponentTypes.Add(view, "Image")
  back.color = Color.New(0.06, 0.07, 0.12, 1)
  ComponentTypes.Add(view, "Mask")
  local scroll = ComponentTypes.Add(view, "ScrollRect")
  scroll.horizontal = false
  local rows, rowH = 14, 46
  local content = node(view, "Content", Rect.New(0, 0, w, rows * rowH))
  scroll.content = ComponentTypes.Get(content, "RectTransform")
  local names = { "Ashfall", "Brightwater", "Cinder Vale", "Duskmoor", "Emberlight", "Frosthold", "Gloamwood",
                  "Highspire", "Ironreach", "Jadecrest", "Kingsrest", "Lunaris", "Mistral", "Northmarch" }
  for i = 1, rows do
    local row = node(content, "Row" .. i, Rect.New(6, (i - 1) * rowH + 3, w - 12, rowH - 6))
    local image = ComponentTypes.Add(row, "Image")
    image.sprite = (i % 2 == 0) and swatch(0.22, 0.24, 0.38) or swatch(0.30, 0.26, 0.44)
    local label = Widgets.Label(row, "Name", Rect.New(14, 0, w - 40, rowH - 6), i .. "  " .. names[i], 18, TextAnchor.MiddleLeft)
    label.raycastTarget = false
    local drag = LuaDragListener.Get(row) -- dragging a row scrolls the list
    drag.onDragBegin = function(obj) LoginUi.dragged = obj.name end
  end
  local fade = ComponentTypes.Add(view, "GradientItem")
  fade:Init(canvas.transform, ComponentTypes.Get(view, "RectTransform"))
  Widgets.Label(canvas, "ServerTitle", Rect.New(x, y - 34, w, 30), "Servers", 22)
  return scroll
end

--- "Tap to start": a click on the prompt (a Lua click listener) or any key starts once.
function LoginUi.StartPrompt(prompt, onStart)
  local started = false
  local function start(how)
    if started then return end
    started = true
    prompt.text = "Entering the realm…"
    print("LoginUi: start (" .. how .. ")")
    if onStart then onStart(how) end
  end
  LuaClickListener.Get(prompt.gameObject).onClick = function(obj, x, y)
    start(string.format("click at %d,%d", x, y))
  end
  UpdateBeat:Add(function()
    if Input.anyKeyDown and not Input.GetMouseButtonDown(0) and not Input.GetKeyDown(KeyCode.Escape) then start("key") end
  end)
  return start
end

--- Adds the interactive parts to the login canvas.
function LoginUi.Build(canvas, prompt, onStart)
  local w, h = Screen.width, Screen.height
  local behaviour = ComponentTypes.Add(canvas, "LuaBehaviour")
  local size = math.floor(h * 0.2)
  LoginUi.avatar = LoginUi.Avatar(canvas, math.floor(w * 0.06), math.floor(h * 0.08), size)
  LoginUi.buttons = LoginUi.Buttons(canvas, behaviour, math.floor(w * 0.03), math.floor(h * 0.84))
  LoginUi.list = LoginUi.ServerList(canvas, math.floor(w * 0.74), math.floor(h * 0.12), math.floor(w * 0.22), math.floor(h * 0.52))
  LoginUi.start = LoginUi.StartPrompt(prompt, onStart)
  LoginUi.behaviour = behaviour
end
