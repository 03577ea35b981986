using Vorn.Lua;

// Classes of the platform layers that scripts see (the layers themselves do not reference the
// binding), each with the members scripts use.

// The UI layer.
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
[assembly: LuaBind(typeof(Vorn.UI.UISlider), "Value", "Min", "Max", "OnChanged", "StepBy")]
[assembly: LuaBind(typeof(Vorn.UI.UIController), "Name", "Owner", "PageCount", "SelectedIndex", "SelectedPage", "HasPage")]
[assembly: LuaBind(typeof(Vorn.UI.RelationType))]
[assembly: LuaBind(typeof(Vorn.UI.EventListener), "Add", "Set", "Clear", "Call", "Count", "IsEmpty")]
[assembly: LuaBind(typeof(Vorn.UI.UITween), "To", "IsTweening", "Kill")]
[assembly: LuaBind(typeof(Vorn.UI.UITweener), "StartValue", "EndValue", "Duration", "Delay", "Ease", "Value", "IsCompleted", "IsKilled", "IsRunning", "SetEase", "SetDelay", "SetRepeat", "SetTarget", "SetIgnoreTimeScale", "OnUpdate", "OnComplete", "Kill")]
[assembly: LuaBind(typeof(Vorn.UI.EaseType))]

// The input layer.
[assembly: LuaBind(typeof(Vorn.Input.PadControl))]
[assembly: LuaBind(typeof(Vorn.Input.MouseControl))]

// The sound engine.
[assembly: LuaBind(typeof(Vorn.Audio.FadeCurve), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Vorn.Audio.EventAction), Order = LuaBindOrder.Engine)]

// The skeleton layer.
[assembly: LuaBind(typeof(Vorn.Skeleton.Engine.SkeletonAnimationComponent), "SkeletonDataAsset", "AnimationName", "Loop", "Scale")]
[assembly: LuaBind(typeof(Vorn.Skeleton.Engine.SkeletonDataAsset), "Find")]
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
[assembly: LuaDelegate(typeof(Vorn.Skeleton.SkeletonEventHandler))]

// The voice SDK (Vorn.Sdk).
[assembly: LuaBind(typeof(GME.VoiceContext), "GetInstance", "Init", "Uninit", "IsInitialized", "AppId", "OpenId", "GetPtt")]
[assembly: LuaBind(typeof(GME.PushToTalk), "SetMaxMessageLength", "MaxMessageLength", "IsRecording", "IsPlaying", "StartRecording", "StartRecordingWithStreamingRecognition", "StopRecording", "CancelRecording", "UploadRecordedFile", "DownloadRecordedFile", "PlayRecordedFile", "StopPlayFile", "SpeechToText", "GetVoiceFileDuration")]
[assembly: LuaBind(typeof(GME.VoiceResult))]
[assembly: LuaDelegate(typeof(GME.RecordFileCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.UploadFileCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.DownloadFileCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.PlayFileCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.SpeechToTextCompleteHandler))]
[assembly: LuaDelegate(typeof(GME.StreamingSpeechCompleteHandler))]
