using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;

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

    /// <summary>
    /// A cost label for a tree: the icon (of <paramref name="iconPath"/>, if any) and the amount side by side,
    /// centred together in <paramref name="size"/>.
    /// </summary>
    public static PropCost Create(string name, (float W, float H) size, string? iconPath = null, float fontSize = Palette.BodySize)
    {
        var cost = Group(name, size).AddComponent<PropCost>();
        return cost.Add((HorizontalLayoutGroup row) =>
        {
            row.Spacing = Gap;
            row.ChildAlignment = Alignment.MiddleCenter;
        }).Children(
            cost.imgIcon = Image("imgIcon", (size.H, size.H)).NoRaycast().Active(iconPath is not null)
                .With(icon => { if (iconPath is not null) icon.Picture(iconPath); }),
            // As wide as it reads, so the row centres the icon and the amount together.
            cost.textPrice = Text("textPrice", "", fontSize, EnabledColor, size).With(t => t.Wrap = false).AutoSize(Axes.X));
    }

    public void SetCost(long count) => SetValue(StringUtility.FormatNumber(count));

    public void SetValue(string value) => textPrice.Text = value;

    /// <summary>Shows an item's icon (when it arrives) beside the formatted count; the row lays them out whatever <paramref name="isLayout"/> says.</summary>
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
            });
        textPrice.Text = StringUtility.FormatNumber(count);
    }

    public void SetEnable(bool isEnable)
    {
        _isEnable = isEnable;
        textPrice.Color = isEnable ? EnabledColor : DisabledColor;
    }

    public bool IsEnable() => _isEnable;
}
