using System.Numerics;
using Streaming;
using Vorn.Audio;
using Vorn.Engine;
using Vorn.Host.Audio;

/// <summary>
/// The scripts' one way to the sound engine: events with an optional script callback, stops,
/// switches, states, real-time parameters, positions, banks, bank folders and the end of the engine,
/// on the current world's <see cref="SceneAudio"/>. Every result is checked the same way: a failure is
/// one log line and a false (or 0) answer; nothing throws.
/// </summary>
/// <remarks>
/// A scene object that no call has named before is registered as a sound object by the first call
/// that names it (no component is added); null or a destroyed object is refused as an invalid object,
/// except that a real-time parameter set on null is set globally.
/// </remarks>
// The scripts know this class by its bare name.
#pragma warning disable CA1050
public static class WwiseWrapper
#pragma warning restore CA1050
{
    /// <summary>The script's callback of a posted event: the kind of notification and what it is about.</summary>
    public delegate void EventCallback(SoundCallbackType type, SoundEventInfo info);

    /// <summary>The longest transition <see cref="ExecuteActionOnEvent"/> passes on, in milliseconds.</summary>
    public const int MAX_TRANSITION_MS = 10000;

    private static readonly AudioEventCallback EngineCallback = Callback;

    private static SceneAudio Audio => SceneAudio.Of(World.RequireCurrent());

    /// <summary>Posts an event on an object; its playing id, or 0 (logged) when the engine refuses it.</summary>
    public static uint PostEvent(uint event_id, GameObject? gameObject, SoundCallbackType flags, EventCallback? callback)
    {
        var audio = Audio;
        var cookie = callback is null ? null : ScriptCallback.Posted(callback, gameObject);
        var playingId = audio.Engine.PostEvent(event_id, audio.Register(gameObject), (AudioCallbackType)flags, cookie is null ? null : EngineCallback, cookie);
        check_event_is_invalid(playingId);
        return playingId;
    }

    /// <summary>Stops every sound of the object at once; with null, every sound of every object.</summary>
    public static void StopAll(GameObject? gameObject)
    {
        var audio = Audio;
        if (gameObject is null)
            audio.Engine.StopAll();
        else
            audio.Engine.StopAll(audio.Register(gameObject));
    }

    /// <summary>Stops one playing instance over <paramref name="transitionDuration"/> ms along <paramref name="curve"/>.</summary>
    public static void StopPlayingId(uint playingId, int transitionDuration, FadeCurve curve) =>
        Audio.Engine.StopPlayingId(playingId, transitionDuration, curve);

    /// <summary>Stops, pauses or resumes the event's instances on the object; the transition is held to 0..10000 ms.</summary>
    public static bool ExecuteActionOnEvent(uint eventId, GameObject? gameObject, EventAction actionType, int transitionDuration, FadeCurve curve)
    {
        var audio = Audio;
        var duration = Math.Clamp(transitionDuration, 0, MAX_TRANSITION_MS);
        return check_is_ak_result(audio.Engine.ExecuteActionOnEvent(eventId, actionType, audio.Register(gameObject), duration, curve, 0));
    }

    public static bool SetSwitch(uint switchGroup, uint switchState, GameObject? gameObject)
    {
        var audio = Audio;
        return check_is_ak_result(audio.Engine.SetSwitch(switchGroup, switchState, audio.Register(gameObject)));
    }

    /// <summary>Sets a parameter on the object (globally with null), gliding over the duration along the curve.</summary>
    public static bool SetRTPCValue(uint rtpcId, float value, GameObject? gameObject, int valueChangeDuration, FadeCurve curve, bool bypassInternalValueInterpolation)
    {
        var audio = Audio;
        var objectId = gameObject is null ? AudioEngine.GlobalObject : audio.Register(gameObject);
        return check_is_ak_result(audio.Engine.SetParameter(rtpcId, value, objectId, valueChangeDuration, curve, bypassInternalValueInterpolation));
    }

    /// <summary>Sets a parameter by name on the object (globally with null); the result is not looked at.</summary>
    public static void SetRTPCValue(GameObject? gameObject, string rtpcName, float value)
    {
        var audio = Audio;
        audio.Engine.SetParameter(rtpcName, value, gameObject is null ? AudioEngine.GlobalObject : audio.Register(gameObject));
    }

    /// <summary>
    /// Reads a parameter's value on the object (its own, else the global one, else the default).
    /// Scripts call it as <c>local ok, value = WwiseWrapper.GetRTPCValue(go, name, 0)</c>.
    /// </summary>
    public static bool GetRTPCValue(GameObject? gameObject, string rtpcName, ref float value)
    {
        var audio = Audio;
        var result = audio.Engine.GetParameter(rtpcName, audio.Register(gameObject), ParameterScope.Object, out value);
        if (result == AudioResult.Success)
            return true;
        EngineLog.Error("wwise GetRTPCValue error! " + result);
        return false;
    }

    public static bool SetState(uint stateGroup, uint stateValue) => check_is_ak_result(Audio.Engine.SetState(stateGroup, stateValue));

    /// <summary>Places the object (until its transform moves it): a position, the way it faces and its top.</summary>
    public static bool SetGameObjectPosition(GameObject? gameObject, float posX, float posY, float posZ, float frontX, float frontY, float frontZ, float topX, float topY, float topZ)
    {
        var audio = Audio;
        var result = audio.Engine.SetPosition(audio.Register(gameObject), new Vector3(posX, posY, posZ), new Vector3(frontX, frontY, frontZ), new Vector3(topX, topY, topZ));
        return check_is_ak_result(result);
    }

    public static bool SetCurrentLanguage(string language) => check_is_ak_result(Audio.Engine.SetCurrentLanguage(language));

    /// <summary>Takes a hold on a bank and waits until it is loaded. Banks are always decoded whole; the two flags change nothing.</summary>
    public static void LoadBank(string bankName, bool decodeBank, bool saveDecodedBank) => Audio.Banks.Load(bankName);

    public static void UnloadBank(string bankName) => Audio.Banks.Unload(bankName);

    /// <summary>Loads the initialisation bank; <paramref name="reset"/> first unloads every bank.</summary>
    public static void LoadInitBank(bool reset) => Audio.Banks.LoadInit(reset);

    public static void UnloadInitBank() => Audio.Banks.UnloadInit();

    /// <summary>Prepares a bank (a hold apart from loads, structure and media) and waits until it is loaded.</summary>
    public static bool PreLoadBank(string bankName)
    {
        var engine = Audio.Engine;
        var result = engine.PrepareBank(BankPreparation.Load, bankName);
        if (result == AudioResult.Success)
            result = engine.WaitForBank(bankName, SceneBanks.LoadWait);
        return check_is_ak_result(result);
    }

    public static bool UnloadPreloadBank(uint bankId) => check_is_ak_result(Audio.Engine.PrepareBank(BankPreparation.Unload, bankId));

    /// <summary>Adds a folder to search for banks, before the ones added earlier; logged before it is checked.</summary>
    public static bool AddBasePath(string path)
    {
        EngineLog.Info("添加WwiseBasePath:" + path);
        return check_is_ak_result(Audio.Engine.AddBasePath(path));
    }

    /// <summary>Searches the downloaded banks (the pack folder), then the patched ones before them (the patch folder).</summary>
    public static void AddExternalPath()
    {
        var sub = SceneAudio.BankFolder + SceneAudio.PlatformFolder(Application.Platform) + "/";
        var packPath = Const.PACK_DIR + sub;
        EngineLog.Info("WwisePackDir " + packPath);
        AddBasePath(packPath);
        var patchPath = Const.PATCH_DIR + sub;
        EngineLog.Info("WwisePatchDir " + patchPath);
        AddBasePath(patchPath);
    }

    /// <summary>The object's listener component, added when it has none; null (logged) for null or a destroyed object.</summary>
    public static SoundListener? AddAudioListener(GameObject? gameObject) =>
        IsUsable(gameObject, nameof(AddAudioListener)) ? Audio.AddListener(gameObject) : null;

    /// <summary>The object's emitter component, added when it has none; null (logged) for null or a destroyed object.</summary>
    public static SoundEmitter? AddGameObj(GameObject? gameObject) =>
        IsUsable(gameObject, nameof(AddGameObj)) ? Audio.AddEmitter(gameObject) : null;

    /// <summary>Scales what the emitter sends towards the listener (a linear gain, 1 unless set).</summary>
    public static bool SetGameObjectOutputBusVolume(GameObject? emitter, GameObject? listener, float volume)
    {
        var audio = Audio;
        return check_is_ak_result(audio.Engine.SetOutputBusVolume(audio.Register(emitter), audio.Register(listener), volume));
    }

    /// <summary>Ends the sound engine: every sound stops and its banks go; the next call starts it afresh.</summary>
    public static void WwiseTerminate()
    {
        if (World.RequireCurrent().Services.TryGet<SceneAudio>(out var audio))
            audio!.Terminate();
    }

    /// <summary>The engine's callback of every posted event: hands the notification to the script callback while its VM exists.</summary>
    public static void Callback(object? cookie, AudioCallbackType type, in AudioCallbackInfo info)
    {
        if (cookie is not ScriptCallback script || !script.VmAlive)
            return;
        script.Callback((SoundCallbackType)type, SoundEventInfo.From(type, info, script.GameObject));
    }

    private static bool check_is_ak_result(AudioResult result)
    {
        if (result == AudioResult.Success)
            return true;
        EngineLog.Error("ak result非成功， 值为: " + (int)result);
        return false;
    }

    private static void check_event_is_invalid(uint playingId)
    {
        if (playingId == 0)
            EngineLog.Error("PostEvent失败，event_id为：" + playingId);
    }

    private static bool IsUsable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] GameObject? gameObject, string operation)
    {
        if (gameObject.IsAlive())
            return true;
        EngineLog.Error(operation + " needs a scene object that is not destroyed, not " + (gameObject is null ? "nil" : "the destroyed " + gameObject.Name));
        return false;
    }
}
