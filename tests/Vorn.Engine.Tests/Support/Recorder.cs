namespace Vorn.Engine.Tests.Support;

/// <summary>Writes "object.Callback" to the journal for every callback; hooks let a test act inside a callback.</summary>
public class Recorder : Behaviour
{
    public Action<Recorder>? OnUpdateHook;
    public Action<Recorder>? OnDestroyHook;

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        OnUpdateHook?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnPreRender() => Note("OnPreRender");
    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy()
    {
        Note("OnDestroy");
        OnDestroyHook?.Invoke(this);
    }

    protected override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected override void OnApplicationQuit() => Note("Quit");

    public void Note(string what) => Journal.Add(Name + "." + what);
}

/// <summary>A component without callbacks, to look for.</summary>
public sealed class Marker : Behaviour
{
    public string Label = "";
}

/// <summary>An operation the test completes by hand.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Finish() => Complete();
}

/// <summary>A silent component to run routines on.</summary>
public sealed class Runner : Behaviour
{
}
