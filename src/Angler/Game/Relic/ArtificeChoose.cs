using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Relic;

/// <summary>The bag's specimens of one relic kind, to enshrine one ("收录") or to replace the enshrined one with; it closes once one is enshrined.</summary>
public sealed class ArtificeChoose : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabArtificeChoose";
    const float Width = 660, Height = 980, ListTop = 125;

    public GridView gridView = null!;
    List<PropStruct> _listData = new();
    string _category = "";
    bool _isReplace;

    public IReadOnlyList<PropStruct> Records => _listData;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("选择法宝", (Width, Height)).Children(
            CloseButton(Close),
            gridView = CellList("gridView", (Width - 40, Height - 150), ArtificeChooseItem.Cell(),
                (i, cell) => cell.Initialize(_category, _listData[i], _isReplace),
                new Padding((Width - 40 - ArtificeChooseItem.Width) / 2, 0, 6, 6), (0, 12)).Pin(Edge.Top, 0, ListTop)).Node;
    }

    /// <summary>Replace mode: the bag's specimens of the enshrined item.</summary>
    public static ArtificeChoose Open(string category, string propId) =>
        GUIManager.Instance.Open<ArtificeChoose>(choose => choose.Initialize(category, propId));

    /// <summary>Enshrine mode: these bag records of a kind not enshrined yet.</summary>
    public static ArtificeChoose Open(string category, List<PropStruct> list) =>
        GUIManager.Instance.Open<ArtificeChoose>(choose => choose.Initialize(category, list));

    public void Initialize(string category, string propId)
    {
        _category = category;
        _listData = PropData.Instance.GetPropsById(propId);
        _isReplace = true;
    }

    public void Initialize(string category, List<PropStruct> list)
    {
        _category = category;
        _listData = list;
        _isReplace = false;
    }

    protected override void Start()
    {
        gridView.UpdateCount(_listData.Count);
        EventManager.AddListener(this, RelicData.UpdateRelicEvent, _ => Close());
    }
}

/// <summary>One specimen of the choose screen: its power, whether it is better than the enshrined one, and the button that enshrines it.</summary>
public sealed class ArtificeChooseItem : Component
{
    public const float Width = 600, Height = 150;

    public SwitchLook tips = null!;
    public PropItem icon = null!;
    public Label textXiuWei = null!;
    public Label txtBtn = null!;
    public ButtonExt btnReplace = null!;
    PropStruct _propStruct = null!;
    string _category = "";
    bool _wired;

    public PropStruct Record => _propStruct;

    public static ArtificeChooseItem Cell()
    {
        var item = Panel("artificeChooseItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).AddComponent<ArtificeChooseItem>();
        item.Children(
            // The specimen and its worth from the left, the arrow against the enshrined one just before the button.
            Row(20,
                item.icon = PropItem.Cell("icon"),
                item.textXiuWei = Text("textXiuWei", "", Palette.BodySize, Palette.Ink, (230, 50), HorizontalAlign.Left)).Pin(Edge.Left, 30, 0),
            item.tips = SwitchLook.Arrows("tips", 34).Pin(Edge.Right, 163, 0).Active(false),
            item.btnReplace = Button("btnReplace", "替换", (170, 84)).Pin(Edge.Right, 30, 0));
        item.txtBtn = CaptionOf(item.btnReplace);
        return item;
    }

    public void Initialize(string category, PropStruct record, bool isReplace)
    {
        if (!_wired)
        {
            // Copies of the grid's template start without listeners.
            _wired = true;
            btnReplace.OnClick.AddListener(OnClickReplace);
        }
        _category = category;
        _propStruct = record;
        var relicRow = RelicData.GetRelicData(record.subId);
        var item = PropData.GetPropData(relicRow?.relic_id ?? record.propId);
        icon.SetData(item, record.count.Decode());
        icon.SetInteractable(false);
        textXiuWei.Text = "修为:" + (relicRow is null ? 0 : RelicData.GetRelicXiuWei(relicRow, record.ratio)).ToString(CultureInfo.InvariantCulture);
        var enshrined = RelicData.Instance.GetRelic(category, record.propId);
        if (enshrined is null || enshrined.ratio < record.ratio) ShowTips(0);
        else if (enshrined.ratio > record.ratio) ShowTips(1);
        else tips.Node.SetActive(false);
        txtBtn.Text = isReplace ? "替换" : "收录";
    }

    void ShowTips(int look)
    {
        tips.Node.SetActive(true);
        tips.SwitchIndex(look);
    }

    public void OnClickReplace() => RelicData.Instance.EquipRelic(_category, _propStruct);
}
