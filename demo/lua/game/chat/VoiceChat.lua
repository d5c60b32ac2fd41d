-- Push-to-talk voice messages: hold V to record, release to send. The recording is a WAV file in the
-- voice cache; it goes to the other players on the map in pieces through the game server, and each
-- one that arrives whole is turned into a clip and played.
VoiceChat = { inbox = {}, sent = 0 }

local function sound() return LuaHelper.GetSoundManager() end
local function recorder() return LuaHelper.GetRecordManager() end
local function say(text)
  print("VoiceChat: " .. text)
  if VoiceChat.status then VoiceChat.status(text) end
end

local function outPath() return AppConst.CachedVoicePath .. "/outgoing.wav" end

function VoiceChat.Begin()
  if VoiceChat.recording then return end
  VoiceChat.recording = true
  recorder():StartRecord(outPath())
  say("recording… (release V to send)")
end

function VoiceChat.Finish()
  if not VoiceChat.recording then return end
  VoiceChat.recording = false
  recorder():StopRecord()
end

--- Sends the file just written, in the pieces the sound manager cut it into.
local function send()
  sound():LoadVoice(outPath(), function(clip, pieces)
    if clip == -1 or pieces == nil then say("the recording could not be read") return end
    VoiceChat.sent = VoiceChat.sent + 1
    local count = #pieces
    for i = 0, count - 1 do Network.SendVoice(VoiceChat.sent, i, count, pieces[i]) end
    say(string.format("sent a voice message: %.1f s in %d piece(s)", clip.length, count))
  end)
end

--- The recorder's news, which comes back through the SDK manager's event channel.
function VoiceChat.OnSpeaker(func, data)
  if func == "onEndOfSpeech" then send()
  elseif func == "onRecordFailed" then VoiceChat.recording = false VoiceChat.talk = nil say("no recording: " .. tostring(data)) end
end

local function heard(kind, id, message, index, count, piece)
  if kind ~= "voice" then return end
  local key = id .. ":" .. message
  local box = VoiceChat.inbox[key] or { parts = {}, got = 0 }
  VoiceChat.inbox[key] = box
  if box.parts[index + 1] == nil then box.got = box.got + 1 end
  box.parts[index + 1] = piece
  if box.got < count then return end
  VoiceChat.inbox[key] = nil
  local who = Network.players[id] and Network.players[id].name or ("player " .. id)
  local path = AppConst.CachedVoicePath .. "/from_" .. id .. "_" .. message .. ".wav"
  sound():CreateAudioClip(table.concat(box.parts), path, function(clip)
    if clip == -1 then say("a voice message from " .. who .. " could not be played") return end
    sound():PlayVoice(id * 1000 + message, clip, 1)
    say(string.format("%s says something (%.1f s)", who, clip.length))
  end)
end

--- Starts listening for V and for voice messages; `status` shows a line to the player.
function VoiceChat.Start(status)
  VoiceChat.status = status
  if VoiceChat.started then return end
  VoiceChat.started = true
  Network.AddListener(heard)
  -- the recorder's news comes through the SDK manager's event channel
  if ChannelSdk and not ChannelSdk.started then ChannelSdk.Start() end
  UpdateBeat:Add(function(dt)
    local free = not (TownExtras and TownExtras.KeyboardTaken())
    if free and Input.GetKeyDown(KeyCode.V) then VoiceChat.Begin() end
    if Input.GetKeyUp(KeyCode.V) then VoiceChat.Finish() end
    -- timed on the sound the microphone has delivered, which starts a little after the recording does
    -- (a framework without it: the clock since the recording began)
    local delivered = VoiceChat.talk and (recorder().recordedSeconds or (Time.time - VoiceChat.talkFrom))
    if VoiceChat.talk and delivered >= VoiceChat.talk then
      VoiceChat.talk = nil
      VoiceChat.Finish()
    end
  end)
  -- unattended runs (CORVEL_DEMO_AUTOPLAY=1) talk once on arrival
  if os.getenv("CORVEL_DEMO_AUTOPLAY") == "1" then VoiceChat.TalkFor(2.5) end
end

--- Records for `seconds`, then sends, as if V were held that long.
function VoiceChat.TalkFor(seconds)
  VoiceChat.Begin()
  VoiceChat.talk = seconds
  VoiceChat.talkFrom = Time.time
end

return VoiceChat
