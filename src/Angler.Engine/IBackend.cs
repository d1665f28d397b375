using Angler.Engine.Rendering;

namespace Angler.Engine;

/// <summary>What a host needs from a platform: input in, drawing out.</summary>
public interface IBackend
{
    /// <summary>Appends the input events that arrived since the last frame.</summary>
    void PollInput(List<InputEvent> into);

    /// <summary>Renders the frame's display list (and fills its counters).</summary>
    void Present(DrawList list);
}
