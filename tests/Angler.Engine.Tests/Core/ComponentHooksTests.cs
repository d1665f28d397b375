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
        host.RunFrames(3);
        Assert.Equal(3, inheriting.Updates);
        Assert.Equal(3, hiding.Updates);
        Assert.Equal(3, late.Late);
    }
}
