namespace Vorn.Engine;

/// <summary>An object of a scene: a name, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    // The components after the transform, in the order they were added.
    private SmallList<Component> _components;
    private bool _activeSelf = true;
    private int _layer;

    // Whether every parent up the chain is active, kept up to date so that frame walks read one flag.
    private bool _parentActive = true;

    /// <summary>Creates an active root object in the current world's current scene.</summary>
    public GameObject(string name = "GameObject") : this(World.RequireCurrent(), name)
    {
    }

    public GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        world.Register(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The object's layer, 0 to 31, which physics queries filter by; children do not inherit it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= LayerTable.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31; LayerMask.NameToLayer gives -1 for a name no layer has.");
            _layer = value;
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set once a destruction at the end of the frame is queued, so it is queued only once.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>Where the object sits in the world's list of objects; -1 once it left it.</summary>
    internal int Slot = -1;

    /// <summary>Set by the world when the object is marked kept across scene loads.</summary>
    public bool KeptAcrossSceneLoads => World.IsKept(this);

    /// <summary>The build index of the scene the object belongs to; kept objects keep theirs.</summary>
    public int SceneIndex { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && _parentActive;

    /// <summary>The components in the order they were added, the transform first, as a copy taken now.</summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            var components = new Component[ComponentCount];
            for (var i = 0; i < components.Length; i++)
                components[i] = ComponentAt(i);
            return components;
        }
    }

    /// <summary>How many components the object has, its transform included: for walks that must not allocate.</summary>
    internal int ComponentCount => 1 + _components.Count;

    /// <summary>A component by its place in <see cref="Components"/>, without a copy.</summary>
    internal Component ComponentAt(int index) => index == 0 ? Transform : _components[index - 1];

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
            RefreshChildren();
        World.OnActivationChanged(this, wasActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        CheckCanAdd(typeof(T));
        return Add(new T());
    }

    /// <summary>
    /// Adds a component of the class named <paramref name="typeName"/> (without namespace), one of
    /// <see cref="ComponentTypes"/>; for scripts.
    /// </summary>
    public Component AddComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        var component = ComponentTypes.Create(typeName)
            ?? throw new ArgumentException("No component class named '" + typeName + "' can be added by scripts: the name is a bound component class's name without namespace, such as SpriteRenderer or Effect.", nameof(typeName));
        CheckCanAdd(component.GetType());
        return Add(component);
    }

    private void CheckCanAdd(Type type)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("Cannot add " + type.Name + " to the destroyed object " + Name + ".");
        if (type == typeof(Transform))
            throw new InvalidOperationException("Every object already has its one Transform.");
    }

    private T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < ComponentCount; i++)
        {
            var c = ComponentAt(i);
            if (c is T match && !c.IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>The first live component whose class is named <paramref name="typeName"/> (without namespace, as <see cref="ComponentTypes.ScriptName"/>); for scripts.</summary>
    public Component? GetComponent(string typeName)
    {
        for (var i = 0; i < ComponentCount; i++)
        {
            var c = ComponentAt(i);
            if (ComponentTypes.ScriptName(c.GetType()) == typeName && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        for (var i = 0; i < ComponentCount; i++)
        {
            var c = ComponentAt(i);
            if (c is T match && !c.IsDestroyed)
                found.Add(match);
        }
        return found;
    }

    /// <summary>Searches this object first, then its descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>Searches this object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if ((includeInactive || t.GameObject.ActiveInHierarchy) && t.GameObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The first active object with this name among loaded objects, or null.</summary>
    public static GameObject? Find(string name) => World.RequireCurrent().FindObject(name);

    /// <summary>Destroys at the end of the frame.</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject is not null && !gameObject.IsDestroyed)
            gameObject.World.QueueDestroy(gameObject);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is not null && !component.IsDestroyed)
        {
            if (component is Transform)
                throw new InvalidOperationException("A Transform goes with its object; destroy the object instead.");
            component.World.QueueDestroy(component);
        }
    }

    public static void DestroyImmediate(GameObject? gameObject)
    {
        if (gameObject is not null && !gameObject.IsDestroyed)
            gameObject.World.DestroyNow(gameObject);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is not null && !component.IsDestroyed)
            component.World.DestroyNow(component);
    }

    /// <summary>Keeps the object (its whole root hierarchy) when another scene is loaded.</summary>
    public static void KeepAcrossSceneLoads(GameObject gameObject) => gameObject.World.Keep(gameObject);

    public override string ToString() => Name;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Reads the parent's state again after the object moved to another parent, passing a change down.</summary>
    internal void RefreshParentActive()
    {
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        if (parentActive == _parentActive)
            return;
        _parentActive = parentActive;
        RefreshChildren();
    }

    private void RefreshChildren()
    {
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).GameObject.RefreshParentActive();
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        found.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(found, includeInactive);
    }
}
