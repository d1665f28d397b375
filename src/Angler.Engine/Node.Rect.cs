using Angler.Engine.UI;

namespace Angler.Engine;

public partial class Node
{
    RectTransform? _rect;

    /// <summary>The node's UI rectangle, made on first use.</summary>
    public RectTransform Rect => _rect ??= new RectTransform(this);

    /// <summary>The rectangle if one was ever made; nodes without one are placed by their local position alone.</summary>
    internal RectTransform? RectIfAny => _rect;

    // Children, their order and activity are what layouts read.
    partial void OnLayoutInputChanged() => LayoutDirt.Mark(this);

    partial void OnCloned(Node original)
    {
        if (original._rect is not null) Rect.CopyFrom(original._rect);
    }
}
