namespace Angler.Kit.UI;

/// <summary>What the two recycling lists share: their content anchored top-left at its origin, and cells copied into it.</summary>
static class ListCells
{
    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>The owner's scroll view, with its content anchored to the top-left and put at its origin.</summary>
    public static ScrollView PrepareScroll(Component owner)
    {
        var scroll = owner.GetComponent<ScrollView>()!;
        var content = scroll.Content!;
        content.SetAnchors(TopLeft, TopLeft, TopLeft);
        content.AnchoredPosition = Vector2.Zero;
        return scroll;
    }

    /// <summary>A copy of <paramref name="prefab"/> in the content, at scale 1, anchored top-left.</summary>
    public static RectTransform NewCell(Node prefab, RectTransform content, bool active)
    {
        var cell = Node.Instantiate(prefab, content.Node);
        cell.Name = prefab.Name;
        cell.LocalScale = Vector2.One;
        cell.Rect.SetAnchors(TopLeft, TopLeft);
        cell.SetActive(active);
        return cell.Rect;
    }
}
