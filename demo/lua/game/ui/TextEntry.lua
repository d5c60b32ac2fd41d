-- A one-line text entry read from the keyboard: typed text (Input.inputString), Backspace, Enter.
TextEntry = {}
TextEntry.__index = TextEntry

--- Shows `label` with the text typed so far and a caret; onSubmit(text) on Enter, onCancel on Escape.
function TextEntry.New(label, opts)
  local self = setmetatable({ label = label, text = opts.text or "", max = opts.max or 24,
    prefix = opts.prefix or "", onSubmit = opts.onSubmit, onCancel = opts.onCancel, active = true, t = 0 }, TextEntry)
  self:Show()
  return self
end

function TextEntry:Show()
  local caret = (self.active and math.floor(self.t * 2) % 2 == 0) and "|" or " "
  self.label.text = self.prefix .. self.text .. caret
end

function TextEntry:Update(dt)
  if not self.active then return end
  self.t = self.t + dt
  local typed = Input.inputString
  if typed ~= nil and typed ~= "" then
    for ch in typed:gmatch("[%z\1-\127\194-\244][\128-\191]*") do
      if ch:byte() >= 32 and ch:byte() ~= 127 and #self.text + #ch <= self.max * 4 then self.text = self.text .. ch end
    end
  end
  if Input.GetKeyDown(KeyCode.Backspace) or Input.GetKeyRepeat(KeyCode.Backspace) then
    self.text = self.text:gsub("[%z\1-\127\194-\244][\128-\191]*$", "")
  end
  if Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
    self:Show()
    if self.onSubmit then self.onSubmit(self.text) end -- may take the label over
    return
  elseif Input.GetKeyDown(KeyCode.Escape) and self.onCancel then
    self.onCancel()
    return
  end
  self:Show()
end

return TextEntry
