-- How the login screen reads: its title, prompt, colours and the prompt's breathing speed.
-- In development mode, edit this file while the demo runs: on save the screen follows, without a restart.
local LoginStyle = {
  title = "Velthar",
  titleColor = { 1, 0.86, 0.5 },
  prompt = "点击开始游戏 — Tap to start",
  breathSpeed = 2,
}

--- Puts the texts and colours on the screen's labels.
function LoginStyle.Apply(screen)
  screen.title.text = LoginStyle.title
  local c = LoginStyle.titleColor
  screen.title.color = Color.New(c[1], c[2], c[3], 1)
  screen.prompt.text = LoginStyle.prompt
end

--- Called after this file was loaded again: the screen already built shows the new style.
function LoginStyle.OnReload()
  if GameModule and GameModule.screen then LoginStyle.Apply(GameModule.screen) end
end

return LoginStyle
