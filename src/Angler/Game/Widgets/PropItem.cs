using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Widgets;

/// <summary>
/// The item cell: icon, quality frame and, for stackable items, the count. A tap runs the screen's handler
/// or opens the item intro; a cell with no listener set takes no taps.
/// </summary>
public class PropItem : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabPropItem";
    public const float CellSize = 120;
    /// <summary>Frame pictures by quality; the last one is the empty cell.</summary>
    public const int FrameCount = 8;

    public item_list? propData;
    public EncodeNumber propCount = new(0);

    Image? _icon;
    Label? _count;
    ButtonExt? _button;
    SwitchSprite? _switchSprite;
    Action<item_list, long>? _onClick;

    public Node Build()
    {
        BuildCell(Node, CellSize);
        return Node;
    }

    /// <summary>A cell for a tree, <paramref name="size"/> square.</summary>
    public static PropItem Cell(string name, float size = CellSize)
    {
        var node = Group(name);
        BuildCell(node, size);
        return node.AddComponent<PropItem>();
    }

    /// <summary>Lays out a cell on <paramref name="node"/>: frame, "Icon", "Count", the button and the frame switch.</summary>
    public static void BuildCell(Node node, float size)
    {
        var frames = FrameSprites();
        var frame = node.GetComponent<Image>() ?? node.AddComponent<Image>();
        frame.Color = Color.White;
        frame.CornerRadius = Palette.RadiusSmall;
        if (frames.Length > 0) frame.Sprite = frames[0];
        (node.GetComponent<SwitchSprite>() ?? node.AddComponent<SwitchSprite>()).sprites = frames;
        node.Size(size, size).Children(
            Image("Icon", (size * 0.72f, size * 0.72f)).NoRaycast().Add(out ImageFitter _),
            Text("Count", "", size * 0.22f, Color.White, (size - 12, size * 0.3f), HorizontalAlign.Right).Pin(Edge.Bottom, 0, size * 0.02f).Active(false));
        if (node.GetComponent<ButtonExt>() is null) node.AddComponent<ButtonExt>();
    }

    static Sprite[] FrameSprites()
    {
        var sprites = new Sprite[FrameCount];
        for (int i = 0; i < FrameCount; i++)
            sprites[i] = ResourceLoader.Load<Sprite>("Textures/Frame/frame_" + i) ?? Angler.Engine.Platform.Resources.MissingSprite;
        return sprites;
    }

    public void Initialize()
    {
        if (_icon is not null) return;
        _icon = Node.Find("Icon")?.GetComponent<Image>();
        _count = Node.Find("Count")?.GetComponent<Label>();
        _button = GetComponent<ButtonExt>();
        _switchSprite = GetComponent<SwitchSprite>();
        if (_count is not null)
        {
            _count.OutlineColor = Color.Black;
            _count.OutlineWidth = 0.1f;
        }
    }

    // One listener, bound to this cell (a copied cell must not answer for its original).
    void BindButton()
    {
        if (_button is null) return;
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(OnClickSelf);
    }

    public void SetData(item_list? data, long count)
    {
        propData = data;
        propCount = new EncodeNumber(count);
        Initialize();
        BindButton();
        // No taps until a listener is set; the cell shows an item, so it is not drawn greyed like a switched-off button.
        if (_button is not null)
        {
            _button.SetEnable(true);
            _button.Enabled = false;
        }
        if (data is null) return;
        SetQuality(data.quality);
        if (_count is not null)
        {
            bool shown = data.stacked == 1 && count != 0;
            _count.Node.SetActive(shown);
            if (shown) _count.Text = StringUtility.FormatNumber(count);
        }
        if (_icon is not null) GameUtility.LoadProp(_icon, data.pic);
    }

    public void SetData(string id, long count) => SetData(PropData.GetPropData(id), count);

    /// <summary>Shows the frame of a quality; an index with no picture is ignored.</summary>
    public void SetQuality(int quality)
    {
        Initialize();
        if (_switchSprite is null || quality < 0 || quality >= _switchSprite.sprites.Length) return;
        _switchSprite.SwitchIndex(quality);
    }

    /// <summary>Updates the count text; at 0 it hides, and a hidden text is not shown again here.</summary>
    public void SetCount(int count)
    {
        Initialize();
        propCount = new EncodeNumber(count);
        if (_count is null) return;
        _count.Text = StringUtility.FormatNumber(count);
        if (count == 0) _count.Node.SetActive(false);
    }

    public void AddClickListener(Action<item_list, long> onClick)
    {
        Initialize();
        if (_button is null) return;
        BindButton();
        _button.SetEnable(true);
        _onClick = onClick;
    }

    /// <summary>A tap opens the item intro of what the cell shows.</summary>
    public void AddPrpIntro() => AddClickListener((prop, count) => GUIManager.Instance.OpenPropIntro(prop, count));

    public void SetInteractable(bool isInteractable)
    {
        Initialize();
        _button?.SetEnable(isInteractable);
    }

    public void OnClickSelf()
    {
        if (_onClick is null || propData is null) return;
        EventManager.TriggerEvent("EventClickButton");
        _onClick(propData, propCount.Decode());
    }

    /// <summary>The count text, for screens that place their own label beside it.</summary>
    public Label? CountText
    {
        get
        {
            Initialize();
            return _count;
        }
    }

    public Image? Icon
    {
        get
        {
            Initialize();
            return _icon;
        }
    }
}
