using System.Numerics;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.Res;
using Angler.Kit.UI;
using Angler.Kit.Util;

namespace Angler.Game.Widgets;

/// <summary>A price: an optional currency or item icon before the amount, black when it can be paid and red when not.</summary>
public sealed class PropCost : Component
{
    public static readonly Color EnabledColor = new(0, 0, 0);
    public static readonly Color DisabledColor = new(200 / 255f, 81 / 255f, 81 / 255f);
    const float Gap = 8;

    public Image imgIcon = null!;
    public Label textPrice = null!;
    bool _isEnable = true;

    /// <summary>A cost label under <paramref name="parent"/>; <paramref name="iconPath"/> names its icon picture, if any.</summary>
    public static PropCost Create(Node parent, string name, Vector2 size, string? iconPath = null, float fontSize = Palette.BodySize, Vector2 position = default)
    {
        var node = KitBuild.Child(parent, name, size, position);
        var cost = node.AddComponent<PropCost>();
        float iconSize = size.Y;
        cost.imgIcon = KitBuild.Child(node, "imgIcon", new Vector2(iconSize, iconSize)).AddComponent<Image>();
        cost.imgIcon.RaycastTarget = false;
        cost.imgIcon.Node.SetActive(iconPath is not null);
        if (iconPath is not null) GameUtility.LoadProp(cost.imgIcon, iconPath);
        cost.textPrice = KitBuild.Text(node, "textPrice", "", fontSize, EnabledColor, size);
        cost.textPrice.Wrap = false;
        return cost;
    }

    public void SetCost(long count) => SetValue(StringUtility.FormatNumber(count));

    public void SetValue(string value)
    {
        textPrice.Text = value;
        Layout();
    }

    /// <summary>Shows an item's icon (when it arrives) beside the formatted count.</summary>
    public void SetCost(string propId, long count, bool isLayout)
    {
        var row = PropData.GetPropData(propId);
        imgIcon.Node.SetActive(true);
        if (row is not null)
            ResourceLoader.LoadAsync<Sprite>(this, row.pic, sprite =>
            {
                if (sprite is null || !imgIcon.IsAlive) return;
                imgIcon.Sprite = sprite;
                imgIcon.Color = Color.White;
                imgIcon.SetNativeSize();
                if (isLayout) Layout();
            });
        textPrice.Text = StringUtility.FormatNumber(count);
        if (isLayout) Layout();
    }

    public void SetEnable(bool isEnable)
    {
        _isEnable = isEnable;
        textPrice.Color = isEnable ? EnabledColor : DisabledColor;
    }

    public bool IsEnable() => _isEnable;

    // The icon and the text sit side by side, centred together.
    void Layout()
    {
        float textWidth = textPrice.PreferredWidth;
        bool withIcon = imgIcon.Node.ActiveSelf;
        float iconWidth = withIcon ? imgIcon.Rect.SizeDelta.X + Gap : 0;
        float total = textWidth + iconWidth;
        textPrice.Rect.SizeDelta = new Vector2(textWidth + 4, textPrice.Rect.SizeDelta.Y);
        textPrice.Rect.AnchoredPosition = new Vector2(-total / 2 + iconWidth + textWidth / 2, 0);
        if (withIcon) imgIcon.Rect.AnchoredPosition = new Vector2(-total / 2 + (iconWidth - Gap) / 2, 0);
    }
}
