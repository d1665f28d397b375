using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Rewards;

public static class MallKey
{
    public const string UpdateMall = "EventUpdateMall";
}

/// <summary>
/// The exchange shop: the rows of one shop name, bought with its currency item or with spirit stones, each within
/// its purchase limit. The invitation and spirit-field screens open it with their shop's name.
/// </summary>
public sealed class PopupMall : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabMall";
    const float PanelWidth = 700, PanelHeight = 1200;

    /// <summary>Each shop's title and currency item.</summary>
    public static readonly Dictionary<string, (string title, string currency)> Shops = new()
    {
        ["yaoqing"] = ("邀请商店", "item_xianyouling"),
        ["lingtian"] = ("灵田商店", "item_lingtianbi"),
        ["qiri"] = ("", "item_xianyu"),
    };

    public Label textTitle = null!;
    public PropCost propCost = null!;
    public GridView gridView = null!;
    public string _type = "";
    public List<shop_list> _data = new();

    protected override Node Build()
    {
        isTouchClose = true;
        var panel = TitledPanel("商店", (PanelWidth, PanelHeight), Close,
            Panel("currency", (260, 64), Palette.TitleBand, 32).Pin(Edge.Top, 0, TitleBandBottom + 12).Children(
                propCost = PropCost.Create("propCost", (220, 52))),
            gridView = MallItem.Grid("gridView", (660, 960), OnGridItem).Pin(Edge.Bottom, 0, 30));
        textTitle = panel.Node.FindDeep("textTitle")!.GetComponent<Label>()!;
        return panel.Node;
    }

    /// <summary>Shows the shop of that name; a name without an entry keeps the title and shows no currency.</summary>
    public void Init(string type)
    {
        _type = type;
        var currency = "";
        if (Shops.TryGetValue(type, out var shop))
        {
            if (shop.title.Length > 0) textTitle.Text = shop.title;
            currency = shop.currency;
        }
        MallItem.ShowCost(propCost, currency, PropData.Instance.GetPropCountById(currency));
        _data = DataSource.dataConfig.shop_list.FindAll(r => r.type == type);
        gridView.UpdateCount(_data.Count);
        EventManager.AddListener(this, MallKey.UpdateMall, _ => MallItem.ShowCost(propCost, currency, PropData.Instance.GetPropCountById(currency)));
    }

    public void OnGridItem(int index, MallItem cell)
    {
        if (index < _data.Count) cell.SetData(_data[index]);
    }
}

/// <summary>A shop row: what it sells, its price, and how many purchases its limit leaves.</summary>
public sealed class MallItem : Component
{
    public const float Width = 310, Height = 330;
    public const string LimitExceededToast = "购买次数超限", ItemsShortToast = "道具不足", StonesShortToast = "灵石不足";

    public Label textDesc = null!, textName = null!;
    public PropItem propItem = null!;
    public PropCost propCost = null!;
    public ButtonExt btnBuy = null!;
    public shop_list? _data;

    /// <summary>A recycling grid of shop rows, two to a line.</summary>
    public static GridView Grid(string name, (float W, float H) size, Action<int, MallItem> onCell) =>
        CellList(name, size, Cell().GetComponent<MallItem>()!, onCell, new Padding(12, 12, 8, 8), (16, 16));

    public static Node Cell()
    {
        MallItem item = null!;
        var cell = Panel("MallItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).Add(out item);
        cell.Children(
            Column(8,
                item.textDesc = Text("textDesc", "", Palette.SmallSize - 4, Palette.InkSoft, (Width - 20, 34)),
                item.propItem = PropItem.Cell("propItem", 110),
                item.textName = Text("textName", "", Palette.SmallSize, Palette.Ink, (Width - 20, 36)),
                item.propCost = PropCost.Create("propCost", (200, 40), fontSize: Palette.SmallSize),
                item.btnBuy = Button("btnBuy", "购买", (180, 60)))
                .Pin(Edge.Top, 0, 10));
        return cell.Node;
    }

    public void SetData(shop_list row)
    {
        _data = row;
        btnBuy.OnClick.RemoveAllListeners();
        btnBuy.OnClick.AddListener(OnClickBuy);
        // A recycled cell must not keep the limit text of the row it showed before.
        textDesc.Text = LimitText(row);

        var products = ItemIdList.ParseLongs(row.product);
        if (products.Count > 0)
        {
            var prop = PropData.GetPropData(products[0].id);
            propItem.SetData(prop, products[0].value);
            propItem.AddPrpIntro();
            textName.Text = prop?.name ?? "";
        }
        var (priceId, price) = Price(row);
        ShowCost(propCost, priceId, price);
    }

    /// <summary>
    /// A price or a held count with its item's icon, the icon kept to the label's height (the widget's own item
    /// form draws the picture at its full size, far larger than a price line).
    /// </summary>
    public static void ShowCost(PropCost cost, string propId, long count)
    {
        var row = PropData.GetPropData(propId);
        cost.imgIcon.Node.SetActive(row is not null);
        if (row is not null) GameUtility.LoadProp(cost.imgIcon, row.pic);
        cost.SetCost(count);
    }

    /// <summary>"每日限购:2次" and the like, by what is left of the limit; empty for a row without one.</summary>
    public static string LimitText(shop_list row)
    {
        if (row.limit_type == 0) return "";
        var label = row.limit_type switch
        {
            1 => "每日限购",
            2 => "每周限购",
            3 => "每月限购",
            4 => "终生限购",
            _ => "",
        };
        return label + ":" + MallData.Instance.PurchaseTimes(row).ToString(CultureInfo.InvariantCulture) + "次";
    }

    /// <summary>The price: the item pair when there is one, else the spirit-stone pair (shown with its own id's icon).</summary>
    public static (string id, long number) Price(shop_list row)
    {
        var cell = row.expend_item.Length > 0 ? row.expend_item : row.expend_resource;
        var pair = ItemIdList.ParseLongs(cell);
        return pair.Count > 0 ? pair[0] : ("", 0);
    }

    public void OnClickBuy()
    {
        if (_data is not { } row) return;
        if (MallData.Instance.PurchaseTimes(row) <= 0)
        {
            Toast.ShowToast(LimitExceededToast);
            return;
        }
        var (priceId, price) = Price(row);
        bool byItem = row.expend_item.Length > 0;
        if (byItem && PropData.Instance.GetPropCountById(priceId) < price)
        {
            Toast.ShowToast(ItemsShortToast);
            return;
        }
        if (!byItem && ResData.Instance.LingShi < price)
        {
            Toast.ShowToast(StonesShortToast);
            return;
        }
        if (PropData.Instance.IsFull(true) || !PropData.Instance.CanReceive(row.product)) return;

        using (PropData.Instance.Changes())
        {
            if (byItem) PropData.Instance.RemoveProp(priceId, price, true);
            else ResData.Instance.LingShi = ResData.Instance.LingShi - price;
            PropData.Instance.AddPropList(row.product, 1);
        }
        MallData.Instance.AddMail(row);
        SetData(row);
        EventManager.TriggerEvent(MallKey.UpdateMall);
    }
}
