/*
 * Times nested blocks with a stack: BeginSample pushes a name and a start timestamp, and EndSample
 * closes the newest open one, so inner samples must end before outer ones.
 */
using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>Named, nested timing samples. Finished samples go to <see cref="SampleEnded"/>.</summary>
public sealed class Profiler
{
    private readonly Stack<(string Name, long Start)> _open = new();

    public event Action<ProfilerSample>? SampleEnded;

    public int Depth => _open.Count;

    public void BeginSample(string name) => _open.Push((name, Stopwatch.GetTimestamp()));

    public void EndSample()
    {
        if (_open.Count == 0)
            throw new InvalidOperationException("EndSample called without a matching BeginSample.");
        var (name, start) = _open.Pop();
        // Counted after the pop, so an outermost sample reports depth 0.
        SampleEnded?.Invoke(new ProfilerSample(name, _open.Count, Stopwatch.GetElapsedTime(start)));
    }
}

public readonly record struct ProfilerSample(string Name, int Depth, TimeSpan Elapsed);
