using System.Collections;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Alchemy;

/// <summary>
/// Every elixir in its group, with what the player has gained from it and how near it is to its limit, and one
/// button that takes every elixir in the bag that may still be taken.
/// </summary>
public sealed class ElixirList : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabElixirList";
    public const string VitalityPill = "item_danyao_tilidan";
    public const string UseTask = "danyao_fuyong_geshu";
    public const string NoLimit = "无服用上限";
    const float Width = 700, Height = 1300, ListWidth = 660, ListHeight = 1000, ListTop = 130, BottomInset = 26;

    public Node goTips = null!;
    public TableView tableView = null!;

    /// <summary>Consecutive rows of one name: a group under its title.</summary>
    public sealed class ElixirGroup(string name, List<alchemy_list> rows) : IEnumerable
    {
        public string Name { get; } = name;
        public List<alchemy_list> Rows { get; } = rows;
        public IEnumerator GetEnumerator() => Rows.GetEnumerator();
    }

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("丹药", (Width, Height), Close).Children(
            Scroll("tableView", (ListWidth, ListHeight), layout: false).Pin(Edge.Top, 0, ListTop).Add(out tableView, table =>
            {
                table.prefabTitle = ElixirTitle.Cell(ListWidth).Under(table).Active(false).Node;
                table.prefabItem = ElixirItem.Cell().Under(table).Active(false).Node;
                table.padding = new Padding((ListWidth - ElixirItem.Width) / 2, 0, 6, 12);
                table.spacing = new Vector2(0, 12);
            }),
            Button("btnUse", "一键服用", (260, 88)).OnClick(OnClickUse).Pin(Edge.Bottom, 0, BottomInset).Children(
                goTips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -1, -3).Active(false).Node)).Node;
    }

    protected override void Start()
    {
        tableView.OnTableItem += OnTableItem;
        tableView.Initialize(Groups());
        goTips.SetActive(DataSource.IsElixirTips());
    }

    /// <summary>Walking the table in order, each change of name starts a group of every row of that name.</summary>
    public static List<ElixirGroup> Groups()
    {
        var rows = DataSource.dataConfig.alchemy_list;
        var groups = new List<ElixirGroup>();
        string? previous = null;
        foreach (var row in rows)
        {
            if (row.name == previous)
                continue;
            previous = row.name;
            groups.Add(new ElixirGroup(row.name, rows.FindAll(r => r.name == row.name)));
        }
        return groups;
    }

    public void OnTableItem(TableView.Item item)
    {
        var cell = item.rectTransform!.Node;
        if (item.type == TableView.ItemType.Title)
            cell.GetComponent<ElixirTitle>()!.SetData(((ElixirGroup)item.data!).Name);
        else
            cell.GetComponent<ElixirItem>()!.SetData((alchemy_list)item.data!);
    }

    /// <summary>How many units of a cell the use button takes: all without a limit, else what the limit still allows.</summary>
    public static long Usable(item_list row, long held)
    {
        if (row.use_limit == -1)
            return held;
        long uses = RecordData.Instance.GetUesRecord(row.id);
        return uses < row.use_limit ? Math.Min(row.use_limit - uses, held) : 0;
    }

    /// <summary>Takes every elixir the bag holds that may still be taken, the vitality pill never.</summary>
    public void OnClickUse()
    {
        var player = PlayerData.Instance;
        long before = player.GetXiuWei();
        long used = 0;
        var bag = PropData.Instance;
        // Using an elixir may add items to the bag (a drop), so the walk goes over the cells as they were.
        using (bag.Changes())
            foreach (var cell in bag.GetProps().ToList())
            {
                if (cell.IsEmpty() || cell.propId == VitalityPill)
                    continue;
                var row = PropData.GetPropData(cell.propId);
                if (row == null || row.type != (int)PropType.Elixir)
                    continue;
                long count = Usable(row, cell.count.Decode());
                if (count <= 0)
                    continue;
                bag.UseProp(row, count, toast: true, save: false);
                used += count;
            }
        if (used > 0)
        {
            bag.Save();
            AttrData.Instance.Save();
            RecordData.Instance.Save();
            player.Save();
            TaskData.Instance.UpdateTask(UseTask, used, true, null);
            Hooks.Save.PowerRise(before, player.GetXiuWei());
        }
        tableView.RefreshView();
        PopupAlchemy.Instance?.ActiveElixirTips(false);
        goTips.SetActive(false);
    }
}

/// <summary>One elixir: what its uses have given and how near it is to its limit.</summary>
public sealed class ElixirItem : Component
{
    public const float Width = 640, Height = 150;

    public PropItem propItem = null!;
    public Label txtName = null!, txtDesc = null!, txtProgress = null!;
    public ProgressBar progressBar = null!;
    alchemy_list? _data;

    public alchemy_list? Data => _data;

    public static ElixirItem Cell()
    {
        var item = Panel("elixirItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).AddComponent<ElixirItem>();
        item.Children(
            Row(10,
                item.propItem = PropItem.Cell("propItem", 110),
                Column(4,
                    item.txtName = Text("txtName", "", Palette.BodySize, Palette.Ink, (420, 44), HorizontalAlign.Left),
                    item.txtDesc = Text("txtDesc", "", Palette.SmallSize, Palette.InkSoft, (420, 40), HorizontalAlign.Left),
                    AlchemyUi.Bar("progressBar", (420, 34), out item.progressBar, out item.txtProgress))).Pin(Edge.Left, 20, 0));
        return item;
    }

    public void SetData(alchemy_list row)
    {
        _data = row;
        var prop = PropData.GetPropData(row.item_id);
        propItem.SetData(prop, 0);
        propItem.AddPrpIntro();
        txtName.Text = prop?.name ?? row.item_id;
        if (prop == null)
            return;
        long uses = RecordData.Instance.GetUesRecord(prop.id);
        txtDesc.Text = Describe(prop, uses);
        if (prop.use_limit == -1)
        {
            txtProgress.Text = ElixirList.NoLimit;
            progressBar.SetProgress(0);
        }
        else
        {
            txtProgress.Text = uses.ToString(CultureInfo.InvariantCulture) + "/" + prop.use_limit.ToString(CultureInfo.InvariantCulture);
            progressBar.SetProgress(prop.use_limit <= 0 ? 1 : (float)uses / prop.use_limit);
        }
    }

    /// <summary>The gain of all uses so far: the first attribute the elixir raises, else the first resource it gives.</summary>
    public static string Describe(item_list prop, long uses)
    {
        var attrs = ItemIdList.ParseFloats(prop.add_attr);
        if (attrs.Count > 0)
        {
            var (id, value) = attrs[0];
            var attr = AttrData.GetAttrData(id);
            return (attr?.name ?? id) + "+" + AttrData.FormatAttrValue(value * uses, attr?.value_type ?? 0);
        }
        var res = ItemIdList.ParseLongs(prop.add_res);
        if (res.Count > 0)
        {
            var (id, amount) = res[0];
            return (ResData.GetResData(id)?.name ?? id) + "+" + (amount * uses).ToString(CultureInfo.InvariantCulture);
        }
        return "";
    }
}
