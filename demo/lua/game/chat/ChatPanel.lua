-- Chat in the town: the last lines heard, bottom left, and a line to type in. Enter opens the line,
-- Enter again sends it (Network.Chat), Escape closes it. ChatPanel.AddLine(name, text) is the hook
-- other screens use to show a line; ChatPanel.typing tells whether the keyboard is taken.
require "game/ui/Widgets"
require "game/ui/TextEntry"
require "game/login/Network"

ChatPanel = ChatPanel or {}
ChatPanel.maxLines = 8
ChatPanel.lines = {}
ChatPanel.typing = false

function ChatPanel.Build()
  local w, h = Screen.width, Screen.height
  local go = GameObject.New("ChatCanvas")
  local canvas = ComponentTypes.Add(go, "Canvas")
  canvas.sortingOrder = 10
  ChatPanel.canvas = go
  local pw, lh = math.floor(w * 0.42), 22
  local ph = lh * ChatPanel.maxLines + 44
  local back = Widgets.Panel(go, "ChatBack", Rect.New(10, h - ph - 10, pw, ph), Color.New(0.05, 0.06, 0.1, 0.55))
  ChatPanel.labels = {}
  for i = 1, ChatPanel.maxLines do
    local l = Widgets.Label(back.gameObject, "Line" .. i, Rect.New(10, 6 + (i - 1) * lh, pw - 20, lh), "", 16, TextAnchor.MiddleLeft)
    l.raycastTarget = false
    ChatPanel.labels[i] = l
  end
  ChatPanel.input = Widgets.Label(back.gameObject, "Input", Rect.New(10, ph - 32, pw - 20, 26), "", 16, TextAnchor.MiddleLeft)
  ChatPanel.input.raycastTarget = false
  ChatPanel.Idle()
  Network.AddListener(function(kind, line)
    if kind == "chat" then ChatPanel.AddLine(line.name, line.text) end
  end)
  UpdateBeat:Add(ChatPanel.Update)
end

function ChatPanel.Idle()
  ChatPanel.typing = false
  ChatPanel.closedAt = Time.frameCount -- the Escape that closed the line opens no menu
  ChatPanel.entry = nil
  ChatPanel.input.text = "Enter: chat"
  ChatPanel.input.color = Color.New(0.7, 0.72, 0.8, 1)
end

--- Shows one line, the oldest scrolling away.
function ChatPanel.AddLine(name, text)
  table.insert(ChatPanel.lines, { name = name, text = text })
  while #ChatPanel.lines > ChatPanel.maxLines do table.remove(ChatPanel.lines, 1) end
  local first = ChatPanel.maxLines - #ChatPanel.lines
  for i, label in ipairs(ChatPanel.labels) do
    local line = ChatPanel.lines[i - first]
    label.text = line and (line.name .. ": " .. line.text) or ""
    local mine = line and Town and Town.me and line.name == Town.me.name
    label.color = mine and Color.New(1, 0.9, 0.45, 1) or Color.New(1, 1, 1, 1)
  end
end

function ChatPanel.Update(dt)
  if ChatPanel.entry then
    ChatPanel.entry:Update(dt)
  elseif Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
    ChatPanel.typing = true
    ChatPanel.input.color = Color.New(1, 1, 1, 1)
    ChatPanel.entry = TextEntry.New(ChatPanel.input, { prefix = "Say: ", max = 200,
      onSubmit = function(text)
        if text ~= "" then Network.Chat(text) end
        ChatPanel.Idle()
      end,
      onCancel = ChatPanel.Idle })
  end
end

return ChatPanel
