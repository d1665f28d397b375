namespace Angler.Engine.UI;

/// <summary>A list of listeners a widget raises; a throwing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Listeners added while running wait for the next call; removed ones may still run this once.
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++) Run(_listeners[i]);
    }

    static void Run(Action l)
    {
        try { l(); }
        catch (Exception ex) { Runtime.Report("UI event listener", ex); }
    }
}

/// <summary>A list of listeners that take one argument.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            try { l(value); }
            catch (Exception ex) { Runtime.Report("UI event listener", ex); }
        }
    }
}
