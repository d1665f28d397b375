/*
 * Runs iterator routines a step at a time on behalf of components. Coroutines.Start runs a routine
 * at once up to its first wait, and Coroutines.Tick then resumes each routine whose wait is over.
 * A Coroutine keeps a stack of iterators, so a yielded iterator runs as a nested call, and what it
 * yields decides when Step is entered again. Stopping only marks a routine; the shared Running
 * list drops it at the end of a Tick.
 */
using System.Collections;

namespace Angler.Engine;

/// <summary>Something a coroutine can yield to wait on. Every wait lasts at least until the next frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>
    /// Called when the instruction is yielded, not when it is built, so a wait is measured from the
    /// yield and an instance can be yielded again once it is done.
    /// </summary>
    internal virtual void Begin() { }
    internal abstract bool IsDone { get; }
}

/// <summary>Waits game seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    double _due;
    public float Seconds { get; } = seconds;
    internal override void Begin() => _due = Time.GameTime + Seconds;
    internal override bool IsDone => Time.GameTime >= _due;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    double _due;
    public float Seconds { get; } = seconds;
    internal override void Begin() => _due = Time.UnscaledTime + Seconds;
    internal override bool IsDone => Time.UnscaledTime >= _due;
}

/// <summary>Waits a number of frames (1 = the next frame, like yielding null).</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    int _due;
    public int Frames { get; } = frames;
    /// <summary>
    /// Zero or negative counts are raised to 1. Yielded on frame 100, a count of 3 is due on frame
    /// 103.
    /// </summary>
    internal override void Begin() => _due = Time.FrameCount + Math.Max(1, Frames);
    internal override bool IsDone => Time.FrameCount >= _due;
}

/// <summary>Waits until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool IsDone => condition();
}

/// <summary>A running routine owned by a component. It stops when the owner is destroyed or its node is deactivated.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The innermost nested iterator is on top; only that one is advanced.
    /// </summary>
    readonly Stack<IEnumerator> _stack = new();
    internal readonly Component Owner;
    YieldInstruction? _wait;
    Coroutine? _waitCoroutine;
    /// <summary>
    /// The first frame on which the routine may go on, which holds even a wait that is already over
    /// until the next frame.
    /// </summary>
    int _resumeFrame;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>Still running (not finished, not stopped).</summary>
    public bool IsRunning { get; private set; } = true;
    internal override bool IsDone => !IsRunning;

    /// <summary>
    /// A routine may call this on itself while its own MoveNext is running; Step tests IsRunning
    /// right afterwards for that reason.
    /// </summary>
    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _wait = null;
        _waitCoroutine = null;
    }

    internal void Tick()
    {
        if (!IsRunning) return;
        // Checked before any wait, so a routine whose owner is gone or inactive ends even if its
        // wait would never finish.
        if (!Owner.IsAlive || !Owner.Node.ActiveInHierarchy) { Stop(); return; }
        if (Time.FrameCount < _resumeFrame) return;
        if (_wait is not null && !SafeIsDone(_wait)) return;
        // A stopped coroutine releases its waiter just as a finished one does. The waiter goes on
        // in the same pass only if the awaited coroutine stands earlier in the list, otherwise on
        // a later Tick.
        if (_waitCoroutine is not null && _waitCoroutine.IsRunning) return;
        _wait = null;
        _waitCoroutine = null;
        Step();
    }

    /// <summary>
    /// A wait that throws, such as a WaitUntil condition, is reported and ends the routine. The
    /// false result then keeps Tick from stepping it.
    /// </summary>
    bool SafeIsDone(YieldInstruction wait)
    {
        try { return wait.IsDone; }
        catch (Exception ex)
        {
            Runtime.Report($"coroutine wait on \"{Owner.Name}\"", ex);
            Stop();
            return false;
        }
    }

    /// <summary>
    /// Advances the top iterator until something has to be waited for. Finished iterators are
    /// popped and nested ones pushed within the same call, so neither costs a frame. An exception
    /// in any of them ends the whole routine, not just the nested part.
    /// </summary>
    internal void Step()
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Runtime.Report($"coroutine on \"{Owner.Name}\"", ex);
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue; // the caller of a nested routine goes on at once
            }
            _resumeFrame = Time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    break;
                // Must come before the YieldInstruction case, which would match too since
                // Coroutine derives from it.
                case Coroutine c:
                    _waitCoroutine = c;
                    break;
                case YieldInstruction y:
                    y.Begin();
                    _wait = y;
                    break;
                case IEnumerator nested:
                    _stack.Push(nested);
                    // Clears the next-frame limit set above, as the nested routine takes its first
                    // step right away.
                    _resumeFrame = 0;
                    continue;
                default:
                    break; // anything else waits one frame
            }
            return;
        }
        // Reached when the outermost iterator has ended, perhaps already in the first Step if it
        // never yielded.
        if (_stack.Count == 0) IsRunning = false;
    }
}

internal static class Coroutines
{
    static readonly List<Coroutine> Running = new();

    /// <summary>
    /// Returns a coroutine in every case but a null routine, which throws. With an inactive or dead
    /// owner it is already stopped and never enters the list.
    /// </summary>
    internal static Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.IsAlive || !owner.Node.ActiveInHierarchy)
        {
            Log.Warn($"Coroutine not started: \"{owner.Name}\" is inactive or destroyed.");
            co.Stop();
            return co;
        }
        // Added before the first step, so a StopAll made from inside that step finds it.
        Running.Add(co);
        co.Step();
        return co;
    }

    internal static void StopAll(Component owner)
    {
        // Only marks the routines and leaves the list unchanged, so it can be called by a routine
        // during Tick.
        foreach (var co in Running) if (co.Owner == owner) co.Stop();
    }

    internal static void Tick()
    {
        // The count is taken up front: routines started during this pass have already had their
        // first step and wait for the next Tick. Finished ones are removed after the loop, which
        // keeps the indexes valid.
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = Running[i];
            c.Tick();
            AllocationProbe.Mark("coroutine", c.Owner);
        }
        Running.RemoveAll(static c => !c.IsRunning);
    }

    internal static void Reset() => Running.Clear();
}
