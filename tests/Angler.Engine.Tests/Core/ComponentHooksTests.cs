using Angler.Engine.Rendering;

namespace Angler.Engine.Tests.Core;

public class ComponentHooksTests
{
    sealed class Plain : Component { }

    class Updating : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    // Inherits its parent's override: a walk reading only the declared methods would skip it.
    sealed class Inheriting : Updating { }

    // Hides the hook with a method of its own: the frame still calls its parent's override.
    sealed class Hiding : Updating
    {
        public new void Update() { }
    }

    sealed class PopsAfterChildren : Component
    {
        protected internal override void DrawAfterChildren(DrawContext ctx) { }
    }

    sealed class OwnPass : Component, IRenderPass
    {
        public int RenderOrder => 0;
        public void Render(DrawContext ctx) { }
    }

    sealed class LateOnly : Component
    {
        public int Late;
        protected internal override void LateUpdate() => Late++;
    }

    public static TheoryData<Type, int> Types => new()
    {
        { typeof(Plain), (int)ComponentHooks.None },
        { typeof(Updating), (int)ComponentHooks.Update },
        { typeof(Inheriting), (int)ComponentHooks.Update },
        { typeof(Hiding), (int)ComponentHooks.Update },
        { typeof(PopsAfterChildren), (int)ComponentHooks.DrawAfterChildren },
        { typeof(OwnPass), (int)ComponentHooks.RenderPass },
        { typeof(LateOnly), (int)ComponentHooks.LateUpdate },
        { typeof(Engine.UI.Canvas), (int)ComponentHooks.RenderPass },
        { typeof(Engine.UI.Image), (int)ComponentHooks.Draw },
        { typeof(Probe), (int)(ComponentHooks.Update | ComponentHooks.LateUpdate) },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_type_is_found_to_override_exactly_its_hooks(Type type, int expected) =>
        Assert.Equal((ComponentHooks)expected, ComponentHookTable.Of(type));

    [Fact]
    public void Components_with_inherited_or_single_hooks_still_run_them()
    {
        using var host = GameHost.StartHeadless();
        var node = new Node("a");
        var inheriting = node.AddComponent<Inheriting>();
        var hiding = node.AddComponent<Hiding>();
        var late = node.AddComponent<LateOnly>();
        node.AddComponent<Plain>();
        // Whether or not the pool has looked the types up yet, each hook runs once a frame.
        host.RunFrames(3);
        Assert.Equal(3, inheriting.Updates);
        Assert.Equal(3, hiding.Updates);
        Assert.Equal(3, late.Late);
    }

    [Fact]
    public void Before_its_hooks_are_known_a_type_has_every_call_and_is_a_pass_only_if_it_is_one()
    {
        // A walk stops at a node holding a pass, so a guessed pass would hide a plain component's subtree.
        Assert.Equal(ComponentHooks.Calls, new ComponentHookInfo(typeof(Plain)).Hooks);
        Assert.Equal(ComponentHooks.Calls | ComponentHooks.RenderPass, new ComponentHookInfo(typeof(OwnPass)).Hooks);
    }

    [Fact]
    public void A_type_shares_one_entry_and_learns_its_hooks_on_the_pool()
    {
        var info = ComponentHookTable.InfoOf(typeof(Fresh));
        Assert.Same(info, ComponentHookTable.InfoOf(typeof(Fresh)));
        Assert.True(SpinWait.SpinUntil(() => info.Hooks == ComponentHooks.LateUpdate, TimeSpan.FromSeconds(10)));
    }

    // Used by no other test, so its entry is new here.
    sealed class Fresh : Component
    {
        protected internal override void LateUpdate() { }
    }
}
