namespace Core;

/// <summary>
/// Update callbacks every frame and one-shot delayed calls at the start of the next frame's pass.
/// Ids are shared by both kinds. "Delayed" means one frame later; nothing here reads time.
/// </summary>
public sealed class Scheduler : SingletonMono<Scheduler>
{
    private readonly SchedulerCore _core = new();

    public int AddUpdate(Action func) => _core.AddUpdate(func);

    public int AddDelayCall(Action func) => _core.AddDelayCall(func);

    public void Remove(int id) => _core.Remove(id);

    public void RemoveAll() => _core.RemoveAll();

    protected override void Update() => _core.RunPass();
}
