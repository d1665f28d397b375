using System.Numerics;
using System.Reflection;
using Angler.Engine.World;

namespace Angler.Benchmarks;

/// <summary>
/// The once-a-frame trigger pass over a lake of boats and fish, laid out as the fishing scene lays them: boats on
/// the surface with a box and a hook circle that goes down and up, fish boxes swimming in the water below. On the
/// game's own strip (15 wide) the crowd thickens with the count; spread out (1.5 of strip per boat) it keeps its
/// density, so the broad phase's cost there should grow in step with the count. The old all-pairs pass runs beside
/// it on the same scene as the baseline, and a whole headless frame shows the rest of the frame around it.
/// </summary>
[MemoryDiagnoser]
public class TriggerBenchmarks
{
    public enum Strip { Lake, Spread }

    [Params(10, 50, 200)]
    public int BoatsAndFish;

    [Params(Strip.Lake, Strip.Spread)]
    public Strip Layout;

    GameHost? _host;
    Action _step = null!;
    AllPairsTriggers _allPairs = null!;
    readonly List<Mover> _boats = new(), _fish = new();
    readonly List<(Node node, float phase)> _hooks = new();
    float _width;
    int _tick;

    public static int Contacts;

    struct Mover(Node node, float speed)
    {
        public readonly Node Node = node;
        public float Speed = speed;
    }

    sealed class Boat : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider2D other) { if (other.Node.GetComponent<Boat>() is not null) Contacts++; }
        public void OnTriggerExit(Collider2D other) { if (other.Node.GetComponent<Boat>() is not null) Contacts--; }
    }

    sealed class Fish : Component;

    sealed class Hook : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider2D other) { if (other.Node.GetComponent<Fish>() is not null) Contacts++; }
        public void OnTriggerExit(Collider2D other) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = GameHost.StartHeadless();
        _step = typeof(Physics2D).GetMethod("Step", BindingFlags.NonPublic | BindingFlags.Static)!.CreateDelegate<Action>();
        _width = Layout == Strip.Lake ? 15 : 1.5f * BoatsAndFish;
        var random = new Random(26);
        var all = new List<Collider2D>();
        for (int i = 0; i < BoatsAndFish; i++)
        {
            var boat = new Node("boat" + i) { Position = new Vector2(random.NextSingle() * _width, 0) };
            boat.AddComponent<Boat>();
            var box = boat.AddComponent<BoxCollider>();
            box.Size = new Vector2(1.8f, 1.0f);
            all.Add(box);
            var hook = new Node("hook") { LocalPosition = new Vector2(1.1f, 0.5f) };
            hook.SetParent(boat);
            hook.AddComponent<Hook>();
            var circle = hook.AddComponent<CircleCollider>();
            circle.Radius = 0.2f;
            all.Add(circle);
            _boats.Add(new Mover(boat, (random.NextSingle() + 0.5f) * (random.Next(2) * 2 - 1)));
            _hooks.Add((hook, random.NextSingle() * 240));
        }
        for (int i = 0; i < BoatsAndFish; i++)
        {
            bool left = random.Next(2) == 0;
            var fish = new Node("fish" + i)
            {
                Position = new Vector2(random.NextSingle() * _width, -1 - random.NextSingle() * 6),
                LocalRotation = left ? 180 : 0,
                LocalScale = Vector2.One * (0.3f + random.NextSingle() * 0.3f),
            };
            fish.AddComponent<Fish>();
            var box = fish.AddComponent<BoxCollider>();
            box.Size = new Vector2(1.6f, 0.5f);
            all.Add(box);
            _fish.Add(new Mover(fish, (0.5f + random.NextSingle() * 0.3f) * (left ? -1 : 1)));
        }
        _allPairs = new AllPairsTriggers(all);
        _host.RunFrames(1);
    }

    // Boats walk and turn at the ends, hooks go down to the deep water and back, fish swim and turn.
    void Move()
    {
        const float dt = 1f / 60;
        _tick++;
        Walk(_boats, dt);
        Walk(_fish, dt);
        foreach (var (hook, phase) in _hooks)
        {
            float t = (_tick + phase) % 240 / 120f;
            float depth = t < 1 ? t : 2 - t;
            hook.LocalPosition = new Vector2(1.1f, 0.5f - depth * 7);
        }
    }

    void Walk(List<Mover> movers, float dt)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(movers);
        for (int i = 0; i < span.Length; i++)
        {
            ref var m = ref span[i];
            var p = m.Node.LocalPosition;
            p.X += m.Speed * dt;
            if (p.X < 0 || p.X > _width) m.Speed = -m.Speed;
            m.Node.LocalPosition = p;
        }
    }

    [Benchmark(Baseline = true)]
    public void AllPairs()
    {
        Move();
        _allPairs.Step();
    }

    [Benchmark]
    public void Engine()
    {
        Move();
        _step();
    }

    [Benchmark]
    public void HeadlessFrame()
    {
        Move();
        _host!.Frame(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
