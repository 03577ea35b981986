using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
// Voice chat: the helper that installs the scripts' callbacks, and the voice SDK's classes scripts call directly.
[assembly: LuaBind(typeof(GME.TencentSdkHelper), "New", "Clear", "SetOnRecordFileComplete", "SetOnUploadFileComplete", "SetOnDownloadFileComplete", "SetOnPlayFileComplete", "SetOnSpeechToTextComplete", "SetOnStreamingSpeechComplete")]
