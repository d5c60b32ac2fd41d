-- Escape opens a small menu over the game: resume or quit.
require "game/ui/Widgets"

EscMenu = EscMenu or {}

local function button(parent, name, y, text, onClick)
  local b = Widgets.Panel(parent, name, Rect.New(40, y, 220, 44), Color.New(0.3, 0.26, 0.44, 1))
  local l = Widgets.Label(b.gameObject, "Label", Rect.New(0, 0, 220, 44), text, 20)
  l.raycastTarget = false
  LuaClickListener.Get(b.gameObject).onClick = function() onClick() end
  return b
end

function EscMenu.Build()
  local w, h = Screen.width, Screen.height
  local go = GameObject.New("MenuCanvas")
  ComponentTypes.Add(go, "Canvas").sortingOrder = 20
  local shade = Widgets.Panel(go, "Shade", Rect.New(0, 0, w, h), Color.New(0, 0, 0, 0.5))
  local box = Widgets.Panel(shade.gameObject, "Box", Rect.New((w - 300) / 2, (h - 200) / 2, 300, 200), Color.New(0.1, 0.1, 0.18, 0.95))
  Widgets.Label(box.gameObject, "Title", Rect.New(0, 8, 300, 36), "Menu", 24)
  button(box.gameObject, "Resume", 60, "Resume", function() EscMenu.Show(false) end)
  button(box.gameObject, "Quit", 124, "Quit", function() print("EscMenu: quit") Application.Quit() end)
  EscMenu.canvas = go
  EscMenu.Show(false)
  UpdateBeat:Add(function()
    if Input.GetKeyDown(KeyCode.Escape) and not (TownChat and (TownChat.typing or TownChat.closedAt == Time.frameCount)) then
      EscMenu.Show(not EscMenu.open)
    end
  end)
end

function EscMenu.Show(open)
  EscMenu.open = open
  EscMenu.canvas:SetActive(open)
end

return EscMenu
