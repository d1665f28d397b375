namespace Angler.Kit.UI;

/// <summary>
/// The base of a code-built screen: its tree in <see cref="Build"/> (one expression on the engine's builder),
/// a dim behind it that catches every touch, and <see cref="Close"/>. A screen that is not a
/// <see cref="PopupBase"/> closes only through its own buttons. Screens are registered once at start-up
/// (<see cref="Templates.Register{T}"/>) and opened with <see cref="GUIManager.Open{T}"/>, or by template
/// name through <see cref="GUIManager.OpenPopup"/>.
/// </summary>
public abstract class Screen : Component, ITemplate
{
    /// <summary>The dim over the game behind the screen.</summary>
    protected Image dim = null!;

    /// <summary>The dim's colour; a screen that shows the game behind it uses a clear one (it still catches touches).</summary>
    protected virtual Color DimColor => Palette.Dim;

    Node ITemplate.Build()
    {
        Node.Rect.Stretch();
        dim = Node.AddComponent<Image>();
        dim.Color = DimColor;
        var content = Build();
        if (content != Node) content.SetParent(Node);
        return Node;
    }

    /// <summary>The screen's content, put over the dim.</summary>
    protected abstract Node Build();

    /// <summary>Whether the screen is closing or gone.</summary>
    public bool IsClosed => !IsAlive || Node.IsDestroyed;

    public virtual void Close()
    {
        if (!IsClosed) Node.Destroy(Node);
    }
}
