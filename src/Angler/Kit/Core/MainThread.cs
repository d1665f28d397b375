namespace Angler.Kit.Core;

/// <summary>Lets callbacks from other threads reach game code: they run in the next frame, in posting order.</summary>
public sealed class MainThread : SingletonDontDestroy<MainThread>
{
    /// <summary>Runs <paramref name="task"/> at once on the main thread, else queues it for the next frame.
    /// A task that throws is logged and the others still run.</summary>
    public void Post(Action task) => MainThreadDispatcher.Post(task);
}
