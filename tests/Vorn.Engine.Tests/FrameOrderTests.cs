/*
 * Fixes the order in which a frame calls behaviours, routines, posted actions and engine systems.
 * Small behaviours and systems note each call in the Journal, and a test steps the host and
 * compares the whole list of lines. Most tests step once before starting the Journal, which keeps
 * Start out of the list and leaves an ordinary frame to look at. Others start it earlier, because
 * the first frame is what they are about.
 */
using System.Collections;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Adds a routine to the Recorder's callbacks. Calling base.Start keeps the "Start" line that
    /// the expected lists contain.
    /// </summary>
    private sealed class Ticking : Recorder
    {
        protected override void Start()
        {
            base.Start();
            StartRoutine(Tick());
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                // Waiting comes before noting, so the frame that runs Start writes no "Routine"
                // line; the first one appears a frame later.
                yield return null;
                Note("Routine");
            }
        }
    }

    private class OnlyUpdates : Behaviour
    {
        protected override void Update() => Journal.Add(Name + ".Update");
    }

    /// <summary>Overrides nothing itself: its base's Update is its callback.</summary>
    private sealed class InheritsUpdate : OnlyUpdates
    {
    }

    /// <summary>A method that hides the callback is not a callback.</summary>
    private sealed class HidesUpdate : Behaviour
    {
        /// <summary>
        /// The "Hidden" line serves as an alarm: should the engine find callbacks by name instead
        /// of by override, it would show up in the journal.
        /// </summary>
        public new void Update() => Journal.Add(Name + ".Hidden");

        protected override void LateUpdate() => Journal.Add(Name + ".LateUpdate");
    }

    /// <summary>A system that notes where it runs.</summary>
    private sealed class PhaseRecorder(FramePhase phase) : IFrameSystem
    {
        public FramePhase Phase => phase;

        public void Step(float deltaTime) => Journal.Add(phase.ToString());
    }

    [Fact]
    public void Behaviours_of_different_kinds_are_called_in_creation_order_each_for_what_it_overrides()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<Recorder>();
        new GameObject("B").AddComponent<OnlyUpdates>();
        new GameObject("C").AddComponent<HidesUpdate>();
        new GameObject("D").AddComponent<InheritsUpdate>();
        new GameObject("E").AddComponent<Recorder>();
        host.Step();
        var journal = Journal.Start();

        host.Step();

        // One callback runs through all objects before the next begins, in creation order within
        // each. B and D drop out after Update, and C appears only in LateUpdate because its Update
        // is not an override.
        Assert.Equal(["A.Update", "B.Update", "D.Update", "E.Update", "A.LateUpdate", "C.LateUpdate", "E.LateUpdate", "A.OnPreRender", "E.OnPreRender"], journal);
    }

    [Fact]
    public void Awake_and_OnEnable_run_when_the_component_is_added()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Start();

        new GameObject("A").AddComponent<Recorder>();

        Assert.Equal(["A.Awake", "A.OnEnable"], journal);
    }

    [Fact]
    public void A_frame_drains_the_queue_starts_updates_resumes_routines_then_late_updates_and_renders()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<Ticking>();
        var journal = Journal.Start();
        host.World.MainThread.Post(() => Journal.Add("queue"));

        host.Step();
        // Start and the first Update share a frame. The routine has only reached its first yield,
        // so it has no line yet.
        Assert.Equal(["queue", "A.Start", "A.Update", "A.LateUpdate", "A.OnPreRender"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["A.Update", "A.Routine", "A.LateUpdate", "A.OnPreRender"], journal);
    }

    [Fact]
    public void Each_engine_phase_runs_at_its_place_in_the_frame()
    {
        // Physics runs once for each fixed step, not once a frame. A frame of 0.02 s holds exactly
        // one, so "Physics" is expected once.
        using var host = new HeadlessHost(step: 0.02);
        var systems = host.World.Services.Get<FrameSystems>();
        // Added out of order: each still runs in its own phase.
        systems.Add(new PhaseRecorder(FramePhase.Particles));
        systems.Add(new PhaseRecorder(FramePhase.Animation));
        systems.Add(new PhaseRecorder(FramePhase.Physics));
        new GameObject("A").AddComponent<Ticking>();
        // The first frame has a delta of 0 and also runs Start, so it is stepped before the
        // journal begins.
        host.Step();
        var journal = Journal.Start();
        host.World.MainThread.Post(() => Journal.Add("queue"));

        host.Step();

        Assert.Equal(["queue", "Physics", "A.Update", "A.Routine", "Animation", "A.LateUpdate", "Particles", "A.OnPreRender"], journal);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<Recorder>();
        Journal.Start();

        host.Step(3);

        // The filter leaves out the other callbacks; what remains must show a single Start ahead
        // of three Updates.
        Assert.Equal(["A.Start", "A.Update", "A.Update", "A.Update"], Journal.Lines.Where(l => l is "A.Start" or "A.Update"));
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var spawner = new GameObject("A").AddComponent<Recorder>();
        spawner.OnUpdateHook = self =>
        {
            // Without clearing the hook, every later Update would create another B, and the second
            // frame's list would not match.
            self.OnUpdateHook = null;
            new GameObject("B").AddComponent<Recorder>();
        };
        var journal = Journal.Start();

        host.Step();
        // B gets no callback at all for the rest of this frame, not even LateUpdate or drawing,
        // although it is already enabled.
        Assert.Equal(["B.Awake", "B.OnEnable"], Journal.Of("B."));

        journal.Clear();
        host.Step();
        Assert.Equal(["B.Start", "B.Update", "B.LateUpdate", "B.OnPreRender"], Journal.Of("B."));
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_callbacks()
    {
        using var host = new HeadlessHost();
        var recorder = new GameObject("A").AddComponent<Recorder>();
        host.Step();
        var journal = Journal.Start();

        recorder.Enabled = false;
        host.Step(2);
        recorder.Enabled = true;
        host.Step();

        // The two frames while disabled leave no line between OnDisable and OnEnable. Enabling
        // again does not bring a second Start.
        Assert.Equal(["A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate", "A.OnPreRender"], journal);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<Recorder>().OnUpdateHook = _ => throw new InvalidOperationException("boom in update");
        new GameObject("B").AddComponent<Recorder>();
        Journal.Start();

        host.Step();

        Assert.Contains("B.Update", Journal.Lines);
        // The exception ends only the one Update call: A itself still gets its LateUpdate in the
        // same frame.
        Assert.Contains("A.LateUpdate", Journal.Lines);
        Assert.True(host.Log.Contains("boom in update", LogLevel.Exception));
    }
}
