using Vorn.Engine;

namespace Vorn.Bench.Goals.Engine;

/// <summary>
/// Objects with a behaviour each, made, updated and destroyed in a fresh world: work per object must
/// not grow with the number of objects, so 16,000 of them cost at most 4.5 times what 4,000 cost.
/// Times are the main thread's processor time, which the other processes of a shared machine do not
/// inflate.
/// </summary>
internal static class ObjectChurn
{
    public const int Small = 4_000;
    public const int Large = 16_000;

    /// <summary>Milliseconds to create <paramref name="count"/> objects and run their first frame.</summary>
    public static double Create(int count)
    {
        using var host = NewHost();
        var start = ThreadCpuClock.Milliseconds;
        Spawn(count);
        host.Step();
        return ThreadCpuClock.Milliseconds - start;
    }

    /// <summary>Milliseconds of the frame that destroys <paramref name="count"/> objects, the destroy calls included.</summary>
    public static double Destroy(int count)
    {
        using var host = NewHost();
        var objects = Spawn(count);
        host.Step();
        var start = ThreadCpuClock.Milliseconds;
        foreach (var o in objects)
            GameObject.Destroy(o);
        host.Step();
        return ThreadCpuClock.Milliseconds - start;
    }

    /// <summary>Milliseconds of ten frames of <paramref name="count"/> started objects that only update.</summary>
    public static double Steady(int count)
    {
        using var host = NewHost();
        Spawn(count);
        host.Step(2);
        var start = ThreadCpuClock.Milliseconds;
        host.Step(10);
        return ThreadCpuClock.Milliseconds - start;
    }

    private static HeadlessHost NewHost()
    {
        // Each side starts from a collected heap, so one side does not pay for the other's garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return new HeadlessHost();
    }

    /// <summary>Every fourth object is the child of the one before it, so destruction walks children too.</summary>
    private static GameObject[] Spawn(int count)
    {
        var objects = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            var o = new GameObject("o" + i);
            o.AddComponent<Ticker>();
            if (i % 4 == 3)
                o.Transform.SetParent(objects[i - 1].Transform);
            objects[i] = o;
        }
        return objects;
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }
}

internal sealed class ObjectCreationGoal : RatioGoal
{
    public override string Name => "creating 16,000 objects and their first frame: vs 4,000";

    public override GoalLimit Limit => GoalLimit.AtMost(4.5);

    protected override double MeasureA() => ObjectChurn.Create(ObjectChurn.Large);

    protected override double MeasureB() => ObjectChurn.Create(ObjectChurn.Small);
}

internal sealed class ObjectDestructionGoal : RatioGoal
{
    public override string Name => "the frame destroying 16,000 objects: vs 4,000";

    public override GoalLimit Limit => GoalLimit.AtMost(4.5);

    protected override double MeasureA() => ObjectChurn.Destroy(ObjectChurn.Large);

    protected override double MeasureB() => ObjectChurn.Destroy(ObjectChurn.Small);
}

internal sealed class SteadyObjectsGoal : RatioGoal
{
    public override string Name => "a steady frame of 16,000 objects: vs 4,000";

    public override GoalLimit Limit => GoalLimit.AtMost(4.5);

    protected override double MeasureA() => ObjectChurn.Steady(ObjectChurn.Large);

    protected override double MeasureB() => ObjectChurn.Steady(ObjectChurn.Small);
}
