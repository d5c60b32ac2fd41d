-- Runs after Main: the demo has no server, so its first screen is up at once and the loading view goes.
Network = Network or {}

function Network.OnSocket(id, buffer)
end

Util.Log("demo: first screen")
Util.ClosePreLoadView()

return Network
