-- Network events from the framework arrive here, one call per event, on the main thread.
Network = {}

local names = { [101] = "connect", [102] = "exception", [103] = "disconnect", [104] = "message" }

function Network.OnSocket(id, buffer)
  print("Network.OnSocket " .. (names[id] or tostring(id)))
end

function Network.CatchWarnLog(stack)
  print("Network.CatchWarnLog " .. tostring(stack))
end

print("Network ready")
