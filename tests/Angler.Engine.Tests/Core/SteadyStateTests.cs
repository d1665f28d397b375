/*
 * Guards against per-frame garbage. Fifty nodes each run a repeating timer, a coroutine, a tween,
 * a rotating Update and a Draw override, next to a looping sequence on their root. After a
 * warm-up, the bytes allocated on the test's thread are compared across a stretch of frames and
 * must not grow at all.
 */
using System.Collections;
using Angler.Engine.Rendering;
using Angler.Engine.Tweening;

namespace Angler.Engine.Tests.Core;

public class SteadyStateTests
{
    sealed class Pass : Component, IRenderPass
    {
        public int RenderOrder => 0;
        public void Render(DrawContext ctx) => ctx.DrawTree(Node, DesignSpace.CanvasToScreen);
    }

    sealed class Busy : Component
    {
        public int Ticks;
        protected override void Start()
        {
            InvokeRepeating(Tick, 0.1f, 0.1f);
            StartCoroutine(Loop());
        }
        void Tick() => Ticks++;
        IEnumerator Loop() { while (true) yield return null; }
        protected internal override void Update() => Node.LocalRotation += 1;
        protected internal override void Draw(DrawContext ctx) => ctx.AddLocalRect(-5, -5, 5, 5, Color.White);
    }

    [Fact]
    public void A_running_scene_allocates_nothing_per_frame()
    {
        using var host = GameHost.StartHeadless();
        var root = new Node("root");
        root.AddComponent<Pass>();
        for (int i = 0; i < 50; i++)
        {
            var n = new Node($"n{i}");
            n.SetParent(root);
            n.AddComponent<Busy>();
            // The endless loop matters: a single half-second move would be over before measuring
            // starts.
            n.TweenLocalMove(new(100, 0), 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        Sequence.Create(root).AppendInterval(0.2f).AppendCallback(() => { }).SetLoops(-1);
        host.RunFrames(120); // warm up: lists reach their size, code is jitted

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        // Taken before the assertions, so that nothing they allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the work really ran: 240 frames are 4 s, or about 40 ticks at 0.1 s, while
        // the warm-up alone gives about 20.
        Assert.True(root.Children[0].GetComponent<Busy>()!.Ticks > 20);
    }
}
