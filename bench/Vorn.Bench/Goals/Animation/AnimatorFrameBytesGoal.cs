using System.Numerics;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Animation;

/// <summary>
/// A headless frame of 40 animators on objects with sprites below them, drawn by a camera: each plays
/// a state that hands over to a looping one, with curves of every kind (whole and single numbers of
/// position, rotation and scale, colour, stepped sprite frames). Once warm, the animation phase
/// allocates nothing.
/// </summary>
internal sealed class AnimatorFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    private const int Animators = 40;

    public override string Name => "animators, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var host = new HeadlessHost();
        var world = host.World;
        new GameObject(world, "camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var controller = Controller();
        for (var i = 0; i < Animators; i++)
        {
            var root = new GameObject(world, "hero " + i);
            root.SetActive(false);
            var body = new GameObject(world, "body");
            body.Transform.SetParent(root.Transform, keepWorldPose: false);
            body.AddComponent<SpriteRenderer>();
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            animator.Speed = 0.5f + i % 4 * 0.25f;
            root.SetActive(true);
        }
        return (world, host);
    }

    private static AnimatorController Controller()
    {
        float[] times = [0, 0.4f, 1];
        var walk = new AnimationClip("walk",
        [
            new AnimationCurve("", AnimatedProperty.Position, 0, 3, times, [0, 0, 0, 1, 0.5f, 0, 0, 0, 0]),
            new AnimationCurve("", AnimatedProperty.Rotation, 2, 1, times, [0, 20, 0]),
            new AnimationCurve("body", AnimatedProperty.Scale, 0, 3, times, [1, 1, 1, 1.2f, 0.8f, 1, 1, 1, 1]),
            new AnimationCurve("body", AnimatedProperty.Color, 0, 4, times, [1, 1, 1, 1, 1, 0, 0, 1, 1, 1, 1, 1]),
            new AnimationCurve("body", AnimatedProperty.Sprite, 0, 4, times, [0, 0, 8, 8, 8, 0, 8, 8, 16, 0, 8, 8]),
        ]);
        var start = new AnimationClip("start", [new AnimationCurve("body", AnimatedProperty.Color, 3, 1, [0, 0.5f], [0, 1])]);
        return new AnimatorController(
        [
            new AnimatorState("start", start, next: "walk"),
            new AnimatorState("walk", walk, loop: true),
        ]);
    }
}
