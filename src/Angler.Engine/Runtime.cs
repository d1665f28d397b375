namespace Angler.Engine;

/// <summary>The per-process engine state the frame walks: live components, pending starts and destroys, render passes.</summary>
internal static class Runtime
{
    internal static readonly List<Component?> Live = new();
    static int _holes;
    internal static readonly List<Component> PendingStart = new();
    internal static readonly List<Node> PendingDestroy = new();
    internal static readonly List<Exception> FrameErrors = new();

    internal static readonly List<Rendering.IRenderPass> Passes = new();

    internal static void Register(Component c)
    {
        if (c._updateSlot >= 0) return;
        c._updateSlot = Live.Count;
        Live.Add(c);
        if (c is Rendering.IRenderPass p) Passes.Add(p);
    }

    internal static void Unregister(Component c)
    {
        if (c._updateSlot < 0) return;
        if (c is Rendering.IRenderPass p) Passes.Remove(p);
        Live[c._updateSlot] = null;
        c._updateSlot = -1;
        _holes++;
    }

    /// <summary>Closes the holes left by unregistered components (between frames, so slots stay put during one).</summary>
    internal static void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Live.Count; r++)
        {
            var c = Live[r];
            if (c is null) continue;
            c._updateSlot = w;
            Live[w++] = c;
        }
        Live.RemoveRange(w, Live.Count - w);
        _holes = 0;
    }

    /// <summary>Runs a hook; a throwing hook is logged and remembered for the frame, and the frame goes on.</summary>
    internal static void Guard(Component c, string hook, Action<Component> run)
    {
        try { run(c); }
        catch (Exception ex) { Report($"{c.GetType().Name}.{hook} on \"{c.Name}\"", ex); }
    }

    internal static void Report(string context, Exception ex)
    {
        Log.Error(context, ex);
        FrameErrors.Add(ex);
    }

    internal static void ProcessDestroys()
    {
        for (int i = 0; i < PendingDestroy.Count; i++) PendingDestroy[i].FinishDestroy();
        PendingDestroy.Clear();
    }

    internal static void Reset()
    {
        foreach (var c in Live) if (c is not null) c._updateSlot = -1;
        Live.Clear();
        Passes.Clear();
        _holes = 0;
        PendingStart.Clear();
        PendingDestroy.Clear();
        FrameErrors.Clear();
        Timers.Reset();
        Coroutines.Reset();
    }
}
