using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(WwiseWrapper), "StopAll", "PostEvent", "StopPlayingId", "ExecuteActionOnEvent", "SetSwitch", "SetRTPCValue", "SetState", "SetGameObjectPosition", "SetCurrentLanguage", "LoadBank", "PreLoadBank", "UnloadPreloadBank", "UnloadBank", "LoadInitBank", "UnloadInitBank", "AddExternalPath", "AddBasePath", "AddAudioListener", "AddGameObj", "SetGameObjectOutputBusVolume", "WwiseTerminate", "GetRTPCValue")]
[assembly: LuaBind(typeof(SoundCallbackType))]
[assembly: LuaBind(typeof(SoundEventInfo), "EventId", "PlayingId", "GameObject")]
[assembly: LuaBind(typeof(SoundDurationInfo), "DurationMs")]
[assembly: LuaBind(typeof(SoundMarkerInfo), "MarkerName", "MarkerTimeMs")]
