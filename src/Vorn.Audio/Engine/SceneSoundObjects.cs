using System.Numerics;
using Vorn.Engine;

namespace Vorn.Audio;

/// <summary>
/// The scene objects registered as sound objects, each with the id the engine knows it by. An object
/// is registered on first use or by its emitter or listener component; it stays registered until it
/// is destroyed, or until the last of its sound components is. Each frame its transform gives its
/// position and orientation, sent only when they changed, so a position a caller set stays until
/// the object moves.
/// </summary>
internal sealed class SceneSoundObjects
{
    private readonly Dictionary<GameObject, Entry> _byObject = [];
    private readonly Dictionary<ulong, Entry> _byId = [];
    private readonly List<Entry> _entries = [];
    private ulong _lastId;

    public ulong Register(GameObject? gameObject, AudioEngine engine) =>
        gameObject is null || gameObject.IsDestroyed ? 0 : EntryOf(gameObject, engine).Id;

    public GameObject? ObjectOf(ulong objectId) => _byId.TryGetValue(objectId, out var entry) ? entry.Object : null;

    public void Attach(SoundEmitter emitter, AudioEngine engine)
    {
        if (emitter.IsDestroyed)
            return;
        EntryOf(emitter.GameObject, engine).Emitter = emitter;
    }

    public void Attach(SoundListener listener, AudioEngine engine)
    {
        if (listener.IsDestroyed)
            return;
        var entry = EntryOf(listener.GameObject, engine);
        if (entry.Listener is not null)
            return;
        entry.Listener = listener;
        engine.AddListener(entry.Id);
    }

    /// <summary>A new engine (after a terminate) learns every registered object again; positions are sent afresh.</summary>
    public void RegisterAll(AudioEngine engine)
    {
        foreach (var entry in _entries)
        {
            engine.RegisterObject(entry.Id);
            if (entry.Listener is not null)
                engine.AddListener(entry.Id);
            entry.Placed = false;
            if (!entry.Object.IsDestroyed)
                Place(entry, engine);
        }
    }

    /// <summary>Once per frame: forgets what was destroyed and places the rest where their transforms are.</summary>
    public void Follow(AudioEngine engine)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (entry.Object.IsDestroyed || LostItsComponents(entry, engine))
            {
                Forget(i, engine);
                continue;
            }
            Place(entry, engine);
        }
    }

    /// <summary>Sends the object's pose when it differs from the one sent last.</summary>
    private static void Place(Entry entry, AudioEngine engine)
    {
        var transform = entry.Object.Transform;
        var position = transform.Position;
        var front = transform.Forward;
        var top = transform.Up;
        if (entry.Placed && position == entry.Position && front == entry.Front && top == entry.Top)
            return;
        // A transform whose rotation gives no usable axes is refused: the object keeps its last pose.
        if (engine.SetPosition(entry.Id, position, front, top) != AudioResult.Success)
            return;
        (entry.Position, entry.Front, entry.Top, entry.Placed) = (position, front, top, true);
    }

    private Entry EntryOf(GameObject gameObject, AudioEngine engine)
    {
        if (_byObject.TryGetValue(gameObject, out var entry))
            return entry;
        do
            _lastId++;
        while (_lastId is 0 or AudioEngine.GlobalObject);
        entry = new Entry(gameObject, _lastId);
        _byObject.Add(gameObject, entry);
        _byId.Add(entry.Id, entry);
        _entries.Add(entry);
        engine.RegisterObject(entry.Id);
        // Placed at once, so a sound posted right after plays from the object, not from the origin.
        Place(entry, engine);
        return entry;
    }

    /// <summary>True when the object had sound components and the last of them is gone.</summary>
    private static bool LostItsComponents(Entry entry, AudioEngine engine)
    {
        var hadComponents = entry.Emitter is not null || entry.Listener is not null;
        if (entry.Emitter is { IsDestroyed: true })
            entry.Emitter = null;
        if (entry.Listener is { IsDestroyed: true })
        {
            entry.Listener = null;
            engine.RemoveListener(entry.Id);
        }
        return hadComponents && entry.Emitter is null && entry.Listener is null;
    }

    private void Forget(int index, AudioEngine engine)
    {
        var entry = _entries[index];
        _entries[index] = _entries[^1];
        _entries.RemoveAt(_entries.Count - 1);
        _byObject.Remove(entry.Object);
        _byId.Remove(entry.Id);
        engine.UnregisterObject(entry.Id);
    }

    private sealed class Entry(GameObject gameObject, ulong id)
    {
        public GameObject Object { get; } = gameObject;

        public ulong Id { get; } = id;

        public SoundEmitter? Emitter;
        public SoundListener? Listener;
        public Vector3 Position;
        public Vector3 Front;
        public Vector3 Top;

        /// <summary>The engine has the transform's pose (false until the first frame, and after a restart).</summary>
        public bool Placed;
    }
}
