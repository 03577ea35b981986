namespace Vorn.Engine;

public sealed partial class World
{
    private readonly DrawList _frame = new(0, 0, Color.Black);
    private readonly List<Drawable> _drawables = [];
    private readonly List<DrawOrder> _drawOrder = [];
    private readonly List<Action<DrawList>> _overlaysNow = [];

    /// <summary>True once a quit request went through; the loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// One frame, always in this order: time (and the audio device's clock), input, main-thread queue,
    /// starts, the physics phase, updates, routines, the animation phase, late updates, the particles
    /// phase, drawing, then destruction and a pending scene load.
    /// </summary>
    public void RunFrame()
    {
        MakeCurrent();
        Time.BeginFrame();

        Backend.Audio.Advance(Time.RealtimeSinceStartup);

        Backend.Input.Poll(Input);
        App.SyncScreen(Backend.Display.ScreenSize);
        if (Backend.Display.CloseRequested)
            App.RequestQuit();

        MainThread.Drain();
        StartPending();
        _systems.RunFixed(Time.Time);
        InvokeStarted(_updaters, static b => b.Update());
        Routines.Resume();
        _systems.Run(FramePhase.Animation, Time.DeltaTime);
        InvokeStarted(_lateUpdaters, static b => b.LateUpdate());
        _systems.Run(FramePhase.Particles, Time.DeltaTime);
        Render();
        EndFrame();
    }

    /// <summary>Applies a quit request that no handler vetoed: every component hears it.</summary>
    internal void BeginQuit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        InvokeEach(LiveBehaviours(), static b => b.OnApplicationQuit());
    }

    internal void DispatchFocus(bool hasFocus) =>
        InvokeEach(LiveBehaviours(), b => b.OnApplicationFocus(hasFocus));

    internal void DispatchPause(bool paused) =>
        InvokeEach(LiveBehaviours(), b => b.OnApplicationPause(paused));

    private void StartPending()
    {
        if (_pendingStart.Count == 0)
            return;
        // Behaviours activated by these starts queue up for the next frame in the emptied list.
        var batch = _pendingStart;
        (_pendingStart, _startBatch) = (_startBatch, batch);
        for (var i = 0; i < batch.Count; i++)
        {
            var behaviour = batch[i];
            if (i + Prefetch.Distance < batch.Count)
                Prefetch.Object(batch[i + Prefetch.Distance]);
            behaviour.StartQueued = false;
            if (behaviour.IsDestroyed || behaviour.Started)
                continue;
            if (!behaviour.IsActiveAndEnabled)
            {
                // Starts the first frame it is active and enabled.
                continue;
            }
            behaviour.Started = true;
            Invoke(behaviour, static b => b.Start());
        }
        batch.Clear();
    }

    /// <summary>
    /// OnPreRender, then each camera by depth (drawables by sorting order, then its post-processing
    /// steps), the overlays (the UI root), the debug overlay and gizmos on the screen; then the backend presents.
    /// The frame's draw list is the same object every frame, emptied and refilled.
    /// </summary>
    private void Render()
    {
        var frame = _frame;
        frame.Reset(App.ScreenWidth, App.ScreenHeight, ClearColor);
        Rendering.BeginFrame(frame);
        try
        {
            InvokeStarted(_preRenderers, static b => b.OnPreRender());
            RenderCameras(frame, CollectDrawables());

            _overlaysNow.AddRange(Overlays);
            foreach (var overlay in _overlaysNow)
            {
                try
                {
                    overlay(frame);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
            _overlaysNow.Clear();
            if (frame.Target is not null)
                frame.SetTarget(null, clear: null);
            if (Services.TryGet<OverlayRecorder>(out var debugOverlay))
                debugOverlay!.Draw(frame);

            if (DrawGizmos)
                DrawGizmoPass(frame);
        }
        finally
        {
            Rendering.EndFrame();
        }
        Backend.Display.Present(frame);
    }

    /// <summary>Started, enabled drawables by sorting order; equal orders keep creation order.</summary>
    private List<Drawable> CollectDrawables()
    {
        _drawables.Clear();
        var sorted = true;
        foreach (var drawable in _allDrawables)
        {
            if (!drawable.Started || !drawable.IsActiveAndEnabled)
                continue;
            sorted &= _drawables.Count == 0 || _drawables[^1].SortingOrder <= drawable.SortingOrder;
            _drawables.Add(drawable);
        }
        if (sorted)
            return _drawables;
        _drawOrder.Clear();
        for (var i = 0; i < _drawables.Count; i++)
            _drawOrder.Add(new DrawOrder(_drawables[i], i));
        _drawOrder.Sort();
        for (var i = 0; i < _drawOrder.Count; i++)
            _drawables[i] = _drawOrder[i].Drawable;
        _drawOrder.Clear();
        return _drawables;
    }

    private void EndFrame()
    {
        // OnDestroy may destroy more; those go in this frame too.
        while (_destroyQueue.TryTake(out var target))
        {
            switch (target)
            {
                case GameObject o:
                    DestroyNow(o);
                    break;
                case Component c when !c.IsDestroyed:
                    DestroyNow(c);
                    break;
            }
        }
        ApplyPendingScene();
        // Here, between frames, no walk is under way.
        CompactBehaviours();
        if (_objects.WantsCompacting)
            _objects.Compact();
    }

    /// <summary>A drawable's place in the frame: by sorting order, then by creation order.</summary>
    private readonly record struct DrawOrder(Drawable Drawable, int Sequence) : IComparable<DrawOrder>
    {
        public int CompareTo(DrawOrder other)
        {
            var order = Drawable.SortingOrder.CompareTo(other.Drawable.SortingOrder);
            return order != 0 ? order : Sequence.CompareTo(other.Sequence);
        }
    }
}
