-- The demo's sound: a tune per screen and a click for buttons, from the "sound" bundle (fetched the
-- first time it is needed). Clicks come from the sound manager's pool, so quick clicks overlap.
DemoAudio = {}

local function sound() return LuaHelper.GetSoundManager() end

--- Plays a looping tune ("login_theme", "town_theme") in place of the one playing.
function DemoAudio.Music(name)
  local s = sound()
  if s == nil or DemoAudio.playing == name then return end
  DemoAudio.playing = name
  s:PlayBacksound("sound", name, 0.5)
end

--- One click; several can sound at once.
function DemoAudio.Click()
  local s = sound()
  if s then s:PlayEffect("sound", "click", false, 1, 1, true) end
end

--- Makes every click of a button also sound.
function DemoAudio.Clicky(button)
  if button and button.onClick then button.onClick:AddListener(DemoAudio.Click) end
end

return DemoAudio
