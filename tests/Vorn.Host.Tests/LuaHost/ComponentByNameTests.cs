/*
 * Checks AddComponent as Lua calls it, with the class given as a string. One test adds two
 * components, finds them again from Lua and then from C#; the other asks for refused names and
 * expects a Lua error and an unchanged object.
 */
using Vorn.Engine;
using Vorn.Skeleton.Engine;
using Xunit;

namespace Vorn.Host.Tests.LuaHost;

/// <summary>Scripts add the game's component classes they see by name; the host's own stay the host's.</summary>
public sealed class ComponentByNameTests : IDisposable
{
    private readonly BoundVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Scripts_add_effects_and_skeletons_by_name_and_find_them_by_the_same_name()
    {
        // rawequal bypasses any __eq metamethod, so true means that GetComponent returned the very
        // value AddComponent gave, not a second wrapper that merely compares equal.
        Assert.True(_vm.State.DoString("""
            local o = Vorn.Engine.GameObject.New('fx')
            local effect = o:AddComponent('Effect')
            local skeleton = o:AddComponent('SkeletonAnimationComponent')
            skeleton.AnimationName = 'idle'
            found = tostring(rawequal(effect, o:GetComponent('Effect'))) .. ',' .. tostring(rawequal(skeleton, o:GetComponent('SkeletonAnimationComponent')))
            length = effect:getLength()
            """));

        Assert.Equal("true,true", _vm.Global("found"));
        Assert.Equal(1.0, _vm.Global("length"));
        // Looking the object up from C# shows that the name set in Lua reached the real component.
        var fx = GameObject.Find("fx")!;
        Assert.Equal("idle", fx.GetComponent<SkeletonAnimationComponent>()!.AnimationName);
        Assert.NotNull(fx.GetComponent<Effect>());
    }

    [Theory]
    [InlineData("LuaEntry")]
    [InlineData("SDKCbRecvier")]
    [InlineData("BaseBehaviours")]
    public void A_class_scripts_do_not_see_cannot_be_added_and_the_error_names_it(string name)
    {
        var entry = new GameObject(_vm.Host.World, "entry");
        _vm.State.SetGlobal("entry", entry);

        Assert.True(_vm.State.DoString("ok, err = pcall(function() entry:AddComponent('" + name + "') end)"));

        Assert.Equal(false, _vm.Global("ok"));
        Assert.Contains("No component class named '" + name + "'", (string)_vm.Global("err")!, StringComparison.Ordinal);
        // A new object already has one component, so a count of one means the refused call added
        // nothing.
        Assert.Single(entry.Components);
    }
}
