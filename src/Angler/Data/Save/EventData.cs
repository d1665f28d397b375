using Angler.Kit.Config;

namespace Angler.Data.Save;

public enum EventType
{
    Event = 0,
    Bag = 1,
}

public sealed class EventStruct
{
    /// <summary>The encounter or item id.</summary>
    public string id = "";
    public EventType type;
}

/// <summary>Encounters and caught bags stored for later, in arrival order.</summary>
public sealed class EventData : LocalStorage<EventData>
{
    readonly List<EventStruct> _localStorage;

    public EventData() => _localStorage = Initialize<List<EventStruct>>();

    public void AddEvent(string eventId, EventType type)
    {
        _localStorage.Add(new EventStruct { id = eventId, type = type });
        Save(_localStorage);
    }

    public new int GetCount() => _localStorage.Count;

    public EventStruct? GetEvent() => _localStorage.Count > 0 ? _localStorage[0] : null;

    /// <summary>Removes the first entry with that id; false when there is none.</summary>
    public bool RemoveEvent(string eventId)
    {
        var index = _localStorage.FindIndex(e => e.id == eventId);
        if (index < 0)
            return false;
        _localStorage.RemoveAt(index);
        Save(_localStorage);
        return true;
    }
}
