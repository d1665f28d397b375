using System.Collections.Concurrent;

namespace Angler.Engine;

/// <summary>Brings work from other threads onto the main thread (the thread that started the host).</summary>
public static class MainThreadDispatcher
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static int _mainThreadId = -1;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs <paramref name="action"/> at once on the main thread, else queues it for the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread) RunGuarded(action);
        else Queue.Enqueue(action);
    }

    /// <summary>Runs queued actions until the queue is empty (actions posted meanwhile run too).</summary>
    internal static void Drain()
    {
        while (Queue.TryDequeue(out var a))
        {
            RunGuarded(a);
            AllocationProbe.Mark("posted action", a);
        }
    }

    static void RunGuarded(Action a)
    {
        try { a(); }
        catch (Exception ex) { Runtime.Report("posted action", ex); }
    }

    internal static void CaptureMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Reset()
    {
        Queue.Clear();
        _mainThreadId = -1;
    }
}
