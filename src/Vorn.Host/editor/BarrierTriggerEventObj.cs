using Vorn.Engine;

#pragma warning disable CA1050 // Scenes and scripts know this class by its bare name.
/// <summary>
/// Tells the scripts when something enters or leaves a barrier's trigger: <see cref="action"/> gets
/// the other collider's object and true on entering, false on leaving. Listens to every trigger
/// collider on its object (those there when it starts) while it is enabled; nothing happens while no
/// callback is set.
/// </summary>
public sealed class BarrierTriggerEventObj : Behaviour
{
    public Action<GameObject, bool>? action;

    private readonly List<Collider> _triggers = [];
    private bool _started;

    public void InitTriggerCallBack(Action<GameObject, bool>? callback) => action = callback;

    // Listening starts at Start, so colliders added after this component in the same frame count too.
    protected override void Start()
    {
        _started = true;
        Listen();
    }

    protected override void OnEnable()
    {
        if (_started)
            Listen();
    }

    protected override void OnDisable()
    {
        foreach (var collider in _triggers)
        {
            collider.TriggerEntered -= Entered;
            collider.TriggerExited -= Left;
        }
        _triggers.Clear();
    }

    private void Listen()
    {
        foreach (var collider in GameObject.GetComponents<Collider>())
        {
            if (!collider.IsTrigger)
                continue;
            collider.TriggerEntered += Entered;
            collider.TriggerExited += Left;
            _triggers.Add(collider);
        }
    }

    private void Entered(Collider other) => action?.Invoke(other.GameObject, true);

    private void Left(Collider other) => action?.Invoke(other.GameObject, false);
}
