/*
 * Runs a Lua script against a skeleton built from in-memory JSON and checks the outcome from C#.
 * The test parses the atlas and skeleton constants, hands the result to the script as the global
 * `data`, and lets the script play an animation. The script leaves its findings in globals, which
 * are read back through the bound VM that each test instance owns and disposes.
 */
using System.Text;
using Vorn.Host.Tests.LuaHost;
using Vorn.Skeleton;

namespace Vorn.Host.Tests.Bindings;

/// <summary>A script playing a skeleton's animation through the skeleton layer's bindings.</summary>
[Collection(ScriptPackCollection.Name)]
public sealed class SkeletonScriptTests : IDisposable
{
    private const string Atlas = """{ "version": 1, "pages": [ { "image": "a.png", "width": 16, "height": 16, "regions": { "dot": { "x": 0, "y": 0, "width": 4, "height": 4 } } } ] }""";

    private const string Skeleton = """
        {
          "version": 1, "atlas": "a.atlas.json",
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10 } ],
          "slots": [ { "name": "dot", "bone": "arm", "attachment": "dot" } ],
          "skin": { "dot": { "dot": { "type": "region", "width": 4, "height": 4 } } },
          "events": { "step": { "int": 3, "string": "left" } },
          "animations": {
            "wave": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
              "events": [ { "time": 0.25, "name": "step" } ]
            }
          }
        }
        """;

    private readonly BoundVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void A_script_starts_an_animation_on_a_track_and_the_pose_follows_its_time()
    {
        var atlas = AtlasReader.Read("a.atlas.json", Encoding.UTF8.GetBytes(Atlas));
        // The atlas lookup ignores the name it is given, so the skeleton's `atlas` entry needs no
        // file.
        _vm.State.SetGlobal("data", SkeletonReader.Read("a.skel.json", Encoding.UTF8.GetBytes(Skeleton), _ => atlas));

        // Names without `local` become globals, which is how they reach the asserts; Update has to
        // run before the time and angle are read.
        Assert.True(_vm.State.DoString("""
            local S = Vorn.Skeleton
            local anim = S.SkeletonAnimation.New(data)
            anim:Initialize()
            local wave = data:FindAnimation("wave")
            duration = wave.Duration
            local track = anim.State:SetAnimation(0, wave, true)
            anim:Update(0.5)
            time = anim.State:GetCurrent(0).TrackTime
            same_track = anim.State:GetCurrent(0) == track
            angle = anim.Skeleton:FindBone("arm").Rotation
            slot_bone = anim.Skeleton:FindSlot("dot").Bone.Data.Name
            missing = data:FindAnimation("run")
            """), _vm.State.PendingErrorMessage);

        Assert.Equal(1.0, (double)_vm.Global("duration")!, 3);
        Assert.Equal(0.5, (double)_vm.Global("time")!, 3);
        Assert.Equal(true, _vm.Global("same_track"));
        // The arm turns from 0 at 0 s to 90 at 1 s, so 0.5 s gives 45.
        Assert.Equal(45.0, (double)_vm.Global("angle")!, 1);
        Assert.Equal("arm", _vm.Global("slot_bone"));
        Assert.Null(_vm.Global("missing"));
    }
}
