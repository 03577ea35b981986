namespace Core;

/// <summary>One registered callback of a scheduler.</summary>
public sealed class SchedulerContext
{
    internal static readonly Action Nothing = static () => { };

    public int Id;
    public Action Func = Nothing;
    public bool IsRemoved;
}
