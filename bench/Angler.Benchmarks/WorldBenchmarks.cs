/*
 * Measures a whole headless frame while trigger circles keep crossing boxes. Setup builds the
 * scene once; each Frame call then moves the hooks held in _movers and steps the host by a
 * sixtieth of a second. _tick carries over between calls, so successive calls measure different
 * hook depths.
 */
using System.Numerics;
using Angler.Engine.World;

namespace Angler.Benchmarks;

/// <summary>
/// One frame of a busy lake: a camera, 200 sprites, 40 moving trigger circles among 40 boxes, a figure and labels.
/// The allocation column should read zero: the world's per-frame work allocates nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBenchmarks
{
    GameHost? _host;
    readonly List<Node> _movers = new();
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameHost.StartHeadless();
        new Node("camera").AddComponent<Camera2D>();
        var texture = Texture.Solid(64, 64, Color.White);
        // The fixed seed gives the same layout on every run, which keeps results comparable.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var r = new Node("sprite" + i) { Position = new Vector2(random.NextSingle() * 8 - 4, random.NextSingle() * 16 - 8) }.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(texture);
            r.SortingOrder = random.Next(10);
        }
        for (int i = 0; i < 40; i++)
        {
            var box = new Node("fish" + i) { Position = new Vector2(random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 8), LocalRotation = random.Next(360) };
            box.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.3f);
            var hook = new Node("hook" + i) { Position = new Vector2(random.NextSingle() * 8 - 4, 0) };
            hook.AddComponent<CircleCollider>().Radius = 0.1f;
            _movers.Add(hook);
        }
        var figure = new Node("figure").AddComponent<Figure>();
        figure.Play("daiji", loop: true);
        var label = new Node("name").AddComponent<WorldLabel>();
        label.Text = "钓鱼人";
        // First-frame work happens here, outside the measured calls.
        _host.RunFrames(10);
    }

    [Benchmark]
    public int Frame()
    {
        _tick++;
        // Sinks through the boxes' band, 0 to -8, then jumps back up: tick 60 gives -4, tick 119
        // about -7.93, tick 120 gives 0.
        float y = -8f * ((_tick % 120) / 120f);
        foreach (var hook in _movers) hook.Position = new Vector2(hook.Position.X, y);
        _host!.Frame(1f / 60);
        return _host.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
