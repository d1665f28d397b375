/*
 * Builds UI nodes in code, each call attaching a new node to the given parent and returning the
 * node or its main component for further set-up. Child is the base for fixed-size pieces: Panel
 * and Text add one component to it, Button stacks a Text on a Panel, and Scroll nests one Child in
 * another. Fill instead stretches its node to the parent. Nothing is cached or looked up by name,
 * so calling twice with one name makes two nodes.
 */
using System.Numerics;
using Angler.Engine;
using Angler.Engine.UI;

namespace Angler.Kit.UI;

/// <summary>Small builders the kit's screen templates read like their layout with.</summary>
public static class KitBuild
{
    public static Node Child(Node parent, string name, Vector2 size, Vector2 position = default)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.Rect.SizeDelta = size;
        node.Rect.AnchoredPosition = position;
        return node;
    }

    /// <summary>A child that covers its parent.</summary>
    public static Node Fill(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.Rect.Stretch();
        return node;
    }

    public static Image Panel(Node parent, string name, Vector2 size, Color color, float radius = Palette.RadiusLarge, Vector2 position = default)
    {
        var image = Child(parent, name, size, position).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    public static Label Text(Node parent, string name, string text, float fontSize, Color color, Vector2 size, Vector2 position = default,
        HorizontalAlign align = HorizontalAlign.Center)
    {
        var label = Child(parent, name, size, position).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    /// <summary>A rounded button with a centred caption named "Text".</summary>
    public static ButtonExt Button(Node parent, string name, string caption, Vector2 size, Color color, Vector2 position = default)
    {
        var image = Panel(parent, name, size, color, Palette.RadiusMedium, position);
        Text(image.Node, "Text", caption, Palette.ButtonSize, Palette.ButtonText, size);
        // Shares the node with the panel's Image, which ButtonExt looks up there to grey itself.
        var button = image.Node.AddComponent<ButtonExt>();
        // With audioClip left unset, a click raises EventClickButton, and GUIManager plays the
        // shared sound.
        button.audioEffect = true;
        return button;
    }

    /// <summary>A clipped vertical scroll view whose "Content" holds freely placed cells (for the recycling lists).</summary>
    public static ScrollView Scroll(Node parent, string name, Vector2 size, Vector2 position = default)
    {
        var view = Child(parent, name, size, position);
        view.AddComponent<Image>().Color = Color.Clear;   // catches drags between the cells
        view.AddComponent<Mask>();
        var content = Child(view, "Content", new Vector2(size.X, size.Y));
        // Pinned to the top-left because GridViewLayout measures cells from that corner, with rows
        // at negative y.
        content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        // Zero means unscrolled: GridView reads this Y as its scroll offset.
        content.Rect.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        return scroll;
    }
}
