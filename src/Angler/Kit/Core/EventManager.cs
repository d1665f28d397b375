namespace Angler.Kit.Core;

/// <summary>
/// The string-keyed event bus between features. Listeners belong to an owner component and are pruned
/// lazily once it is destroyed; the latest registration is called first. Main thread only.
/// </summary>
public static class EventManager
{
    public sealed class EventListener(Component? script, Action<object?> listener)
    {
        public readonly Component? script = script;
        public readonly Action<object?> listener = listener;
    }

    static readonly Dictionary<string, List<EventListener>> _eventDictionary = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="listener"/> for <paramref name="eventName"/>; the same callback may be registered again.</summary>
    public static void AddListener(Component? script, string eventName, Action<object?> listener)
    {
        if (!_eventDictionary.TryGetValue(eventName, out var list))
            _eventDictionary[eventName] = list = [];
        list.Add(new EventListener(script, listener));
    }

    /// <summary>
    /// Calls every listener of <paramref name="eventName"/> whose owner lives, from the last registered to
    /// the first, and drops those whose owner is gone. Listeners added meanwhile run from the next trigger on.
    /// </summary>
    public static void TriggerEvent(string eventName, object? obj = null)
    {
        if (!_eventDictionary.TryGetValue(eventName, out var list) || list.Count == 0)
            return;
        // A snapshot, so a callback that adds a listener or raises the same name neither skips nor repeats anyone.
        var snapshot = list.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            var record = snapshot[i];
            if (record.script == null || !record.script.IsAlive)
            {
                list.Remove(record);
                continue;
            }
            record.listener(obj);
        }
    }

    /// <summary>How many registrations <paramref name="eventName"/> holds (dead owners included until the next trigger).</summary>
    public static int ListenerCount(string eventName) =>
        _eventDictionary.TryGetValue(eventName, out var list) ? list.Count : 0;
}
