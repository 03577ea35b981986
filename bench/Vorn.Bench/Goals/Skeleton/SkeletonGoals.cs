/*
 * Measures skeleton animation on the BenchSkeleton data in two ways, time and allocation. The pose
 * goal animates a hundred instances in MeasureA, while MeasureB composes the same number of bones
 * from flat arrays that PlainBones copied from those instances during Setup. The bytes goal drives
 * a single SkeletonAnimation and refills one mesh, counting what the current thread allocates. In
 * both, playback state carries over from one measurement to the next, so a round continues where
 * the last one stopped.
 */
using System.Diagnostics;
using Vorn.Skeleton;

namespace Vorn.Bench.Goals.Skeleton;

/// <summary>
/// A frame's pose of 100 skeletons of 40 bones (state updated and applied, world transforms
/// computed) against a plain loop computing the same 2D affine world matrices from the same local
/// values: the cost of everything above the matrix math.
/// </summary>
internal sealed class SkeletonPoseGoal : RatioGoal
{
    /// <summary>
    /// With 300 frames, one measurement covers 30,000 skeleton poses, or 1.2 million bones, on
    /// either side. Both sides must keep the same counts for the ratio to mean anything.
    /// </summary>
    private const int Skeletons = 100;
    private const int Frames = 300;
    private const float FrameTime = 1 / 60f;

    private readonly List<(SkeletonInstance Skeleton, AnimationState State)> _animated = [];
    private PlainBones _plain = null!;

    public override string Name => "skeleton pose, 100 × 40 bones per frame: ours / plain affine loop";

    public override GoalLimit Limit => GoalLimit.AtMost(1.5);

    public override void Setup()
    {
        var data = BenchSkeleton.Read();
        for (var i = 0; i < Skeletons; i++)
        {
            var skeleton = new SkeletonInstance(data);
            var state = new AnimationState(data);
            // Alternating animations and staggered start times keep the skeletons out of step. The
            // last offset, 99 * 0.013 = 1.287, lies past the end of both animations, which loop.
            state.SetAnimation(0, data.Animations[i % 2], loop: true).TrackTime = i * 0.013f;
            // A zero step followed by Apply puts the animated values into the bones without moving
            // time on, so PlainBones below copies a real pose.
            state.Update(0);
            state.Apply(skeleton);
            _animated.Add((skeleton, state));
        }
        // Must follow the loop, since the constructor copies the local values once and does not
        // look at the skeletons again.
        _plain = new PlainBones(_animated.Select(a => a.Skeleton).ToList());
    }

    protected override double MeasureA()
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < Frames; frame++)
        {
            foreach (var (skeleton, state) in _animated)
            {
                state.Update(FrameTime);
                state.Apply(skeleton);
                skeleton.UpdateWorldTransform();
            }
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override double MeasureB()
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < Frames; frame++)
            _plain.UpdateWorldTransforms();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The floor: every bone's local values in flat arrays, parents first, composed plainly.</summary>
    private sealed class PlainBones
    {
        private readonly float[] _x, _y, _rotation, _scaleX, _scaleY;
        private readonly int[] _parent;
        private readonly float[] _a, _b, _c, _d, _worldX, _worldY;

        public PlainBones(List<SkeletonInstance> skeletons)
        {
            var count = skeletons.Sum(s => s.Bones.Count);
            (_x, _y, _rotation, _scaleX, _scaleY) = (new float[count], new float[count], new float[count], new float[count], new float[count]);
            (_a, _b, _c, _d, _worldX, _worldY) = (new float[count], new float[count], new float[count], new float[count], new float[count], new float[count]);
            _parent = new int[count];
            var i = 0;
            foreach (var skeleton in skeletons)
            {
                // Index of this skeleton's first bone in the shared arrays, which turns an index
                // within the skeleton into a global one.
                var first = i;
                foreach (var bone in skeleton.Bones)
                {
                    (_x[i], _y[i], _rotation[i], _scaleX[i], _scaleY[i]) = (bone.X, bone.Y, bone.Rotation, bone.ScaleX, bone.ScaleY);
                    // Relies on Bones being in Data.Index order. In the third skeleton, where
                    // first is 80, a bone whose parent has index 9 stores 89; a root stores -1.
                    _parent[i] = bone.Parent is null ? -1 : first + bone.Parent.Data.Index;
                    i++;
                }
            }
        }

        public void UpdateWorldTransforms()
        {
            // A single forward pass is enough because a parent's index is lower than its child's,
            // so the parent's world values are already those of this pass.
            for (var i = 0; i < _parent.Length; i++)
            {
                // Rotation is in degrees. At 90 degrees with scales 2 and 1, the local matrix is
                // about la 0, lb -1, lc 2, ld 0.
                var (sin, cos) = MathF.SinCos(_rotation[i] * (MathF.PI / 180));
                var la = cos * _scaleX[i];
                var lb = -sin * _scaleY[i];
                var lc = sin * _scaleX[i];
                var ld = cos * _scaleY[i];
                var p = _parent[i];
                // A root has nothing to compose with, so its local matrix and position become its
                // world values.
                if (p < 0)
                {
                    (_a[i], _b[i], _c[i], _d[i], _worldX[i], _worldY[i]) = (la, lb, lc, ld, _x[i], _y[i]);
                    continue;
                }
                float pa = _a[p], pb = _b[p], pc = _c[p], pd = _d[p];
                _a[i] = pa * la + pb * lc;
                _b[i] = pa * lb + pb * ld;
                _c[i] = pc * la + pd * lc;
                _d[i] = pc * lb + pd * ld;
                // The parent's matrix turns and scales the local offset before the parent's own
                // position is added.
                _worldX[i] = pa * _x[i] + pb * _y[i] + _worldX[p];
                _worldY[i] = pc * _x[i] + pd * _y[i] + _worldY[p];
            }
        }
    }
}

/// <summary>
/// Bytes allocated by one warm frame of one animated skeleton: state update with events and a
/// crossfade running, apply, world transforms and mesh output.
/// </summary>
internal sealed class SkeletonFrameBytesGoal : ValueGoal
{
    /// <summary>
    /// At 60 frames a second this is about 333 seconds of animation, so the crossfade of half that
    /// ends near frame 10,000 and both states are measured.
    /// </summary>
    private const int Frames = 20_000;
    private SkeletonAnimation _animation = null!;
    private readonly SkeletonMesh _mesh = new();
    /// <summary>
    /// Counts fired events over all rounds; its parity also picks the animation the next round
    /// fades to.
    /// </summary>
    private int _events;

    public override string Name => "skeleton update: bytes allocated per frame";

    public override GoalLimit Limit => GoalLimit.AtMost(0, "B");

    public override int Rounds => 5;

    public override void Setup()
    {
        var data = BenchSkeleton.Read();
        _animation = new SkeletonAnimation(data) { AnimationName = "walk", Loop = true };
        _animation.Initialize();
        _animation.State.Event += (_, _) => _events++;
        // Runs one update before the first round, after the handler is attached.
        _animation.Update(0.1f);
    }

    protected override double Measure()
    {
        // Each round starts a crossfade (its entry is allocated before measuring) that runs through half the round.
        _animation.State.SetAnimation(0, _animation.Data.Animations[_events % 2], loop: true).MixDuration = Frames / 60f / 2;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            _animation.Update(1 / 60f);
            _animation.Renderer.Build(_animation.Skeleton, _mesh);
        }
        // The cast keeps fractions: a single 24-byte allocation in the whole round reads as 0.0012
        // instead of being truncated to 0.
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
    }
}
