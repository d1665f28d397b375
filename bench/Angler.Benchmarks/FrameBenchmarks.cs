/*
 * Setup builds one root whose Pass draws the whole tree, hangs the Busy nodes under it and warms
 * the host up; Frame then advances that same living scene, so its work must never run out between
 * calls.
 */
using System.Collections;
using Angler.Engine.Rendering;
using Angler.Engine.Tweening;

namespace Angler.Benchmarks;

/// <summary>One headless frame of a busy scene: updates, timers, coroutines, tweens and the draw walk.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    GameHost? _host;

    [Params(100, 1000)]
    public int Nodes;

    sealed class Pass : Component, IRenderPass
    {
        public int RenderOrder => 0;
        public void Render(DrawContext ctx) => ctx.DrawTree(Node, DesignSpace.CanvasToScreen);
    }

    sealed class Busy : Component
    {
        protected override void Start()
        {
            InvokeRepeating(Tick, 0.1f, 0.1f);
            StartCoroutine(Loop());
        }
        static void Tick() { }
        /// <summary>
        /// Never finishes, so each node keeps one coroutine to resume in the measured frames.
        /// </summary>
        static IEnumerator Loop() { while (true) yield return null; }
        protected override void Update() => Node.LocalRotation += 1;
        protected override void Draw(DrawContext ctx) => ctx.AddLocalRect(-5, -5, 5, 5, Color.White);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = GameHost.StartHeadless();
        var root = new Node("root");
        root.AddComponent<Pass>();
        for (int i = 0; i < Nodes; i++)
        {
            var n = new Node("n");
            n.SetParent(root);
            n.AddComponent<Busy>();
            // Endless loops keep the tweens alive: a single 0.5 s run would end within the
            // warm-up.
            n.TweenLocalMove(new(100, 0), 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        // About one second, enough for Start to run and the 0.1 s timers to be repeating before
        // measurement.
        _host.RunFrames(60);
    }

    [Benchmark]
    public void Frame() => _host!.Frame(GameHost.DefaultFrameSeconds);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
