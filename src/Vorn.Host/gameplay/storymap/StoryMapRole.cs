using System.Numerics;
using Vorn.Engine;

namespace StoryMap;

/// <summary>
/// The player's character on the story map. It walks to a point with an eased motion at
/// <see cref="Speed"/>, keeps track of the area of <see cref="AreaBoxList"/> it stands in (the first
/// in the list that holds it), and has the story map camera on <see cref="Camera"/> follow that
/// area's box, or the character itself outside every area; each change of area re-targets the
/// camera once. While H, J, K or L is held it pans the camera as a swipe of 10 pixels a frame.
/// </summary>
public sealed class StoryMapRole : Behaviour
{
    /// <summary>The object carrying the <see cref="StoryMapCamera"/>.</summary>
    public GameObject? Camera;

    /// <summary>Walking speed in world units per second; above 0.</summary>
    public float Speed = 5;

    /// <summary>The map's areas, in priority order: where they overlap, the earlier one holds the character.</summary>
    public List<BoxCollider2D> AreaBoxList = [];

    private MoveToContext? _moveToContext;
    private StoryMapCamera? _storyMapCamera;
    private GameObject? _cameraObject;
    private bool _cameraLookedUp;
    private readonly List<StoryMapAreaConstraint> _areaList = [];
    private List<BoxCollider2D>? _areaBoxes;
    private StoryMapAreaConstraint? _curRoleInArea;
    private bool _started;

    // H pans as a swipe to the right, L to the left, J up, K down, tested in this order.
    private static readonly (Key Key, Vector2 Swipe)[] PanKeys =
    [
        (Key.H, new Vector2(10, 0)),
        (Key.L, new Vector2(-10, 0)),
        (Key.J, new Vector2(0, 10)),
        (Key.K, new Vector2(0, -10)),
    ];

    /// <summary>One walk: from where, to where, how long it takes and how long it has gone.</summary>
    private sealed class MoveToContext
    {
        public Vector3 StartPosition;
        public Vector3 TargetPosition;
        public Action? OnFinished;
        public float Duration;
        public float DurationElapse;

        /// <summary>The frame it was asked in; its first step is in the next one.</summary>
        public int StartFrame;
    }

    protected override void Start()
    {
        _started = true;
        UpdateArea();
    }

    protected override void Update()
    {
        StepWalk();
        UpdateArea();
        if (MapCamera() is not { } camera)
            return;
        foreach (var (key, swipe) in PanKeys)
        {
            if (Input.GetKey(key))
                camera.MoveBySwipe(swipe);
        }
    }

    public void SetSpeed(float speed) => Speed = speed;

    /// <summary>Puts the character at <paramref name="position"/> (world) and updates its area; a position that is not finite is refused with a warning.</summary>
    public void SetPosition(Vector3 position)
    {
        if (!StoryMapSupport.IsFinite(position))
        {
            StoryMapSupport.Warn(Name + ": SetPosition(" + position + ") was ignored: the position must be finite.");
            return;
        }
        Transform.Position = position;
        if (_started)
            UpdateArea();
    }

    /// <summary>
    /// Starts a walk to <paramref name="target"/> (world), replacing any walk in progress without its
    /// callback; <paramref name="onFinished"/> runs on arrival. Returns the unit direction of the
    /// walk, or zero when the target is where the character stands (that walk ends in the next frame).
    /// </summary>
    public Vector3 MoveToPosition(Vector3 target, Action? onFinished = null)
    {
        _moveToContext = null;
        if (!StoryMapSupport.IsFinite(target))
        {
            StoryMapSupport.Warn(Name + ": MoveToPosition(" + target + ") was ignored: the target must be finite.");
            return Vector3.Zero;
        }
        var from = Transform.Position;
        var distance = Vector3.Distance(from, target);
        _moveToContext = new MoveToContext
        {
            StartPosition = from,
            TargetPosition = target,
            OnFinished = onFinished,
            Duration = WalkDuration(distance),
            StartFrame = Time.FrameCount,
        };
        return distance <= 1e-5f ? Vector3.Zero : (target - from) / distance;
    }

    /// <summary>Stops the walk where the character is; its callback does not run.</summary>
    public void BreakMoveToPosition() => _moveToContext = null;

    private float WalkDuration(float distance)
    {
        if (distance <= 1e-5f)
            return 0;
        if (Speed > 0 && float.IsFinite(Speed))
            return distance / Speed;
        StoryMapSupport.Warn(Name + ": Speed is " + Speed + "; it must be a number above 0. The walk arrives at once.");
        return 0;
    }

    private void StepWalk()
    {
        if (_moveToContext is not { } walk || walk.StartFrame == Time.FrameCount)
            return;
        walk.DurationElapse += Time.DeltaTime;
        if (walk.Duration <= walk.DurationElapse)
        {
            Transform.Position = walk.TargetPosition;
            // Let go of it before its callback, which may start the next walk.
            _moveToContext = null;
            walk.OnFinished?.Invoke();
            return;
        }
        var u = walk.DurationElapse / walk.Duration;
        var k = Math.Clamp(u * u * (3 - 2 * u), 0f, 1f);
        Transform.Position = walk.StartPosition + (walk.TargetPosition - walk.StartPosition) * k;
    }

    /// <summary>Finds the first area holding the character; a change has the camera follow the area's box, or the character outside every area.</summary>
    private void UpdateArea()
    {
        var areas = Areas();
        var position = Transform.Position;
        var here = new Vector2(position.X, position.Y);
        StoryMapAreaConstraint? found = null;
        foreach (var area in areas)
        {
            if (area.CheckPositionInArea(here, out _))
            {
                found = area;
                break;
            }
        }
        if (ReferenceEquals(found, _curRoleInArea))
            return;
        _curRoleInArea = found;
        MapCamera()?.SetFollowTarget(found is null ? Transform : found.GetTransform());
    }

    /// <summary>One area per box of <see cref="AreaBoxList"/>, made again when a script sets another list.</summary>
    private List<StoryMapAreaConstraint> Areas()
    {
        if (!ReferenceEquals(AreaBoxList, _areaBoxes))
        {
            _areaBoxes = AreaBoxList;
            _areaList.Clear();
            _curRoleInArea = null;
            if (AreaBoxList is not null)
            {
                foreach (var box in AreaBoxList)
                {
                    if (box.IsAlive())
                        _areaList.Add(new StoryMapAreaConstraint(box));
                }
            }
        }
        return _areaList;
    }

    /// <summary>The <see cref="StoryMapCamera"/> on <see cref="Camera"/>, looked up again when a script sets another object.</summary>
    private StoryMapCamera? MapCamera()
    {
        if (!_cameraLookedUp || !ReferenceEquals(Camera, _cameraObject))
        {
            _cameraLookedUp = true;
            _cameraObject = Camera;
            _storyMapCamera = Camera.IsAlive() ? Camera.GetComponent<StoryMapCamera>() : null;
            if (_storyMapCamera is null)
                StoryMapSupport.Warn(Name + ": " + (Camera is null ? "Camera is not set" : Camera.Name + " has no StoryMapCamera")
                    + ", so the character's areas and the H, J, K, L keys move no camera. Set Camera to the object of the map's StoryMapCamera.");
        }
        return _storyMapCamera.IsAlive() ? _storyMapCamera : null;
    }

}
