namespace Vorn.Engine;

public sealed partial class World
{
    /// <summary>True once a quit request went through; the loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// One frame, always in this order: time, input, main-thread queue, starts, updates, routines,
    /// late updates, drawing, then destruction and a pending scene load.
    /// </summary>
    public void RunFrame()
    {
        MakeCurrent();
        Time.BeginFrame();

        Backend.PollInput(Input);
        App.SyncScreen(Backend.ScreenSize);
        if (Backend.CloseRequested)
            App.RequestQuit();

        MainThread.Drain();
        StartPending();
        InvokeAll(StartedBehaviours(), static b => b.Update());
        Routines.Resume();
        InvokeAll(StartedBehaviours(), static b => b.LateUpdate());
        Render();
        EndFrame();
    }

    /// <summary>Applies a quit request that no handler vetoed: every component hears it.</summary>
    internal void BeginQuit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        InvokeAll(LiveBehaviours().ToArray(), static b => b.OnApplicationQuit());
    }

    internal void DispatchFocus(bool hasFocus) =>
        InvokeAll(LiveBehaviours().ToArray(), b => b.OnApplicationFocus(hasFocus));

    internal void DispatchPause(bool paused) =>
        InvokeAll(LiveBehaviours().ToArray(), b => b.OnApplicationPause(paused));

    private IEnumerable<Behaviour> StartedBehaviours() => LiveBehaviours().Where(static b => b.Started);

    private void StartPending()
    {
        if (_pendingStart.Count == 0)
            return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var behaviour in batch)
        {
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
    }

    /// <summary>
    /// OnPreRender, then each camera by depth (drawables by sorting order, then its post-processing
    /// steps), the overlays (the UI root) and gizmos on the screen; then the backend presents.
    /// </summary>
    private void Render()
    {
        var frame = new DrawList(App.ScreenWidth, App.ScreenHeight, ClearColor);
        Rendering.BeginFrame(frame);
        try
        {
            InvokeAll(StartedBehaviours(), static b => b.OnPreRender());

            var drawables = new List<Drawable>();
            foreach (var behaviour in LiveBehaviours())
            {
                if (behaviour is Drawable drawable && drawable.IsActiveAndEnabled && drawable.Started)
                    drawables.Add(drawable);
            }
            // Stable: equal sorting orders keep creation order.
            RenderCameras(frame, drawables.OrderBy(d => d.SortingOrder).ToList());

            foreach (var overlay in Overlays.ToArray())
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
            if (frame.Target is not null)
                frame.SetTarget(null, clear: null);

            if (DrawGizmos)
                InvokeAll(StartedBehaviours(), b => b.OnDrawGizmos(frame));
        }
        finally
        {
            Rendering.EndFrame();
        }
        Backend.Present(frame);
    }

    private void EndFrame()
    {
        // OnDestroy may destroy more; those go in this frame too.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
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
        }
        _behaviours.RemoveAll(static b => b is null);
        ApplyPendingScene();
    }
}
