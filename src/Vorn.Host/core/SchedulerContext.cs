namespace Core;

/// <summary>One registered callback of a scheduler.</summary>
public sealed class SchedulerContext
{
    public int Id;
    public Action Func = static () => { };
    public bool IsRemoved;
}
