-- The demo game's entry: the framework calls Main() once the resources are current.
GameModule = GameModule or {}

function Main()
  Util.Log("demo: Main")
  GameModule.started_at = Util.GetTime()
end

return GameModule
