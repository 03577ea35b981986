using Vorn.Engine;

namespace StoryMap;

/// <summary>
/// The root of one group of the story map's sprites. When the map starts it gives every renderer of
/// the group (the root included, inactive objects included) a draw order: the ground keeps its own
/// orders shifted by −10; every other layer orders its sprites by height on the map, the highest
/// first from the layer's base order, so that sprites further up the map are drawn behind those
/// lower down. Every frame, just before drawing, it turns the sprites of the standing layers (all
/// but the ground) to face <see cref="Camera"/>.
/// </summary>
public sealed class StoryMapLayer : Behaviour
{
    public enum LayerDefine
    {
        Ground = 0,
        Object = 1,
        FlyObject = 2,
        Weather = 3,
        Player = 4,
    }

    public LayerDefine Layer;

    /// <summary>The map camera the sprites face.</summary>
    public Camera? Camera;

    private readonly List<ElementInfo> _objectInfoList = [];

    // The elements' transforms side by side, so the frame's turn walks one array.
    private Transform[] _transforms = [];

    // Reused by each ordering: the height of each element with its place in the list.
    private HeightKey[] _keys = [];
    private ElementInfo[] _sorted = [];

    /// <summary>One renderer of the group.</summary>
    private sealed class ElementInfo(GameObject gameObject, Drawable renderer)
    {
        public GameObject gameObject { get; } = gameObject;

        public Drawable renderer { get; } = renderer;

        public Transform transform { get; } = gameObject.Transform;
    }

    /// <summary>Highest first; equal heights keep hierarchy order, so the result does not depend on the sort.</summary>
    private readonly record struct HeightKey(float Y, int Index) : IComparable<HeightKey>
    {
        public int CompareTo(HeightKey other) => Y != other.Y ? other.Y.CompareTo(Y) : Index.CompareTo(other.Index);
    }

    public static int GetBaseSortingOrder(LayerDefine layer) => layer switch
    {
        LayerDefine.Ground => -10,
        LayerDefine.Object => 0,
        LayerDefine.FlyObject => 1000,
        LayerDefine.Weather => 2000,
        LayerDefine.Player => 3000,
        _ => 0,
    };

    protected override void Start()
    {
        _objectInfoList.Clear();
        Collect(Transform);
        _keys = new HeightKey[_objectInfoList.Count];
        _sorted = new ElementInfo[_objectInfoList.Count];
        // Facing walks hierarchy order (parents before children), whatever the draw order becomes.
        _transforms = new Transform[_objectInfoList.Count];
        for (var i = 0; i < _transforms.Length; i++)
            _transforms[i] = _objectInfoList[i].transform;
        if (Layer == LayerDefine.Ground)
        {
            foreach (var element in _objectInfoList)
                element.renderer.SortingOrder += -10;
        }
        else
        {
            OrderByHeight();
        }
    }

    /// <summary>After every script and the camera have moved, before the frame is drawn.</summary>
    protected override void OnPreRender() => FaceCamera();

    /// <summary>Turns the standing sprites to the camera's rotation (the ground lies flat).</summary>
    internal void FaceCamera()
    {
        if (Layer != LayerDefine.Ground && Camera.IsAlive())
            SpriteFacing.Face(_transforms, Camera.Transform.Rotation);
    }

    /// <summary>Sorts the elements by height, highest first, and numbers their draw orders from the layer's base.</summary>
    internal void OrderByHeight()
    {
        for (var i = 0; i < _keys.Length; i++)
            _keys[i] = new HeightKey(_objectInfoList[i].transform.Position.Y, i);
        Array.Sort(_keys);
        for (var i = 0; i < _keys.Length; i++)
            _sorted[i] = _objectInfoList[_keys[i].Index];
        var sortingOrder = GetBaseSortingOrder(Layer);
        for (var i = 0; i < _sorted.Length; i++)
        {
            _objectInfoList[i] = _sorted[i];
            _sorted[i].renderer.SortingOrder = sortingOrder + i;
        }
    }

    /// <summary>Every transform below <paramref name="transform"/> and itself, parents before children, with its object's renderer.</summary>
    private void Collect(Transform transform)
    {
        if (transform.GameObject.GetComponent<Drawable>() is { } renderer)
            _objectInfoList.Add(new ElementInfo(transform.GameObject, renderer));
        for (var i = 0; i < transform.ChildCount; i++)
            Collect(transform.GetChild(i));
    }
}
