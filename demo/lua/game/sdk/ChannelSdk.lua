-- The demo's side of the channel SDK: requests go out as JSON through SDKManager, every event text
-- comes back to ChannelSdk.OnEvent. Listeners hear ChannelSdk.AddListener(function(func, data) end).
local cjson = require "cjson.safe"

ChannelSdk = ChannelSdk or { listeners = {} }

local function manager()
  return LuaHelper.GetSDKManager()
end

function ChannelSdk.AddListener(listener)
  table.insert(ChannelSdk.listeners, listener)
end

function ChannelSdk.Call(func, fields)
  local request = { module = "SDKPlatform", func = func }
  for k, v in pairs(fields or {}) do request[k] = v end
  local sdk = manager()
  if sdk == nil then return false end
  sdk:CallSDKFunc(cjson.encode(request))
  return true
end

function ChannelSdk.OnEvent(text)
  local event = cjson.decode(text)
  if type(event) == "table" and event.module == "ChatSpeaker" and VoiceChat then VoiceChat.OnSpeaker(event.func, event.data) return end
  if type(event) ~= "table" or event.module ~= "SDKPlatform" then return end
  for _, listener in ipairs(ChannelSdk.listeners) do listener(event.func, event.data or {}) end
end

function ChannelSdk.Start()
  if ChannelSdk.started then return end
  local sdk = manager()
  if sdk == nil then return end
  sdk:RegisterCallbackFunc(ChannelSdk.OnEvent)
  ChannelSdk.started = true
  ChannelSdk.Call("InitSDK")
end

return ChannelSdk
