using Angler.Engine.World;

namespace Angler.Benchmarks;

/// <summary>
/// The trigger pass as it was before the broad phase, kept as the reference the benchmark runs side by side:
/// every pair of colliders tested every frame, each test working both world shapes out afresh. The colliders of
/// <paramref name="colliders"/> that are switched off stand for the ones the engine's list would not hold.
/// </summary>
public sealed class AllPairsTriggers(List<Collider2D> colliders)
{
    readonly HashSet<(long, long)> _touching = new();
    readonly Dictionary<(long, long), (Collider2D a, Collider2D b)> _pairs = new();
    readonly List<(long, long)> _ended = new();
    readonly List<(Collider2D a, Collider2D b)> _began = new();

    public void Step()
    {
        if (colliders.Count == 0 && _touching.Count == 0) return;
        _began.Clear();
        _ended.Clear();

        foreach (var key in _touching)
        {
            var (a, b) = _pairs[key];
            bool bothOn = a.IsActiveAndEnabled && b.IsActiveAndEnabled;
            if (bothOn && Physics2D.Overlap(a, b)) continue;
            _ended.Add(key);
        }
        foreach (var key in _ended)
        {
            var (a, b) = _pairs[key];
            _touching.Remove(key);
            _pairs.Remove(key);
            if (a.IsAlive && b.IsAlive)
            {
                Notify(a, b, enter: false);
                Notify(b, a, enter: false);
            }
        }

        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled || a.Node == b.Node) continue;
                // The list never changes here, so places in it serve as the ids.
                var key = ((long)i, (long)j);
                if (_touching.Contains(key) || !Physics2D.Overlap(a, b)) continue;
                _touching.Add(key);
                _pairs[key] = (a, b);
                _began.Add((a, b));
            }
        foreach (var (a, b) in _began)
        {
            Notify(a, b, enter: true);
            Notify(b, a, enter: true);
        }
    }

    static void Notify(Collider2D self, Collider2D other, bool enter)
    {
        var components = self.Node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler h || !components[i].IsActiveAndEnabled) continue;
            if (enter) h.OnTriggerEnter(other);
            else h.OnTriggerExit(other);
        }
    }
}
