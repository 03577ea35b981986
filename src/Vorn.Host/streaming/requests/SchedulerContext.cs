namespace Streaming;

/// <summary>One registered callback of the streaming scheduler.</summary>
public sealed class SchedulerContext
{
    public int Id;
    public Action Func = static () => { };
    public bool IsRemoved;
}
