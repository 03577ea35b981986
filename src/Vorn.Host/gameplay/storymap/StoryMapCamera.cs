using System.Numerics;
using Vorn.Engine;

namespace StoryMap;

/// <summary>
/// The story map's perspective camera. Every frame (late, after the characters moved) it smooths a
/// followed point towards <see cref="Target"/>, adds the pan that swipes and moves accumulated,
/// places itself <see cref="BaseCameraDistance"/> back from that point along its view (pitch
/// <see cref="CameraEuler"/>.x, yaw <see cref="CameraEuler"/>.y), and pushes itself back so that what
/// it sees stays inside <see cref="ConstraintBox"/>. Needs a <see cref="Camera"/> on its object.
/// </summary>
public sealed class StoryMapCamera : Behaviour
{
    private const float MaxDistance = 99999;

    /// <summary>The object whose position is followed; none: the camera looks at the origin.</summary>
    public Transform? Target;

    /// <summary>The area that the visible rectangle must stay inside.</summary>
    public BoxCollider2D? ConstraintBox;

    /// <summary>Distance from the followed point back along the view direction.</summary>
    public float BaseCameraDistance;

    /// <summary>Degrees: x = pitch, y = yaw of the view; z is not used.</summary>
    public Vector3 CameraEuler;

    /// <summary>Pitch in degrees at the far end of the distance range.</summary>
    public float FinalAngle = 90;

    /// <summary>Seconds the follow takes to catch up (about).</summary>
    public float FollowSmoothTime = 0.125f;

    private float _minCameraDistance;
    private float _maxCameraDistance = MaxDistance;
    private Vector3 _followPosition;
    private Vector3 _followVelocity;
    private Vector3 _accMoveOffset;
    private StoryMapAreaConstraint? _areaConstraint;
    private BoxCollider2D? _areaBox;
    private Camera? _camera;
    private OperationContext? _runningOperation;
    private OperationContext? _operation;
    private bool _prepared;
    private bool _warnedNoBox;
    private bool _warnedSmoothTime;
    private bool _warnedTarget;
    private bool _warnedPlacement;

    /// <summary>
    /// One pan move: its offset (world units, z = 0), when it was asked for and when it ends (−1: at
    /// once). There is one per camera, filled again by each move, so a swipe every frame makes nothing.
    /// </summary>
    private sealed class OperationContext
    {
        public Vector3 MoveOffset;
        public Action? OnFinished;
        public double StartTime;
        public double FinishedTime;

        /// <summary>The frame it was asked in; a timed move takes its first step in the next one.</summary>
        public int StartFrame;
    }

    protected override void Start() => Prepare();

    protected override void LateUpdate()
    {
        UpdateFollowPosition();
        UpdateOperation();
        UpdateCamera();
    }

    /// <summary>Follows <paramref name="target"/> from now on, dropping the pan and any move.</summary>
    public void SetFollowTarget(Transform? target)
    {
        ClearOperation();
        Target = target;
    }

    /// <summary>
    /// Pans by a swipe of <paramref name="swipe"/> screen pixels: the map follows the finger, so a
    /// swipe to the right pans the camera to the left. A swipe too small to measure is ignored.
    /// </summary>
    public void MoveBySwipe(Vector2 swipe)
    {
        Prepare();
        if (swipe.LengthSquared() < StoryMapAreaConstraint.Epsilon || _camera is not { } camera)
            return;
        var width = camera.PixelWidth;
        var height = camera.PixelHeight;
        if (width <= 0 || height <= 0)
            return;
        var visibleHeight = 2 * BaseCameraDistance * HalfFovTan(camera);
        var visibleWidth = visibleHeight * camera.Aspect;
        Move(new Vector2(visibleWidth * (-swipe.X / width), visibleHeight * (-swipe.Y / height)), -1);
    }

    /// <summary>Scripts' form of <see cref="MoveBySwipe(Vector2)"/>: x and y of the vector, z unused.</summary>
    public void MoveBySwipe(Vector3 swipe) => MoveBySwipe(new Vector2(swipe.X, swipe.Y));

    /// <summary>
    /// Pans by <paramref name="offset"/> world units, at once (a <paramref name="duration"/> of 0 or
    /// less) or spread over <paramref name="duration"/> seconds of game time, then runs
    /// <paramref name="onFinished"/>. Replaces a running move without its callback. An axis that would
    /// take the view further out of the area is dropped; one that moves back towards it stays.
    /// </summary>
    public void Move(Vector2 offset, float duration, Action? onFinished = null)
    {
        Prepare();
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y))
        {
            StoryMapSupport.Warn(Name + ": a move by " + offset + " was ignored: its offset must be finite.");
            return;
        }
        var now = Time.TimeSinceStart;
        var move = _operation ??= new OperationContext();
        move.MoveOffset = new Vector3(offset, 0);
        move.OnFinished = onFinished;
        move.StartTime = now;
        // A zero span would divide by zero in the step: such a move is applied at once.
        move.FinishedTime = duration > 0 ? now + duration : -1;
        move.StartFrame = Time.FrameCount;
        if (!CheckCameraInArea(_followPosition, _accMoveOffset + move.MoveOffset, BaseCameraDistance, out var correction))
        {
            if ((correction.X > 0 && move.MoveOffset.X < 0) || (correction.X < 0 && move.MoveOffset.X > 0))
                move.MoveOffset.X = 0;
            if ((correction.Y > 0 && move.MoveOffset.Y < 0) || (correction.Y < 0 && move.MoveOffset.Y > 0))
                move.MoveOffset.Y = 0;
        }
        _runningOperation = move;
    }

    /// <summary>Scripts' form of <see cref="Move(Vector2, float, Action?)"/>: x and y of the vector, z unused.</summary>
    public void Move(Vector3 offset, float duration, Action? onFinished = null) => Move(new Vector2(offset.X, offset.Y), duration, onFinished);

    /// <summary>Drops the running move (its callback does not run) and the accumulated pan.</summary>
    public void ClearOperation()
    {
        if (_runningOperation is { } move)
            move.OnFinished = null;
        _runningOperation = null;
        _accMoveOffset = Vector3.Zero;
    }

    /// <summary>A pan is applied or a move is running.</summary>
    public bool HasAnyOperation() => _accMoveOffset.LengthSquared() >= StoryMapAreaConstraint.Epsilon || _runningOperation is not null;

    /// <summary>
    /// One smoothing step of the followed point towards the target, over the last frame's time.
    /// Without a target the point is the origin at once. A target at a position that is not finite is
    /// not followed until it is again (one warning), so the camera never takes a NaN position.
    /// </summary>
    public void UpdateFollowPosition()
    {
        if (!Target.IsAlive())
        {
            _followPosition = Vector3.Zero;
            return;
        }
        var goal = Target.Position;
        if (!StoryMapSupport.IsFinite(goal))
        {
            if (!_warnedTarget)
                StoryMapSupport.Warn(Name + ": the target " + Target.Name + " is at " + goal + ", which is not a finite position; the camera keeps its place until the target has one.");
            _warnedTarget = true;
            return;
        }
        _warnedTarget = false;
        _followPosition = Damping.SmoothDamp(_followPosition, goal, ref _followVelocity, SmoothTime(), Time.DeltaTime);
    }

    /// <summary>The creation steps; run at the first use, so that the scene's values are in place.</summary>
    private void Prepare()
    {
        if (_prepared)
            return;
        _prepared = true;
        _camera = GetComponent<Camera>();
        if (_camera is null)
            StoryMapSupport.Warn(Name + " has no Camera on its object: the story map camera cannot keep its view in the area or turn swipes into pans. Add a Camera to the object.");
        ClearOperation();
        _minCameraDistance = BaseCameraDistance;
        _maxCameraDistance = MaxDistance;
    }

    /// <summary>The move step: an instant move adds its offset; a timed one adds its share of the last frame until its end time passes.</summary>
    private void UpdateOperation()
    {
        if (_runningOperation is not { } move)
            return;
        if (move.FinishedTime < 0)
        {
            _accMoveOffset += move.MoveOffset;
        }
        else if (Time.TimeSinceStart > move.FinishedTime)
        {
            // The last, partial frame adds nothing.
        }
        else
        {
            // The frame it was asked in had already passed when it was asked.
            if (Time.FrameCount != move.StartFrame)
                _accMoveOffset += move.MoveOffset / (float)(move.FinishedTime - move.StartTime) * Time.DeltaTime;
            return;
        }
        // Ended: let go of it before its callback, which may start the next move.
        var onFinished = move.OnFinished;
        move.OnFinished = null;
        _runningOperation = null;
        onFinished?.Invoke();
    }

    private void UpdateCamera()
    {
        var rotation = CalcCameraAngle(0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var distance = BaseCameraDistance;
        var position = _followPosition - forward * distance + _accMoveOffset;
        if (!CheckCameraInArea(_followPosition, _accMoveOffset, distance, out var correction))
            position += correction;
        if (!StoryMapSupport.IsFinite(position) || !float.IsFinite(rotation.LengthSquared()))
        {
            if (!_warnedPlacement)
                StoryMapSupport.Warn(Name + ": BaseCameraDistance " + distance + ", CameraEuler " + CameraEuler + " and FinalAngle " + FinalAngle
                    + " do not give a finite placement; the camera keeps its place until they do.");
            _warnedPlacement = true;
            return;
        }
        _warnedPlacement = false;
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>The view's rotation at t of the distance range: the set pitch at 0, <see cref="FinalAngle"/> from 1 on (and outside the range).</summary>
    private Quaternion CalcCameraAngle(float t)
    {
        var final = Angles.Euler(FinalAngle, CameraEuler.Y, 0);
        if (!(t >= 0 && t < 1))
            return final;
        return Quaternions.Nlerp(Angles.Euler(CameraEuler.X, CameraEuler.Y, 0), final, t);
    }

    /// <summary>Whether the rectangle the camera sees at the map's plane, looking at <paramref name="lookAt"/> panned by <paramref name="offset"/>, lies in the area.</summary>
    private bool CheckCameraInArea(Vector3 lookAt, Vector3 offset, float distance, out Vector3 correction)
    {
        correction = Vector3.Zero;
        if (Area() is not { } area || _camera is not { } camera)
            return true;
        var t = (distance - _minCameraDistance) / (_maxCameraDistance - _minCameraDistance);
        var forward = Vector3.Transform(Vector3.UnitZ, CalcCameraAngle(t));
        var centre = new Vector2(lookAt.X - forward.X * distance + offset.X, lookAt.Y - forward.Y * distance + offset.Y);
        var halfHeight = HalfFovTan(camera) * distance;
        var halfWidth = halfHeight * camera.Aspect;
        return area.CheckRectInArea(centre - new Vector2(halfWidth, halfHeight), centre + new Vector2(halfWidth, halfHeight), out correction);
    }

    /// <summary>The area of the current <see cref="ConstraintBox"/>, made again when a script sets another box.</summary>
    private StoryMapAreaConstraint? Area()
    {
        if (!ReferenceEquals(ConstraintBox, _areaBox))
        {
            _areaBox = ConstraintBox;
            _areaConstraint = ConstraintBox is null ? null : new StoryMapAreaConstraint(ConstraintBox);
            _warnedNoBox = false;
        }
        if (_areaConstraint is null && !_warnedNoBox)
        {
            _warnedNoBox = true;
            StoryMapSupport.Warn(Name + " has no ConstraintBox: its view is not kept inside an area. Set ConstraintBox to the map's 2D box.");
        }
        return _areaConstraint;
    }

    private float SmoothTime()
    {
        if (FollowSmoothTime > 0)
        {
            _warnedSmoothTime = false;
            return FollowSmoothTime;
        }
        if (!_warnedSmoothTime)
            StoryMapSupport.Warn(Name + ": FollowSmoothTime is " + FollowSmoothTime + "; it must be above 0 seconds. The camera follows its target at once.");
        _warnedSmoothTime = true;
        return 0;
    }

    /// <summary>Read at each use, so that a zoom of the camera's field of view is seen at once.</summary>
    private static float HalfFovTan(Camera camera) => MathF.Tan(camera.FieldOfView * 0.5f * Angles.Deg2Rad);

}
