-- The demo game's main script. The framework runs this file once, then calls GameModule.Main().
require "game/ui/Widgets"
require "game/ui/Panels"
require "game/login/LoginUi"
require "game/audio/DemoAudio"
local LoginStyle = require "game.ui.LoginStyle"
require "game/debug/DebugKeys"
require "game/town/Town"
require "game/sdk/SdkLogin"
require "game/chat/ChatPanel"
require "game/login/NameEntry"
require "game/town/TownWorld"
require "game/chat/TownChat"
require "game/ui/EscMenu"
require "game/bot/Bot"
require "game/chat/VoiceChat"
require "game/effects/TownEffects"
require "game/town/TownExtras"
require "game/town/TownGate"
require "game/town/TownAutoplay"
require "game/town/TownReconnect"
require "game/town/TownProps"

GameModule = {}

local function emblem(size)
  -- A small crest drawn pixel by pixel: a gold diamond with a darker rim on a clear background.
  local tex = Texture2D.New(size, size)
  local clear = Color.New(0, 0, 0, 0)
  local gold = Color.New(1, 0.78, 0.3, 1)
  local rim = Color.New(0.55, 0.32, 0.1, 1)
  local half = size / 2
  for y = 0, size - 1 do
    for x = 0, size - 1 do
      local d = math.abs(x + 0.5 - half) + math.abs(y + 0.5 - half)
      if d < half - 6 then tex:SetPixel(x, y, gold)
      elseif d < half - 1 then tex:SetPixel(x, y, rim)
      else tex:SetPixel(x, y, clear) end
    end
  end
  tex:Apply()
  return tex
end

--- Builds the login screen: background, crest, title, prompt and version line.
function GameModule.ShowLoginScreen()
  local w, h = Screen.width, Screen.height
  local canvas = GameObject.New("LoginCanvas")
  ComponentTypes.Add(canvas, "Canvas")

  Widgets.Panel(canvas, "Background", Rect.New(0, 0, w, h), Color.New(0.09, 0.1, 0.17, 1))
  Widgets.Panel(canvas, "Band", Rect.New(0, h * 0.30, w, h * 0.34), Color.New(0.16, 0.14, 0.27, 1))

  local size = math.floor(math.min(w, h) * 0.22)
  Widgets.Picture(canvas, "Crest", Rect.New((w - size) / 2, h * 0.08, size, size), emblem(64))

  local title = Widgets.Label(canvas, "Title", Rect.New(0, h * 0.34, w, h * 0.12), LoginStyle.title, math.floor(h * 0.09))
  Widgets.Label(canvas, "Subtitle", Rect.New(0, h * 0.47, w, h * 0.07), "星落之境 · Realm of Fallen Stars", math.floor(h * 0.04))
  local prompt = Widgets.Label(canvas, "Prompt", Rect.New(0, h * 0.74, w, h * 0.07), LoginStyle.prompt, math.floor(h * 0.035))
  Widgets.Label(canvas, "Version", Rect.New(0, h * 0.93, w - 16, h * 0.05),
    AppConst.AppName .. " · " .. (AppConst.DebugMode and "development" or "release") .. " · " .. (jit and jit.version or _VERSION),
    math.floor(h * 0.025), TextAnchor.MiddleRight).color = Color.New(0.6, 0.62, 0.7, 1)

  GameModule.screen = { title = title, prompt = prompt }
  LoginStyle.Apply(GameModule.screen)

  -- The prompt breathes so the screen visibly runs.
  local t = 0
  local tint = Color.New(1, 1, 1, 1) -- one colour changed in place: the setter copies it
  UpdateBeat:Add(function(dt)
    if GameModule.inTown then return end
    t = t + dt
    tint.a = 0.55 + 0.45 * math.abs(math.sin(t * LoginStyle.breathSpeed))
    prompt.color = tint
  end)
  -- With a game server address (scripts/play) "tap to start" asks for a name and logs in to it;
  -- otherwise the channel SDK's log-in runs (game/sdk/SdkLogin.lua).
  local onStart = nil
  if NameEntry.Configured() then
    local message = Widgets.Label(canvas, "Message", Rect.New(w * 0.25, h * 0.80, w * 0.5, h * 0.04), "", math.floor(h * 0.026))
    onStart = function() NameEntry.Show(prompt, message, GameModule.EnterTown) end
  end
  LoginUi.Build(canvas, prompt, onStart)
  if onStart and TownAutoplay.On() then LoginUi.start("autoplay") end
  ChatPanel.Build(canvas, math.floor(w * 0.02), math.floor(h * 0.33), math.floor(w * 0.25), math.floor(h * 0.49))
  ChatPanel.Seed()
  GameModule.canvas = canvas
  GameModule.prompt = prompt
  return canvas
end

--- Changes the breathing prompt line.
function GameModule.SetPrompt(text)
  if GameModule.prompt then GameModule.prompt.text = text end
end

--- Leaves the login screen for the town, with the chat panel over it.
function GameModule.EnterTown(name)
  GameModule.inTown = true
  GameObject.Destroy(GameModule.canvas)
  GameModule.canvas = nil
  if Panels.layer then Panels.layer:SetActive(false) end -- the login screen's panels stay behind
  TownWorld.Enter(name)
  TownChat.Build()
end

function GameModule.Main()
  -- CORVEL_DEMO_SCENE=effects opens the effects scene instead of the login screen.
  if os and os.getenv and os.getenv("CORVEL_DEMO_SCENE") == "effects" then
    require "game/effects/EffectsScene"
    EffectsScene.Show()
    GameModule.started = true
    Util.ClosePreLoadView()
    return
  end
  DebugKeys.Start()
  local canvas = GameModule.ShowLoginScreen()
  if not NameEntry.Configured() then SdkLogin.Attach(canvas) end
  EscMenu.Build()
  Bot.Start()
  DemoAudio.Music("login_theme")
  Panels.Start()
  GameModule.started = true
  -- The first screen is up: the loading view and the start-up machine go.
  Util.ClosePreLoadView()
  print("GameModule.Main: login screen shown")
end
