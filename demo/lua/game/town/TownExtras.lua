-- What the town adds on top of the map: its tune, push-to-talk voice messages and the rich-text chat
-- panel (faces, links, escaped player text) fed by the game server's chat.
TownExtras = {}

--- True while a line of text is being typed, so letter keys are not shortcuts.
function TownExtras.KeyboardTaken()
  if TownChat and TownChat.typing then return true end
  return NameEntry ~= nil and NameEntry.entry ~= nil and not NameEntry.done
end

function TownExtras.Attach()
  DemoAudio.Music("town_theme")
  VoiceChat.Start(function(text) if TownWorld.status then TownWorld.status.text = text end end)
  local w, h = Screen.width, Screen.height
  local pw = math.floor(w * 0.3)
  -- top left, under the status line: the map's right side stays free to click
  ChatPanel.Build(TownWorld.canvas, 10, 40, pw, math.floor(h * 0.42))
  ChatPanel.ShowArabic(false)
  ChatPanel.AddSystem("<color=#9fd7ff>Hold V to talk · I bag · O settings</color>")
  Network.AddListener(function(kind, line)
    if kind == "chat" then ChatPanel.Add(line.name, line.text) end
  end)
  -- torches either side of the spawn, sparks where the player clicks, a trail while Shift is held
  local ax, ay = TownMap.CellCentre(30, 30)
  local bx, by = TownMap.CellCentre(35, 30)
  TownEffects.Attach(TownWorld, { { ax, ay }, { bx, by } })
  TownGate.Attach(TownWorld.world)
  TownReconnect.Attach()
  TownAutoplay.Attach()
end

return TownExtras
