-- Chat in the town (the rich-text panel of the login screen is game/chat/ChatPanel.lua): the last lines heard, bottom left, and a line to type in. Enter opens the line,
-- Enter again sends it (Network.Chat), Escape closes it. TownChat.AddLine(name, text) is the hook
-- other screens use to show a line; TownChat.typing tells whether the keyboard is taken.
require "game/ui/Widgets"
require "game/ui/TextEntry"
require "game/login/Network"

TownChat = TownChat or {}
TownChat.maxLines = 8
TownChat.lines = {}
TownChat.typing = false

function TownChat.Build()
  local w, h = Screen.width, Screen.height
  local go = GameObject.New("ChatCanvas")
  local canvas = ComponentTypes.Add(go, "Canvas")
  canvas.sortingOrder = 10
  TownChat.canvas = go
  local pw, lh = math.floor(w * 0.42), 22
  local ph = lh * TownChat.maxLines + 44
  local back = Widgets.Panel(go, "ChatBack", Rect.New(10, h - ph - 10, pw, ph), Color.New(0.05, 0.06, 0.1, 0.55))
  TownChat.labels = {}
  for i = 1, TownChat.maxLines do
    local l = Widgets.Label(back.gameObject, "Line" .. i, Rect.New(10, 6 + (i - 1) * lh, pw - 20, lh), "", 16, TextAnchor.MiddleLeft)
    l.raycastTarget = false
    TownChat.labels[i] = l
  end
  TownChat.input = Widgets.Label(back.gameObject, "Input", Rect.New(10, ph - 32, pw - 20, 26), "", 16, TextAnchor.MiddleLeft)
  TownChat.input.raycastTarget = false
  TownChat.Idle()
  Network.AddListener(function(kind, line)
    if kind == "chat" then TownChat.AddLine(line.name, line.text) end
  end)
  UpdateBeat:Add(TownChat.Update)
end

function TownChat.Idle()
  TownChat.typing = false
  TownChat.closedAt = Time.frameCount -- the Escape that closed the line opens no menu
  TownChat.entry = nil
  TownChat.input.text = "Enter: chat"
  TownChat.input.color = Color.New(0.7, 0.72, 0.8, 1)
end

--- Shows one line, the oldest scrolling away.
function TownChat.AddLine(name, text)
  table.insert(TownChat.lines, { name = name, text = text })
  while #TownChat.lines > TownChat.maxLines do table.remove(TownChat.lines, 1) end
  local first = TownChat.maxLines - #TownChat.lines
  for i, label in ipairs(TownChat.labels) do
    local line = TownChat.lines[i - first]
    label.text = line and (line.name .. ": " .. line.text) or ""
    local mine = line and TownWorld and TownWorld.me and line.name == TownWorld.me.name
    label.color = mine and Color.New(1, 0.9, 0.45, 1) or Color.New(1, 1, 1, 1)
  end
end

function TownChat.Update(dt)
  if TownReconnect and TownReconnect.shown then return end -- Enter reconnects while the server is away
  if TownChat.entry then
    TownChat.entry:Update(dt)
  elseif Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
    TownChat.typing = true
    TownChat.input.color = Color.New(1, 1, 1, 1)
    TownChat.entry = TextEntry.New(TownChat.input, { prefix = "Say: ", max = 200,
      onSubmit = function(text)
        if text ~= "" then Network.Chat(text) end
        TownChat.Idle()
      end,
      onCancel = TownChat.Idle })
  end
end

return TownChat
