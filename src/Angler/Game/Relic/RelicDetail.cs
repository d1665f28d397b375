/*
 * Builds the popup for one relic record and carries out what its buttons choose. Build creates the
 * controls, then Initialize fills them by item type: an unappraised relic gets a short panel with
 * a price, while an appraised one gets its worth, base attributes and special attribute.
 * ShowArtifice, called after Initialize, turns the appraised view into the replace-only one. The
 * handlers share the record, its item row and its relic row, and they close the popup once their
 * action has gone through. Appraisal, paid or by video, ends in AppraisalRelic, which hands a
 * single-relic cell to PopupAppraisal.
 */
using Angler.Game.Ads;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Relic;

/// <summary>
/// One relic's detail: an unappraised one of the bag is sold or appraised (for spirit stones, or free after a video);
/// an appraised one of the bag is sold or enshrined, told against the enshrined specimen; an enshrined one is replaced
/// by another specimen from the bag.
/// </summary>
public sealed class RelicDetail : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabRelicDetail";
    /// <summary>
    /// Two separate guide keys: Start finishes the first as soon as the guide is placed, and
    /// OnClickAppraisal finishes the second when the button is pressed.
    /// </summary>
    public const string GuideShown = "fabo_4", GuideDone = "fabao_4";
    public const string ShortToast = "灵石不足", FullValue = "（满值）";
    public const float Width = 640, Height = 1120, UnappraisedHeight = 598, UnappraisedY = 100;
    public const float AppraisedSpacing = 118, ArrowGap = 88;

    public PropInfo propInfo = null!;
    public Label textXiuWei = null!;
    public PropCost sellPropCost = null!, appraisalPropCost = null!;
    public Node baseAttr = null!, specialAttr = null!;
    public HorizontalLayoutGroup btnLayout = null!;
    public ButtonExt btnSell = null!, btnAppraisal = null!, btnArtifice = null!, btnReplace = null!;
    public VideoAd btnVideoAd = null!;
    public SwitchLook switchTips = null!;
    public Node goRecommend = null!;
    Node _sellLine = null!;

    /// <summary>
    /// The caller's own record, not a copy: Initialize may write its cost, and CellToAppraise
    /// lowers its count.
    /// </summary>
    PropStruct _propStruct = null!;
    item_list _propData = null!;
    /// <summary>
    /// Stays null for an unappraised relic and for a subId without a row; the attribute sections,
    /// enshrining and replacing all test for that.
    /// </summary>
    relic? _relicData;

    public PropStruct Record => _propStruct;

    /// <summary>
    /// The control fields are assigned inside the tree expression, so none is usable before this
    /// has run. Child order matters in two places: ShowBaseAttr clones child 0 of baseAttr, which
    /// stays hidden as a template, and ShowSpecialAttr reads the three children of specialAttr by
    /// index as bonus, count and total.
    /// </summary>
    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (Width, Height), Palette.Paper, Palette.RadiusLarge).Children(
            Column(12,
                propInfo = PropInfo.Create("propInfo", (Width - 40, 290)),
                Group("xiuWeiLine", (Width - 40, 56)).Children(
                    // The worth, centred, with the arrow against the enshrined one after it.
                    textXiuWei = Text("textXiuWei", "", Palette.TitleSize, Palette.Ink).Children(
                        switchTips = SwitchLook.Arrows("switchTips").Anchor(1, 0.5f, ArrowGap, 0).Pivot(0.5f, 0.5f).Active(false)),
                    goRecommend = Panel("goRecommend", (84, 40), Palette.RedDot, 20,
                        Text("txtRecommend", "推荐", Palette.SmallSize - 4, Palette.ButtonText)).NoRaycast().Pin(Edge.Right, 38, 0).Active(false).Node),
                _sellLine = Row(8,
                    Text("txtSellTitle", "出售价格:", Palette.BodySize, Palette.InkSoft),
                    sellPropCost = PropCost.Create("sellPropCost", (200, 44), "icon/item_ziyuan_lingshi")).Node,
                Column(6,
                    Text("txtBaseTitle", "基础属性", Palette.BodySize, Palette.Ink, (Width - 80, 44), HorizontalAlign.Left),
                    baseAttr = Column(4, Line("attrLine").Active(false)).Named("baseAttr").Node).Named("baseSection"),
                Column(6,
                    Text("txtSpecialTitle", "特殊属性", Palette.BodySize, Palette.Ink, (Width - 80, 44), HorizontalAlign.Left),
                    specialAttr = Column(4, Line("specialLine"), Line("specialCount"), Line("specialTotal")).Named("specialAttr").Node).Named("specialSection"))
                .Named("content").Anchor(0.5f, 1, 0, -30),
            btnLayout = Row(AppraisedSpacing,
                btnSell = Button("btnSell", "出售", (200, 88), Palette.Cancel).OnClick(OnClickSell),
                btnAppraisal = Button("btnAppraisal", "鉴定", (200, 88)).OnClick(OnClickAppraisal).Children(
                    appraisalPropCost = PropCost.Create("appraisalPropCost", (200, 40), "icon/item_ziyuan_lingshi", Palette.SmallSize).Pin(Edge.Bottom, 0, -44)),
                VideoButton("btnVideoAd", "高级鉴定", (200, 88)).OnClick(OnClickSeniorAppraisal).Add(out btnVideoAd),
                btnArtifice = Button("btnArtifice", "收录", (200, 88)).OnClick(OnClickArtifice),
                btnReplace = Button("btnReplace", "替换", (200, 88)).OnClick(OnClickReplace).Active(false)).Named("btnLayout")
                .Anchor(0.5f, 0, 0, 110),
            CloseButton(Close)).Node;
    }

    static Label Line(string name) => Text(name, "", Palette.SmallSize + 2, Palette.InkSoft, (Width - 80, 40), HorizontalAlign.Left);

    /// <summary>Opens the detail under the normal canvas on a bag cell (or an enshrined record) of a relic.</summary>
    public static RelicDetail Create(PropStruct propStruct, item_list propData, bool isTips) =>
        GUIManager.Instance.Open<RelicDetail>(detail => detail.Initialize(propStruct, propData, isTips));

    protected override void Start()
    {
        // The guide points at the appraise button, which Initialize leaves visible only for an
        // unappraised relic.
        if (_propData is null || _propData.type != (int)PropType.UnRelic) return;
        var guides = NewbieGuideData.Instance;
        if (guides.IsFinishGuide(GuideShown)) return;
        // The guide takes the button's place once: lay the button row out first, or it frames the row's old place.
        LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Rect);
        NewbieGuide.Create(btnAppraisal.Node.Rect);
        guides.FinishGuide(GuideShown);
    }

    /// <summary>
    /// The unappraised branch returns early and leaves _relicData null; the rest handles an
    /// appraised relic, looked up by the record's subId.
    /// </summary>
    public void Initialize(PropStruct propStruct, item_list propData, bool isTips)
    {
        _propStruct = propStruct;
        _propData = propData;
        propInfo.Initialize(propData, propStruct.count.Decode());
        if (propData.type == (int)PropType.UnRelic)
        {
            sellPropCost.SetCost(propData.sell_value);
            long price = AppraisalPrice(propData);
            appraisalPropCost.SetCost(price);
            // A balance equal to the price counts as enough, matching the test in
            // OnClickAppraisal. This sets only the price display; the button still takes presses,
            // so the handler tests the balance again.
            appraisalPropCost.SetEnable(ResData.Instance.LingShi >= price);
            textXiuWei.Node.Parent!.SetActive(false);
            baseAttr.Parent!.SetActive(false);
            specialAttr.Parent!.SetActive(false);
            btnAppraisal.Node.SetActive(true);
            btnVideoAd.SetActive(true);
            btnArtifice.Node.SetActive(false);
            rectBackground.SizeDelta = new System.Numerics.Vector2(Width, UnappraisedHeight);
            rectBackground.AnchoredPosition = new System.Numerics.Vector2(0, UnappraisedY);
            // Three buttons show here, and 3 × 200 already takes 600 of the panel's 640. With the
            // appraised spacing they would need 836, while the two buttons of the appraised view
            // need only 518.
            btnLayout.Spacing = 0;
            return;
        }

        _relicData = RelicData.GetRelicData(propStruct.subId);
        // A missing row is reported, but the popup still opens: the worth reads 0, the base
        // section gets no lines, and the relic can still be sold.
        if (_relicData is null) ContentErrors.ReportOnce("relic has no row " + propStruct.subId);
        else
        {
            propInfo.SetName(_relicData.name);
            propInfo.SetQuality(_relicData.quality);
        }
        // An older record may carry its price only, or nothing: its worth is then its quality's share of the item's.
        if (propStruct.cost == 0 && propStruct.price is { } older) propStruct.cost = older.Decode();
        // The cast drops the fraction: a ratio of 0.5 on a sell value of 1001 gives 500. The
        // result is kept in the record because SellItem pays from there, so the price shown and
        // the price paid agree.
        if (propStruct.cost == 0) propStruct.cost = (long)(propStruct.ratio * propData.sell_value);
        sellPropCost.SetCost(propStruct.cost);
        textXiuWei.Text = "修为:" + (_relicData is null ? 0 : RelicData.GetRelicXiuWei(_relicData, propStruct.ratio)).ToString(CultureInfo.InvariantCulture);
        if (isTips && _relicData is not null)
        {
            goRecommend.SetActive(true);
            // 0 leaves the arrows hidden; any other result picks the look one below it, so 1 picks
            // look 0. A result of 1 also moves the badge onto the enshrine button, where it hides
            // along with that button.
            int c = RelicData.Instance.IsRise(_relicData.included_type, _relicData.relic_id, propStruct.ratio);
            if (c != 0)
            {
                switchTips.Node.SetActive(true);
                switchTips.SwitchIndex(c - 1);
            }
            if (c == 1)
            {
                goRecommend.SetParent(btnArtifice.Node);
                goRecommend.Pin(Edge.TopRight, -10, 2);
            }
        }
        ShowBaseAttr();
        ShowSpecialAttr();
        btnVideoAd.SetActive(false);
        btnAppraisal.Node.SetActive(false);
        btnArtifice.Node.SetActive(true);
        btnLayout.Spacing = AppraisedSpacing;
    }

    /// <summary>
    /// An empty or non-numeric use_para gives a price of 0 instead of throwing.
    /// </summary>
    static long AppraisalPrice(item_list item) =>
        long.TryParse(item.use_para, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) ? price : 0;

    void ShowBaseAttr()
    {
        if (_relicData is null) return;
        var template = baseAttr.Children[0];
        // The bonus of the level reached for this relic's type, as a fraction added to 1; without
        // a level row it is 0 and the values stay unboosted.
        float f = PlayerData.Instance.GetRelicTypeLevel(_relicData.included_type)?.attr_add ?? 0;
        float ratio = _propStruct.ratio;
        foreach (var (id, value) in ItemIdList.ParseFloats(_relicData.base_attr))
        {
            var attr = AttrData.GetAttrData(id);
            long valueType = attr?.value_type ?? 0;
            // The full value is the same formula at a ratio of 1. With a value of 10, a bonus of
            // 0.2 and a ratio of 0.5, the current value is 6 and the full one 12.
            float current = (f + 1) * (value * ratio), full = value * (f + 1);
            // The clone copies the template's hidden state, so it has to be switched on. Lines are
            // only ever appended, so this method expects to run once per popup.
            var line = Node.Instantiate(template, baseAttr);
            line.SetActive(true);
            line.GetComponent<Label>()!.Text = (attr?.name ?? id) + "+" + AttrData.FormatAttrValue(current, valueType)
                + (IsFull(current, full, valueType) ? FullValue : "（最大值" + AttrData.FormatAttrValue(full, valueType) + "）");
        }
    }

    /// <summary>
    /// Whether a value shows as its full value: their whole numbers are equal, and a percentage compares as it is shown
    /// (its whole number is 0 at every quality).
    /// </summary>
    public static bool IsFull(float current, float full, long valueType) =>
        valueType == 1 ? AttrData.FormatAttrValue(current, valueType) == AttrData.FormatAttrValue(full, valueType) : MathF.Floor(current) == MathF.Floor(full);

    void ShowSpecialAttr()
    {
        var line = specialAttr.Children[0].GetComponent<Label>()!;
        var count = specialAttr.Children[1].GetComponent<Label>()!;
        var total = specialAttr.Children[2].GetComponent<Label>()!;
        // No relic row, an empty attrId and an id missing from the table all end as an empty pair
        // list, shown below as a single "none" line.
        var row = _relicData is null || _propStruct.attrId.Length == 0 ? null : DataSource.dataConfig.relic_attr.Find(a => a.id == _propStruct.attrId);
        var pairs = row is null ? [] : ItemIdList.ParseFloats(row.attr);
        if (pairs.Count == 0)
        {
            line.Node.SetActive(false);
            count.Node.SetActive(false);
            total.Text = "无";
            return;
        }
        // Only the first pair of the row is shown.
        var (id, value) = pairs[0];
        var attr = AttrData.GetAttrData(id);
        string name = attr?.name ?? id;
        long valueType = attr?.value_type ?? 0;
        float ratio = _propStruct.ratio;
        // _relicData cannot be null here: without it row is null, pairs is empty and the method
        // has already returned.
        var (code, per) = Counter(_relicData!.attr_type);
        long steps = RelicData.GetSpecialAttrCount(code, per, _relicData.max_num);
        line.Text = _relicData.attr_desc + name + "+" + AttrData.FormatAttrValue(value * ratio, valueType);
        count.Text = "生效数量:" + steps.ToString(CultureInfo.InvariantCulture) + "/" + _relicData.max_num.ToString(CultureInfo.InvariantCulture);
        // The bonus line shows one step and this one all steps in effect: a value of 2 at a ratio
        // of 0.5 with 3 steps gives 1 above and 3 here.
        total.Text = "累积加成:" + name + "+" + AttrData.FormatAttrValue(value * ratio * steps, valueType);
    }

    /// <summary>The special counter's code and divisor of an <c>attr_type</c> cell ("3,100").</summary>
    public static (string code, long per) Counter(string attrType)
    {
        // Splits at the first comma: "3,100" gives ("3", 100) and a bare "3" gives ("3", 0). If
        // the text after the comma is not a whole number, TryParse leaves the divisor at 0.
        int comma = attrType.IndexOf(',');
        if (comma < 0) return (attrType, 0);
        long.TryParse(attrType[(comma + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var per);
        return (attrType[..comma], per);
    }

    public void OnClickSell() => SellItem();

    public void SellItem()
    {
        // Keeps a second press from removing and paying for another relic once the popup has
        // closed.
        if (IsClosed) return;
        // An unappraised relic sells at the item table's price, an appraised one at the cost
        // Initialize settled in its record.
        long value = _propData.type == (int)PropType.UnRelic ? _propData.sell_value : _propStruct.cost;
        PropData.Instance.RemoveProp(_propStruct, 1, true);
        EventManager.TriggerEvent(RelicData.UpdateRelicEvent);
        GUIManager.Instance.AddLingShiAnim(propInfo.GetPropItemPosition(), value);
        Close();
    }

    public void OnClickAppraisal()
    {
        // Finished before any check, so a press that fails for lack of stones or room still
        // completes the guide.
        NewbieGuideData.Instance.FinishGuide(GuideDone);
        long price = AppraisalPrice(_propData);
        var res = ResData.Instance;
        if (res.LingShi < price)
        {
            Toast.ShowToast(ShortToast);
            return;
        }
        // Must stay ahead of the deduction: AppraisalRelic gives up silently when the split finds
        // no room, and the stones would already be spent.
        if (!HasRoomToSplit()) return;
        res.LingShi = res.LingShi - price;
        AppraisalRelic(false);
    }

    public void OnClickSeniorAppraisal()
    {
        if (!HasRoomToSplit()) return;
        // The callback can run well after the press, so AppraisalRelic tests again for a closed
        // popup and a full bag.
        btnVideoAd.ShowAd(() => AppraisalRelic(true));
    }

    // A cell holding several unappraised relics gives the one appraised a cell of its own: check for it before anything is paid.
    bool HasRoomToSplit() => _propStruct.count.Decode() <= 1 || !PropData.Instance.IsFull(true);

    /// <summary>
    /// Returns the record itself when it holds one relic. A stack of 3 drops to 2 and a new cell of
    /// 1 is returned; with a full bag the result is null and the stack is untouched, because that
    /// test precedes the write.
    /// </summary>
    PropStruct? CellToAppraise()
    {
        long count = _propStruct.count.Decode();
        if (count <= 1) return _propStruct;
        if (PropData.Instance.IsFull(true)) return null;
        _propStruct.count = new EncodeNumber(count - 1);
        return PropData.Instance.CreateProp(_propData, 1, _propData.sell_value);
    }

    public void AppraisalRelic(bool isSenior)
    {
        // Comes before CellToAppraise, which already changes the stack.
        if (IsClosed) return;
        var cell = CellToAppraise();
        if (cell is null) return;
        PopupAppraisal.Create(cell, isSenior);
        Close();
    }

    public void OnClickArtifice()
    {
        if (IsClosed || _relicData is null) return;
        // The cell is emptied or now holds the former specimen, and the bag hears of it.
        RelicData.Instance.EquipRelic(_relicData.included_type, _propStruct);
        Close();
    }

    /// <summary>The collection's slot mode: no price, no sale, no enshrining; the enshrined relic can only be replaced.</summary>
    public void ShowArtifice()
    {
        // Call this after Initialize, whose appraised branch switches the enshrine button on and
        // would undo the hiding here.
        _sellLine.SetActive(false);
        btnSell.Node.SetActive(false);
        btnArtifice.Node.SetActive(false);
        btnReplace.Node.SetActive(true);
    }

    public void OnClickReplace()
    {
        if (IsClosed || _relicData is null) return;
        // Passes the relic's type and the current item's id to the chooser, which takes over the
        // replacement; nothing is changed in this popup.
        ArtificeChoose.Open(_relicData.included_type, _propStruct.propId);
        Close();
    }
}
