-- The voice demo: F4 starts a voice message, F4 again ends it. The message is then uploaded to the
-- game's server, fetched back by its file id, turned into text and played through the game's sound,
-- one step after the other, each step logged. Requiring the module
-- starts it, as a script routine on the Lua entry's component, so it ends with the VM on a reload;
-- the callbacks it sets replace those of an earlier VM.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Input = Vorn.Engine.Input
local Helper = GME.TencentSdkHelper
local Ok = GME.VoiceResult.Ok

local voice = {}

voice.KEY = 293 -- Vorn.Engine.Key.F4
voice.RECORDED = "demo/message.wav"
voice.RECEIVED = "demo/received.wav"

local context = GME.VoiceContext.GetInstance()
local ptt = context:GetPtt()

local function accepted(what, code)
  if code ~= Ok then
    EngineLog.Warning("[demo] voice " .. what .. " refused, code " .. code)
  end
  return code == Ok
end

Helper.SetOnRecordFileComplete(function(code, path)
  EngineLog.Info("[demo] voice recorded " .. path .. ", " .. ptt:GetVoiceFileDuration(path) .. " ms, code " .. code)
  if code == Ok then
    accepted("upload", ptt:UploadRecordedFile(path))
  end
end)

Helper.SetOnUploadFileComplete(function(code, path, fileid)
  EngineLog.Info("[demo] voice uploaded " .. path .. " as " .. fileid .. ", code " .. code)
  if code == Ok then
    accepted("download", ptt:DownloadRecordedFile(fileid, voice.RECEIVED))
  end
end)

Helper.SetOnDownloadFileComplete(function(code, path, fileid)
  EngineLog.Info("[demo] voice downloaded " .. fileid .. " to " .. path .. ", code " .. code)
  if code == Ok then
    accepted("speech to text", ptt:SpeechToText(fileid))
  end
end)

Helper.SetOnSpeechToTextComplete(function(code, fileid, text)
  EngineLog.Info("[demo] voice text of " .. fileid .. ": " .. text .. ", code " .. code)
  if code == Ok then
    accepted("play", ptt:PlayRecordedFile(voice.RECEIVED))
  end
end)

Helper.SetOnPlayFileComplete(function(code, path)
  EngineLog.Info("[demo] voice played " .. path .. ", code " .. code)
end)

function voice.toggle()
  if ptt.IsRecording then
    accepted("stop", ptt:StopRecording())
  elseif accepted("record", ptt:StartRecording(voice.RECORDED)) then
    EngineLog.Info("[demo] voice recording, F4 ends it")
  end
end

local function run()
  while true do
    if Input.GetKeyDown(voice.KEY) then
      voice.toggle()
    end
    coroutine.yield()
  end
end

accepted("init", context:Init("vorn-demo", "desktop-user"))
local host = GameObject.Find("LuaEntry"):GetComponent("LuaEntry")
ScriptRoutineExtension.StartScriptRoutine(host, run)

return voice
