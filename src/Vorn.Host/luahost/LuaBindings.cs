using Vorn.Lua;

// The system's own classes scripts see, each with exactly the members the scripts use. A class
// that later work builds is added here by that work, one line each.
[assembly: LuaBind(typeof(Streaming.Streaming), "InitAsync", "Destroy", "LoadAssetAsync", "LoadAssetsAsync", "LoadLuaScriptAsync", "GetFileInfo", "GetNotExistPackList", "GetPackDetail", "GetAppPackRemoteUrl", "GetPatchRemoteUrl", "UpdatePackInfo", "UpdatePatchFileInfo", "GetBaseVersion", "GetVersion", "UpdateAssetVersion", "GetBootConfig")]
[assembly: LuaBind(typeof(Streaming.Const), "ASSET_PACK_INFO_NAME", "PATCH_ASSET_INFO_NAME", "LOCAL_DIR", "INSTALL_DIR", "PATCH_DIR", "PACK_DIR", "PACK_FILE_SUFFIX", "ASSETBUNDLE_DIR_PREFIX", "BUNDLE_MANIFEST_NAME", "BUNDLE_MANIFEST_BUNDLE_PATH", "BUNDLE_MANIFEST_ASSET_PATH", "VERSION_NAME", "BOOT_CONFIG_NAME", "PLATFORM_ARG_NAME", "MY_BOOT_CONFIG_NAME", "SHADER_VARIANT_PATH", "SHADER_COLLECTION_BUNDLE_PATH", "UI_BYTES_BUNDLE_PATH", "LUA_DIR_PREFIX", "LUA_BASE_PACK_NAME", "LUA_PATCH_PACK_NAME", "LUA_BASE_PACK", "LUA_PATCH_PACK", "LUA_RES_DIR", "LUA_BUNDLE_NAME", "LUA_BUNDLE_PATH")]
[assembly: LuaBind(typeof(Streaming.BootConfig), "New", "GetRawText", "GetJsonValue", "GetRemoteUrl", "GetPlatformUrl", "GetPaJsonValue", "GetAgentFlag", "GetAgentID")]
[assembly: LuaBind(typeof(Streaming.Request), "Start", "WaitForCompletion", "Release", "AddOnStartedFunc", "AddOnCompletedFunc", "AddOnReleasedFunc", "DebugName", "Progress", "IsValid", "IsDone")]
[assembly: LuaBind(typeof(Streaming.AssetRequest), "New", "GetAsset")]
[assembly: LuaBind(typeof(Streaming.AssetsRequest), "New", "GetAssets", "GetAsset")]
[assembly: LuaBind(typeof(Streaming.FileManager), "New", "UpdatePatchFileInfo", "UpdatePackInfo", "InitAsync", "Destroy", "GetFileInfo", "GetNotExistPackList", "GetPackDetail", "GetAppPackRemoteUrl", "GetPatchRemoteUrl")]
[assembly: LuaBind(typeof(VornFilePacker), "FromFile", "GetExtData", "GetFile", "getFileOffset")]
[assembly: LuaBind(typeof(VornCoroutineNative), "ExecuteWhen")]
[assembly: LuaBind(typeof(ScriptRoutineExtension), "StartScriptRoutine")]
[assembly: LuaBind(typeof(DontDestroyOnLoadManager), "DontDestroyOnLoad", "DestroyAll")]
[assembly: LuaBind(typeof(Reloader), "DoReload", "AppQuit", "InReload")]
[assembly: LuaBind(typeof(IOEx), "New", "isFile", "ExistFile", "CreateFile", "GetFileName", "GetFileNameWithoutExtension", "GetPathWithoutExtension", "ReadAllText", "ReadAllTextFromStreamingAssets", "WriteAllText", "ReadAllBytes", "ReadAllBytesFromStreamingAssets", "WriteAllBytes", "AppendAllText", "ExistDir", "CreateDir", "GetExtension", "GetDirName", "FileMove", "FileCopy", "DirCopy", "DirDelete", "FileDelete", "GetDirFiles", "GetDirDirs", "isDirEmpty", "DeleteFileWithMeta", "DeleteDirectoryWithMeta")]
[assembly: LuaBind(typeof(SystemExt.MD5Helper), "ComputeFileHash", "ComputeHash")]
[assembly: LuaBind(typeof(VornDownloadHttp), "New", "Start", "Stop", "HasFill", "data", "isDone", "error", "isError")]
[assembly: LuaBind(typeof(LogUploader), "Upload")]
[assembly: LuaBind(typeof(WebRequestHelper), "New", "HttpBasicAuth")]
[assembly: LuaBind(typeof(SDKShell), "getInstance", "login", "logout", "exit", "onLogReport", "pay", "isLogin", "submitChatData", "showPrivacyDialog", "showUserAgreementDialog", "SetSDKObjectOk", "OpenWebPage", "MyStopApp", "GetWxSystemInfo")]
[assembly: LuaBind(typeof(UIAssetManager), "InitAsync", "Destroy", "LoadUrl", "LoadUrls", "LoadPkgs", "Unload")]
[assembly: LuaBind(typeof(UIAssetManager.UILoadRequest), "New", "IsUnload", "OnFinished", "AssetPaths", Name = "UIAssetManager.UILoadRequest")]
[assembly: LuaBind(typeof(UIAssetCollector), "CollectByPackageName", "CollectByURL")]
[assembly: LuaBind(typeof(GLoaderEx), "New", "Dispose", "OnLoadExternalTextureFinish", "url", "icon")]
[assembly: LuaBind(typeof(Boot.BootUI), "ShowMain", "HideMain", "ClearMainAllContent", "SetMainContent", "TweenMainProgress", "WaitTweenMainProgress", "SetMainProgress", "SetMainVersionText", "ShowPopUpTwoAwait", "ShowPopUpSingleAwait")]
[assembly: LuaBind(typeof(SafeAreaAnchor), "New", "RequestSafeAreaInfo", "leftWidthOffset", "rightWidthOffset")]
[assembly: LuaBind(typeof(Streaming.AssetPackDetail), "name", "md5", "size", Name = "Streaming.AssetPackDetail")]
[assembly: LuaBind(typeof(CameraShake), "Shake", "DoShake", "DoCancelShake", "IsShaking", "IsCancelling", "DoBeginShakeGUI", "DoEndShakeGUI", "DoBeginShakeGUILayout", "DoEndShakeGUILayout")]
// The engine's debug overlay, drawn on inside a shake's group (CameraShake.DoBeginShakeGUI).
[assembly: LuaBind(typeof(Vorn.Engine.DebugOverlay), "Label", "FontSize")]
[assembly: LuaBind(typeof(GoUtil), "New", "SetTransformPosition3", "SetTransformFrowardNotNormalize", "SetTransformEulerAngles", "SetTransformLocalEulerAngles", "SetTransformLocalPosition3", "SetTransformLocalRotation", "SetTransformLocalScale", "SetTransformLocalPosScale", "GetSpaceCellParam", "ControlVecStep", "ForwardAttacker", "AimAt", "SetFlyTransform", "ShakeSimple", "StartRadialBlur", "EndRadialBlur", "ForceEndRadialBlur", "AddBlockRigid", "InitBodyConstraints", "RayCastGridCapsule", "CapsuleControllerMove", "CapsuleControllerMoveLocal", "IsFaceTo", "WorldToGuiPoint", "CopyComponent", "TransformWithCamera", "SetEffectTransform", "SetEffectRot")]
[assembly: LuaBind(typeof(ObjectSwing), "SetArchObject", "SetEnableYOff", "RotateRange", "RotPeriod", "YRange", "OffPeriod")]
[assembly: LuaBind(typeof(SpineOutline), "Enable", "Disable", "OulineColor", "OutlineWidth", "ThresholdEnd", "OutlineEnable")]
[assembly: LuaBind(typeof(SpineFillHelper), "New", "IsValid", "SetFillBrightness", "SetFillTransparent", "SetFillHelper")]
[assembly: LuaBind(typeof(SpineSegLooper), "SingleAnimStartLoop", "LoopStartFrame", "StartAnim", "LoopAnim", "TimeScale")]
[assembly: LuaBind(typeof(BaseBehaviour), "Init", "GetLoopParticleSystems", "StopAll", "RestartAll", "SetAnimation", "getLength", "getRealLength", "SetColor")]
[assembly: LuaBind(typeof(Effect), "IsStop", "StopByNature", "IsLoop", "SetSkew", "SetSpeed")]
// The demo puts a skeleton on an object: its data from a streamed document, the animation it plays.
[assembly: LuaBind(typeof(Vorn.Skeleton.Engine.SkeletonAnimationComponent), "SkeletonDataAsset", "AnimationName", "Loop", "Scale")]
[assembly: LuaBind(typeof(Vorn.Skeleton.Engine.SkeletonDataAsset), "Find")]
[assembly: LuaBind(typeof(WwiseWrapper), "StopAll", "PostEvent", "StopPlayingId", "ExecuteActionOnEvent", "SetSwitch", "SetRTPCValue", "SetState", "SetGameObjectPosition", "SetCurrentLanguage", "LoadBank", "PreLoadBank", "UnloadPreloadBank", "UnloadBank", "LoadInitBank", "UnloadInitBank", "AddExternalPath", "AddBasePath", "AddAudioListener", "AddGameObj", "SetGameObjectOutputBusVolume", "WwiseTerminate", "GetRTPCValue")]
[assembly: LuaBind(typeof(SoundCallbackType))]
[assembly: LuaBind(typeof(SoundEventInfo), "EventId", "PlayingId", "GameObject")]
[assembly: LuaBind(typeof(SoundDurationInfo), "DurationMs")]
[assembly: LuaBind(typeof(SoundMarkerInfo), "MarkerName", "MarkerTimeMs")]

// The sound engine's enumerations that the audio facade takes: fade curves and event actions.
[assembly: LuaBind(typeof(Vorn.Audio.FadeCurve), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Vorn.Audio.EventAction), Order = LuaBindOrder.Engine)]

[assembly: LuaBind(typeof(ScreenBlurEffect), "EnableBlurRender", "DisabledBlurRender", "BlurSize", "BlurIteration", "BlurSpread", "BlurDownSample")]
[assembly: LuaBind(typeof(BlurData), "New", "blurSize", "blurIteration", "blurDownSample", "blurSpread")]
[assembly: LuaBind(typeof(BlurFilterFixed), "New", "Dispose", "Update", "downsample", "blurSpread", "blurIteration", "target")]
[assembly: LuaDelegate(typeof(System.Action<Vorn.Engine.RenderTexture>))]

// The screen effects' demo: the radial blur and the colour shift, which the scripts otherwise reach
// through other classes; the captured texture it gives back and the keys it is driven by are the
// engine's (Vorn.Engine.RenderTexture, Vorn.Engine.Input).
[assembly: LuaBind(typeof(RadialBlur), "DoBlur", "EndBlur", "ForceEndBlur", "OverlapCount")]
[assembly: LuaBind(typeof(Red2Orange), "Enabled", "Rate", "isSupported")]

// The UI layer: packages and the objects made from them, the root they go on, texts, buttons,
// loaders, progress bars, controllers and tweens.
[assembly: LuaBind(typeof(Vorn.UI.UIPackage), "AddPackage", "GetByName", "GetById", "CreateObjectFromURL", "RemovePackage", "UnloadAssetOfFile", "Id", "Name", "AssetPrefix", "IsRemoved", "CreateObject", "UnloadAssets")]
[assembly: LuaBind(typeof(Vorn.UI.UIObject), "Name", "Visible", "Touchable", "Parent", "Root", "X", "Y", "Width", "Height", "IsDisplayed", "IsShownOnRoot", "SetPosition", "SetSize", "SetPivot", "Center", "MakeFullScreen", "AddRelation", "RemoveRelation", "RemoveFromParent", "Dispose", "AsComponent", "AsTextField", "AsRichTextField", "AsButton", "AsLoader", "AsProgressBar", "AsImage", "AsSlider")]
[assembly: LuaBind(typeof(Vorn.UI.UIComponent), "AddChild", "RemoveChild", "RemoveChildren", "GetChild", "GetChildAt", "GetChildByPath", "GetChildIndex", "SetChildIndex", "ChildCount", "AddController", "GetController")]
[assembly: LuaBind(typeof(Vorn.UI.UIRoot), "Instance", "ContentScaleFactor", "SetContentScaleFactor", "Refresh")]
[assembly: LuaBind(typeof(Vorn.UI.ScreenMatchMode))]
[assembly: LuaBind(typeof(Vorn.UI.UIResourceType))]
[assembly: LuaBind(typeof(Vorn.UI.DestroyMethod))]
[assembly: LuaBind(typeof(Vorn.UI.UITextField), "New", "Text", "Color", "Font", "FontSize", "Align", "VerticalAlign")]
[assembly: LuaBind(typeof(Vorn.UI.UIRichTextField))]
[assembly: LuaBind(typeof(Vorn.UI.TextAlign))]
[assembly: LuaBind(typeof(Vorn.UI.VerticalAlign))]
[assembly: LuaBind(typeof(Vorn.UI.UIButton), "OnClick", "Title", "TitleColor", "BackgroundColor", "Text", "Font", "FontSize", "Icon", "IsPressed", "Enabled", "FireClick")]
[assembly: LuaBind(typeof(Vorn.UI.UIImage), "New", "Color", "ExternalTexture")]
[assembly: LuaBind(typeof(Vorn.UI.UIGraph), "Color")]
[assembly: LuaBind(typeof(Vorn.UI.UILoader), "Url", "Icon", "Fill", "Content", "ClearContent")]
[assembly: LuaBind(typeof(Vorn.UI.LoaderFill))]
[assembly: LuaBind(typeof(Vorn.UI.UIProgressBar), "BackgroundColor", "FillColor", "Min", "Max", "Value", "Percent", "ValueTween", "TweenValue")]
// The game screen's ambience slider: its range, its value, its changes and the keys' steps.
[assembly: LuaBind(typeof(Vorn.UI.UISlider), "Value", "Min", "Max", "OnChanged", "StepBy")]
[assembly: LuaBind(typeof(Vorn.UI.UIController), "Name", "Owner", "PageCount", "SelectedIndex", "SelectedPage", "HasPage")]
[assembly: LuaBind(typeof(Vorn.UI.RelationType))]
// A handler added from Lua is a new callback each time, so it cannot be removed one by one: Set or Clear.
[assembly: LuaBind(typeof(Vorn.UI.EventListener), "Add", "Set", "Clear", "Call", "Count", "IsEmpty")]
[assembly: LuaBind(typeof(Vorn.UI.UITween), "To", "IsTweening", "Kill")]
[assembly: LuaBind(typeof(Vorn.UI.UITweener), "StartValue", "EndValue", "Duration", "Delay", "Ease", "Value", "IsCompleted", "IsKilled", "IsRunning", "SetEase", "SetDelay", "SetRepeat", "SetTarget", "SetIgnoreTimeScale", "OnUpdate", "OnComplete", "Kill")]
[assembly: LuaBind(typeof(Vorn.UI.EaseType))]

// The skeleton layer: a skeleton's data, its pose (bones, slots), the animation state with its
// tracks, and the events animations carry.
[assembly: LuaBind(typeof(Vorn.Skeleton.SkeletonAnimation), "New", "Data", "Skeleton", "State", "AnimationName", "Loop", "TimeScale", "Initialize", "Update", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.SkeletonData), "Name", "Skin", "DefaultMix", "FindAnimation", "FindBone", "FindSlot", "GetMix", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.SkeletonInstance), "New", "Data", "FindBone", "FindSlot", "SetToSetupPose", "UpdateWorldTransform", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.BoneData), "Index", "Name", "Parent", "X", "Y", "Rotation", "ScaleX", "ScaleY", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.SlotData), "Index", "Name", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.Bone), "Data", "Parent", "X", "Y", "Rotation", "ScaleX", "ScaleY", "WorldX", "WorldY", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.Slot), "Data", "Bone", "Attachment", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.Skin), "GetAttachment", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.Attachment), Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.Animation), "Name", "Duration", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.AnimationState), "New", "Data", "GetCurrent", "SetAnimation", "ClearTrack", "ClearTracks", "Update", "Apply", "MaxTracks", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.TrackEntry), "TrackIndex", "Animation", "Loop", "TimeScale", "TrackTime", "AnimationEnd", "IsComplete", "AnimationTime", "MixDuration", "MixTime", "MixingFrom", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.EventData), "Name", "Int", "Float", "String", Order = LuaBindOrder.Libraries)]
[assembly: LuaBind(typeof(Vorn.Skeleton.SkeletonEvent), "Data", "Time", "Int", "Float", "String", Order = LuaBindOrder.Libraries)]
// The animation state's event callback, for host code that hands it a script's function.
[assembly: LuaDelegate(typeof(Vorn.Skeleton.SkeletonEventHandler))]

// Input: the game's actions and directions, and the codes scripts bind them to (the keys' codes
// are the engine's Vorn.Engine.Key).
[assembly: LuaBind(typeof(VornInputDef))]
[assembly: LuaBind(typeof(VornInputDir))]
[assembly: LuaBind(typeof(VornInputManager), "BindKey", "BindKeyGamePad", "BindKeyMouse", "RemoveBinding", "ClearBinding", "GetPressed", "GetPressedValue", "GetDirValue")]
[assembly: LuaBind(typeof(Vorn.Input.PadControl))]
[assembly: LuaBind(typeof(Vorn.Input.MouseControl))]
[assembly: LuaBind(typeof(VornStandaloneInputModule), "UpdateModule", "IsModuleSupported", "ShouldActivateModule", "ActivateModule", "DeactivateModule", "Process", "onLuaInputEvent", "forceModuleActive", "inputActionsPerSecond", "repeatDelay")]

// Developer tools.
[assembly: LuaBind(typeof(CsUtil), "New", "DoCSGC", "SetRunningStText", "GetStatsInfo", "GetBranch", "OnProtoResponseCallback", "OnProtoRequestCallback", "PickCollider", "DoLuaString")]
[assembly: LuaBind(typeof(MyGameSpawn.GameSpawnManager), "New", "GetInstance", "LoadAsync", "Load", "Unload", "Destroy", "Initialization")]
[assembly: LuaBind(typeof(BattleRoleStatusViewUtil), "New", "ClearBattleRoleStatusInfo", "SetSlotLogInfo", "RemoveSlot", "DealRoundChangeType")]
[assembly: LuaBind(typeof(BattleRoleStatusView), "Toggle", "IsShown")]

// Voice chat: the helper that installs the scripts' callbacks, and the voice SDK's classes scripts call directly.
[assembly: LuaBind(typeof(GME.TencentSdkHelper), "New", "Clear", "SetOnRecordFileComplete", "SetOnUploadFileComplete", "SetOnDownloadFileComplete", "SetOnPlayFileComplete", "SetOnSpeechToTextComplete", "SetOnStreamingSpeechComplete")]
[assembly: LuaBind(typeof(GME.VoiceContext), "GetInstance", "Init", "Uninit", "IsInitialized", "AppId", "OpenId", "GetPtt")]
[assembly: LuaBind(typeof(GME.PushToTalk), "SetMaxMessageLength", "MaxMessageLength", "IsRecording", "IsPlaying", "StartRecording", "StartRecordingWithStreamingRecognition", "StopRecording", "CancelRecording", "UploadRecordedFile", "DownloadRecordedFile", "PlayRecordedFile", "StopPlayFile", "SpeechToText", "GetVoiceFileDuration")]
[assembly: LuaBind(typeof(GME.VoiceResult))]
[assembly: LuaDelegate(typeof(GME.RecordFileCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.UploadFileCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.DownloadFileCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.PlayFileCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.SpeechToTextCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.StreamingSpeechCompleteHandler))]

// Editor support: the barrier trigger relay, the sound scripts' debug holder, the gacha timelines and the barrier markers.
[assembly: LuaBind(typeof(AudioDebugMono), "update_show", "_use_list", "_pool_list")]
[assembly: LuaBind(typeof(BarrierTriggerEventObj), "InitTriggerCallBack")]
[assembly: LuaBind(typeof(Gacha.GachaPlayableCollector), "Idle", "Bloom")]
[assembly: LuaBind(typeof(Vorn.Engine.TimelineAsset), "Duration", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(EditorSupport.BarrierCharacterGeneratorGizmos))]
[assembly: LuaBind(typeof(EditorSupport.BarrierGateGizmos))]
[assembly: LuaBind(typeof(EditorSupport.BarrierGateGround))]
[assembly: LuaBind(typeof(EditorSupport.BarrierReflectGizmos))]
[assembly: LuaBind(typeof(EditorSupport.BarrierTriggerGizmos), "IsSphere", "Size")]

// The story map: its camera and its character. Vectors cross as Vector3 (x and y of a swipe or a move).
[assembly: LuaBind(typeof(StoryMap.StoryMapCamera), "MoveBySwipe", "Move", "ClearOperation", "HasAnyOperation", "UpdateFollowPosition", "SetFollowTarget", "Target", "ConstraintBox", "BaseCameraDistance", "CameraEuler", "FinalAngle", "FollowSmoothTime")]
[assembly: LuaBind(typeof(StoryMap.StoryMapRole), "SetSpeed", "SetPosition", "MoveToPosition", "BreakMoveToPosition", "Camera", "Speed", "AreaBoxList")]

// The demo's story map also uses the engine's object templates, the camera's screen points and
// the pointer (Vorn.Engine.ObjectTemplate, Camera, Pointer), bound with the engine.
