/*
 * Exercises GoUtil from C# and from Lua scripts: copying component properties, a simple camera
 * shake, transform helpers and counted radial blur requests. Lamp and StreetLamp form a base and
 * derived pair, so a copy can be asked for either type or for none. Each test creates its own
 * host, ShakeRig or BoundVm and disposes it at the end. The script tests hand objects over as
 * globals, run a chunk, and then compare the C# state with what the chunk did.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.CameraShakes;
using Vorn.Host.Tests.LuaHost;
using Xunit;

namespace Vorn.Host.Tests.Motion;

public sealed class GoUtilTests
{
    /// <summary>A component with properties of every kind the copy has to tell apart.</summary>
    private class Lamp : Behaviour
    {
        public float Brightness { get; set; }
        public string Label { get; set; } = "";
        /// <summary>
        /// Without a setter there is nothing to write, so the copy has to pass over it instead of
        /// failing.
        /// </summary>
        public int ReadOnly => 7;
        /// <summary>
        /// Has a setter, but not a public one: the source's 9 must not arrive and the destination
        /// keeps 0.
        /// </summary>
        public int PrivateSet { get; private set; }
        /// <summary>
        /// A field, not a property, so the source's 3 is not copied either.
        /// </summary>
        public int Field;

        public void SetPrivate(int value) => PrivateSet = value;
    }

    /// <summary>
    /// Height exists only here, which shows the type the copy worked from: asked for Lamp it stays
    /// 0, asked for StreetLamp it becomes 5.
    /// </summary>
    private sealed class StreetLamp : Lamp
    {
        public int Height { get; set; }
    }

    [Theory]
    [InlineData(typeof(Lamp), 0)]
    [InlineData(typeof(StreetLamp), 5)]
    [InlineData(null, 5)]
    public void CopyComponent_copies_the_writable_public_properties_of_the_type(Type? type, int height)
    {
        using var host = new HeadlessHost();
        var source = new GameObject(host.World, "a").AddComponent<StreetLamp>();
        source.Brightness = 0.75f;
        source.Label = "north";
        source.Height = 5;
        source.Field = 3;
        source.SetPrivate(9);
        // Enabled is inherited by Lamp, not declared in it, so this shows that a copy for Lamp
        // includes inherited properties.
        source.Enabled = false;
        var destination = new GameObject(host.World, "b").AddComponent<StreetLamp>();

        // With a null type Height is copied too, the same result as naming StreetLamp, the type of
        // both components.
        GoUtil.CopyComponent(type, source, destination);

        Assert.Equal((0.75f, "north", height, false), (destination.Brightness, destination.Label, destination.Height, destination.Enabled));
        Assert.Equal((0, 0), (destination.Field, destination.PrivateSet));
    }

    [Fact]
    public void CopyComponent_between_components_that_are_not_both_of_the_type_copies_nothing_and_says_so()
    {
        using var host = new HeadlessHost();
        var source = new GameObject(host.World, "a").AddComponent<StreetLamp>();
        source.Brightness = 1;
        var destination = new GameObject(host.World, "b").AddComponent<Lamp>();

        // Both components have Brightness, but the destination is only a Lamp, so the whole copy
        // is refused rather than done in part.
        GoUtil.CopyComponent(typeof(StreetLamp), source, destination);

        Assert.Equal(0, destination.Brightness);
        Assert.Contains(host.Log.Lines(LogLevel.Error), l => l.StartsWith("GoUtil.CopyComponent: StreetLamp and Lamp are not both StreetLamp", StringComparison.Ordinal));
    }

    [Fact]
    public void ShakeSimple_moves_without_roll_or_decay_for_exactly_its_cycles()
    {
        using var rig = new ShakeRig();
        // Five cycles a second: 12 frames a cycle at 60 frames a second.
        const float speed = 2 * MathF.PI * 5;

        GoUtil.ShakeSimple(rig.Holder, 3, 0.2f, speed, false);
        // Three cycles of 12 or 13 frames, plus the frame that sees the end, give 37 to 40.
        var frames = rig.StepUntil("completed");

        // A cycle ends on the first frame past a full turn (12 or 13 frames); the end is seen a frame later.
        Assert.InRange(frames, 37, 40);
        Assert.All(rig.Views, v => Near.Rotation(Quaternion.Identity, v.Rotation));
        // Twelve frames span a whole cycle, so the first and last windows each hold a peak; equal
        // peaks mean the shake did not decay.
        var first = rig.Views.Take(12).Max(v => v.Offset.Length());
        var last = rig.Views.Skip(rig.Views.Count - 12).Max(v => v.Offset.Length());
        Assert.Equal(first, last, 3);
        // The lower bound is one axis at full amplitude, the upper is two at once: 0.2 * √2, about
        // 0.283.
        Assert.InRange(first, 0.2f, 0.2f * MathF.Sqrt(2) + 1e-4f);
    }

    [Fact]
    public void Scripts_call_the_helpers_and_get_out_values_as_results()
    {
        using var vm = new BoundVm();
        var cell = new GameObject(vm.Host.World, "cell").Transform;
        cell.Position = new Vector3(1, 2, 3);
        cell.LocalScale = new Vector3(4, 5, 6);
        var lantern = new GameObject(vm.Host.World, "lantern").AddComponent<ObjectSwing>();
        var hook = new GameObject(vm.Host.World, "hook");
        vm.State.SetGlobal("cell", cell);
        vm.State.SetGlobal("lantern", lantern);
        vm.State.SetGlobal("hook", hook);

        Assert.True(vm.State.DoString("""
            local util = GoUtil.New()
            px, py, pz, fx, fz, sx, sy, sz = GoUtil.GetSpaceCellParam(cell)
            GoUtil.SetTransformFrowardNotNormalize(cell, 0, 0, -2)
            facing = GoUtil.IsFaceTo(cell, cell)
            lantern.RotateRange = 5
            lantern.RotPeriod = 0.5
            lantern.YRange = 0.25
            lantern.OffPeriod = 2
            lantern:SetArchObject(hook)
            lantern:SetEnableYOff(false)
            """), vm.State.PendingErrorMessage);

        // The position (1, 2, 3) comes back as 1, 3, 2 and the scale (4, 5, 6) as 6, 4, 5. The
        // forward was read before the script turned the cell, so it is still 0, 1.
        Assert.Equal([1d, 3d, 2d, 0d, 1d, 6d, 4d, 5d], new[] { "px", "py", "pz", "fx", "fz", "sx", "sy", "sz" }.Select(n => Convert.ToDouble(vm.Global(n), System.Globalization.CultureInfo.InvariantCulture)));
        Near.Vector(-Vector3.UnitZ, cell.Forward);
        // A transform compared with itself has equal forwards, which does not count as facing.
        Assert.Equal(false, vm.Global("facing"));
        Assert.Equal((5f, 0.5f, 0.25f, 2f, false), (lantern.RotateRange, lantern.RotPeriod, lantern.YRange, lantern.OffPeriod, lantern.EnableYOff));
        Assert.Same(hook, lantern.ArchObject);
    }

    [Fact]
    public void Scripts_start_and_end_radial_blur_requests_that_are_counted()
    {
        using var vm = new BoundVm();
        var camera = new GameObject(vm.Host.World, "camera").AddComponent<Camera>();
        var blur = camera.GameObject.AddComponent<RadialBlur>();
        blur.blurShader = Shader.Find(BuiltinShaders.RadialBlur);
        // Starts switched off, so finding it enabled later proves that a request turned it on.
        blur.Enabled = false;
        vm.Host.Step();

        Assert.True(vm.State.DoString("""
            local centre = Vorn.Engine.Vector3.New(0, 0, 5)
            GoUtil.StartRadialBlur(0.5, centre)
            GoUtil.StartRadialBlur(0.004, centre)
            GoUtil.EndRadialBlur()
            """), vm.State.PendingErrorMessage);
        // Two starts and one end leave one request open, so the blur stays on. The factor is that
        // of the latest start, 0.004, not the earlier 0.5.
        Assert.Equal((1, true, 0.004f), (RadialBlur.OverlapCount, blur.Enabled, blur.blurFactor));

        // This start raises the count to 2; the forced end drops it to 0 at once instead of taking
        // one off.
        Assert.True(vm.State.DoString("GoUtil.StartRadialBlur(0.002, Vorn.Engine.Vector3.Zero) GoUtil.ForceEndRadialBlur()"), vm.State.PendingErrorMessage);
        Assert.Equal((0, false), (RadialBlur.OverlapCount, blur.Enabled));
        Assert.Empty(vm.Host.Log.Lines(LogLevel.Error));
    }
}
