-- The chat panel: lines with faces from the face atlas and clickable links, a status line that shows the last
-- link clicked, and a toggle that shows an Arabic line and an Arabic input field that shapes as it is typed.
-- Other code feeds it with ChatPanel.Add(name, text) (player text, escaped) and ChatPanel.AddSystem(markup).
require "game/ui/Widgets"

ChatPanel = { messages = {}, lines = {}, capacity = 8 }

local function node(parent, name, rect)
  local go = GameObject.New(name)
  go.transform:SetParent(parent.transform, false)
  ComponentTypes.Add(go, "RectTransform"):SetRect(rect)
  return go
end

local function faces() return LuaHelper.GetInlineSpriteManager() end

--- Called with the link's parameter (for <a=quest_7> it is "=quest_7") and the screen position.
function ChatPanel.OnLink(name, x, y)
  ChatPanel.clicked = name
  ChatPanel.status.text = string.format("Clicked link %s at %d,%d", name, x, y)
  print("ChatPanel: link " .. name .. " clicked")
end

local function layout()
  local p = ChatPanel
  local y = p.linesTop
  local first = math.max(1, #p.messages - p.capacity + 1)
  local used = 0
  for i = first, #p.messages do
    used = used + 1
    local line = p.lines[used]
    line.gameObject:SetActive(true)
    line.rectTransform:SetRect(Rect.New(10, y, p.width - 20, 400))
    faces():PackageInlineText(line, p.messages[i], true)
    local h = math.ceil(line.preferredHeight) + 2
    line.rectTransform:SetRect(Rect.New(10, y, p.width - 20, h))
    y = y + h + 4
  end
  for i = used + 1, #p.lines do p.lines[i].gameObject:SetActive(false) end
  -- Older lines scroll out at the top when the newest would pass the bottom.
  if y > p.linesBottom and #p.messages > 1 and p.capacity > 1 then
    p.capacity = p.capacity - 1
    layout()
  end
end

--- A message a player wrote: the name and text may hold faces (<#f_001>) but no other markup.
function ChatPanel.Add(name, text)
  local safeName, safeText = InlieText.EscapeText(name), InlieText.EscapeText(text)
  -- Arabic letters (UTF-8 lead bytes 0xD8-0xDB) are joined and put in display order.
  if safeText:find("[\216-\219]") then safeText = ArabicTools.SetArabicWord(safeText) end
  ChatPanel.AddSystem("<color=#ffd27f><b>" .. safeName .. "</b></color>: " .. safeText)
end

--- A line the game composed itself: colours, faces and links (<a=param>text</a>) as written.
function ChatPanel.AddSystem(markup)
  table.insert(ChatPanel.messages, markup)
  ChatPanel.capacity = 8
  layout()
end

--- Shows or hides the Arabic line and input.
function ChatPanel.ShowArabic(on)
  ChatPanel.arabicOn = on
  ChatPanel.arabic:SetActive(on)
  ChatPanel.toggleLabel.text = on and "Arabic: on" or "Arabic: off"
end

local function arabicSection(panel, w, top)
  local group = node(panel, "Arabic", Rect.New(0, top, w, 100))
  Widgets.Panel(group, "ArabicBack", Rect.New(6, 0, w - 12, 98), Color.New(0.16, 0.13, 0.24, 1)).raycastTarget = false
  local line = Widgets.Label(group, "ArabicLine", Rect.New(12, 2, w - 24, 30), "", 19, TextAnchor.MiddleRight)
  ArabicTools.DealArabicString(line, ArabicTools.SetArabicWord("مرحبا بكم في فلثار 2024"), w - 24, true, true, true)
  line.raycastTarget = false
  local fieldGo = node(group, "ArabicInput", Rect.New(12, 34, w - 24, 34))
  Widgets.Panel(group, "InputBack", Rect.New(12, 34, w - 24, 34), Color.New(0.05, 0.05, 0.1, 1)).raycastTarget = false
  fieldGo.transform:SetAsLastSibling()
  local field = ComponentTypes.Add(fieldGo, "ArabicFixInputText")
  local label = Widgets.Label(fieldGo, "Text", Rect.New(6, 0, w - 36, 34), "", 19, TextAnchor.MiddleRight)
  field.textComponent = label
  field.text = "سلام عليكم"
  Widgets.Label(group, "ArabicHint", Rect.New(12, 70, w - 24, 26), "Type Arabic: it joins as you type", 14, TextAnchor.MiddleLeft)
    .color = Color.New(0.7, 0.7, 0.8, 1)
  ChatPanel.input = field
  return group
end

--- Builds the panel at (x, y) in its parent, w × h.
function ChatPanel.Build(parent, x, y, w, h)
  local panel = node(parent, "ChatPanel", Rect.New(x, y, w, h))
  Widgets.Panel(panel, "ChatBack", Rect.New(0, 0, w, h), Color.New(0.04, 0.05, 0.09, 0.85)).raycastTarget = false
  Widgets.Label(panel, "ChatTitle", Rect.New(10, 4, w - 130, 28), "Chat", 20, TextAnchor.MiddleLeft)
  local toggle = node(panel, "ArabicToggle", Rect.New(w - 120, 6, 110, 26))
  ComponentTypes.Add(toggle, "Image").color = Color.New(0.3, 0.25, 0.5, 1)
  ChatPanel.toggleLabel = Widgets.Label(toggle, "Label", Rect.New(0, 0, 110, 26), "Arabic: off", 15)
  ChatPanel.toggleLabel.raycastTarget = false
  LuaClickListener.Get(toggle).onClick = function() ChatPanel.ShowArabic(not ChatPanel.arabicOn) end

  ChatPanel.status = Widgets.Label(panel, "ChatStatus", Rect.New(10, h - 28, w - 20, 24), "Click a link", 14, TextAnchor.MiddleLeft)
  ChatPanel.status.color = Color.New(0.55, 0.85, 1, 1)
  ChatPanel.width, ChatPanel.linesTop = w, 38
  ChatPanel.arabic = arabicSection(panel, w, h - 132)
  ChatPanel.linesBottom = h - 134
  for i = 1, ChatPanel.capacity do
    local line = ComponentTypes.Add(node(panel, "ChatLine" .. i, Rect.New(10, 38, w - 20, 40)), "InlieText")
    line.fontSize = 16
    line:AddLinkEvent(ChatPanel.OnLink)
    ChatPanel.lines[i] = line
  end
  ChatPanel.panel = panel
  ChatPanel.ShowArabic(true)
  return panel
end

--- Lines shown until the game server's chat feeds the panel.
function ChatPanel.Seed()
  ChatPanel.AddSystem("<color=#9fe870>[System]</color> Welcome to Velthar <#f_001> Try the <a=quest_7><color=#6cc8ff>Dragon's Hoard quest</color></a> or visit the <a=shop><color=#6cc8ff>market square</color></a> <#f_horn>")
  ChatPanel.Add("Aria", "hi all <#f_004><#f_012> anyone up for a raid?")
  ChatPanel.Add("Borin<b>", "<a=evil>not a link</a> <size=90>big?</size> 星落 <#f_006>")
end
