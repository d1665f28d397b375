/*
 * Runs the last stage of the appraisal, from the fifth broken piece to the sale or enshrining that
 * closes the screen. OnClickMask schedules ShowArtifice, which counts the appraisal, rolls the
 * special attribute, stores the outcome in the bag cell and only then fills and animates the panel
 * laid out by BuildResult. The steps share the quality in _ratio, the rolled _attrId and the cell
 * _propStruct: UpdateRelicData copies the first two into the cell, and the display methods read
 * from all three. Before the closing tap, OnClickAppreciate may raise the quality once and redraw
 * both attribute parts.
 */
using Angler.Engine.Tweening;
using Angler.Game.Ads;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Relic;

// The result: the appraisal counted, the bag cell turned into the relic reached, its worth beside the enshrined one.
public sealed partial class PopupAppraisal
{
    public const float AppreciateFactor = 1.3f, EntranceSeconds = 0.4f, LightScale = 4;
    public const string NewTag = "新", RecommendTag = "推荐";
    public static readonly Vector2 NameTarget = new(0, 558), RatingTarget = new(285, 385), BubbleOffset = new(94, 35);
    const float ButtonX = 150, ButtonWidth = 220, ArrowGap = 50, DeltaGap = 80;
    /// <summary>The base attributes the result has lines for.</summary>
    public const int AttrLines = 4;

    /// <summary>
    /// Two of these are also the way to their backgrounds: the parent of textLevel is the rating
    /// plate and the parent of textTips is the bubble, so moving either label in the tree breaks
    /// Entrance or ShowBaseAttr.
    /// </summary>
    public Label textName = null!, textLevel = null!, textXiuWei = null!, textTips = null!, textXiuWeiDelta = null!;
    public Image relicLight = null!;
    public SwitchLook switchTips = null!;
    public Node baseAttr = null!, specialAttr = null!, goSell = null!, bottomUI = null!, goAppreciate = null!;
    public ButtonExt btnArtifice = null!;
    public VideoAd btnVideoAdAppreciate = null!;
    public PropCost sellPrice = null!;
    /// <summary>
    /// Where the layout put bottomUI, taken while building, because MoveToTarget overwrites the
    /// node's position before flying it back here.
    /// </summary>
    Vector2 _bottomHome;

    public string AttrId => _attrId;

    /// <summary>
    /// Built inactive and switched on by ShowArtifice. The AttrLines labels under baseAttr are the
    /// slots ShowBaseAttr fills by index.
    /// </summary>
    Node BuildResult() => Group("artificePanel").Fill().Active(false).Children(
        relicLight = Halo("relicLight", (100, 100)).At(PickedPosition.X, PickedPosition.Y).Active(false),
        textName = Text("textName", "", Palette.TitleSize + 8, Palette.Glow).At(NameTarget.X, NameTarget.Y).Outline(0.12f).Add((CanvasGroup _) => { }),
        Panel("ratingPlate", (150, 60), Palette.Confirm, 30,
            textLevel = Text("textLevel", "", Palette.BodySize, Palette.ButtonText)).At(RatingTarget.X, RatingTarget.Y).Add((CanvasGroup _) => { }),
        bottomUI = Group("bottomUI", (700, 620)).At(0, -360).Add((CanvasGroup _) => { }).With(n => _bottomHome = n.LocalPosition).Children(
            // The worth, centred, with the arrow and the difference to the enshrined one after it.
            Group("xiuWeiLine", (640, 60)).Pin(Edge.Top, 0, 10).Children(
                textXiuWei = Text("textXiuWei", "", Palette.TitleSize, Palette.Glow).Outline(0.1f).Children(
                    switchTips = SwitchLook.Arrows("switchTips").Anchor(1, 0.5f, ArrowGap, 0).Pivot(0.5f, 0.5f).Active(false),
                    textXiuWeiDelta = Text("textXiuWeiDelta", "", Palette.BodySize, GameUtility.GreenColor).Anchor(1, 0.5f, DeltaGap, 0).Pivot(0, 0.5f).Outline(0.1f, Color.White))),
            baseAttr = Column(6,
                [.. Enumerable.Range(0, AttrLines).Select(i => (UiChild)Text("attr" + i.ToString(CultureInfo.InvariantCulture), "", Palette.BodySize, Palette.TitleBand, (600, 44)).Active(false))])
                .Named("baseAttr").Anchor(0.5f, 1, 0, -90).Node,
            specialAttr = Group("specialAttr", (640, 50)).Pin(Edge.Centre, 0, 20).Children(
                Text("textSpecial", "", Palette.SmallSize, Palette.Glow, (640, 50))),
            // Sell and enshrine side by side; the first of its kind has only the enshrining, in the middle.
            Row(2 * ButtonX - ButtonWidth,
                goSell = Button("goSell", "出售", (ButtonWidth, 88), Palette.Cancel).OnClick(OnClickSell).Children(
                    sellPrice = PropCost.Create("sellPrice", (220, 40), "icon/item_ziyuan_lingshi", Palette.SmallSize).Pin(Edge.Bottom, 0, -48)
                        .With(cost => cost.textPrice.Color = Palette.TitleBand)).Node,
                btnArtifice = Button("btnArtifice", "收录", (ButtonWidth, 88)).OnClick(OnClickArtifice)).Pin(Edge.Centre, 0, -90),
            goAppreciate = Group("goAppreciate", (360, 90)).Pin(Edge.Bottom, 0, 15).Children(
                VideoButton("btnVideoAdAppreciate", "品相提升1.3倍", (340, 84)).OnClick(OnClickAppreciate).Add(out btnVideoAdAppreciate)),
            Panel("tipsBubble", (84, 40), Palette.RedDot, 20,
                textTips = Text("textTips", RecommendTag, Palette.SmallSize - 4, Palette.ButtonText)).NoRaycast()));

    /// <summary>The result, 0.8 s after the fifth piece: counts the appraisal, rolls the special attribute, writes the relic into the cell and shows it.</summary>
    public void ShowArtifice()
    {
        // The call arrives through a delayed Invoke, so the screen may have closed in the
        // meantime; nothing is counted then.
        if (IsClosed) return;
        GUIManager.Instance.UnblockTouch();
        var player = PlayerData.Instance;
        string type = _relicData.included_type;
        // Level and power are read before the counts go up, since the toast and the rise display
        // compare old with new. A type without a level row counts as level 0.
        long levelBefore = player.GetRelicTypeLevel(type)?.lv ?? 0;
        long powerBefore = player.GetXiuWei();
        player.AddRelicTypeCount(type);
        // This count feeds RiseBounds in later appraisals of the same relic. Raised only here, it
        // stays the same for all five pieces of the present one.
        player.AddRelicCount(_relicData.id);
        long levelAfter = player.GetRelicTypeLevel(type)?.lv ?? 0;
        if (levelAfter > levelBefore)
        {
            string name = DataSource.dataConfig.relic_tab.Find(t => t.id == type)?.name ?? type;
            Toast.ShowToast("[" + name + "]鉴定等级升至<color=#C85151>" + levelAfter.ToString(CultureInfo.InvariantCulture) + "</color>级！");
            RiseTips.Create(powerBefore, player.GetXiuWei());
        }
        appraisalPanel.SetActive(false);
        artificePanel.SetActive(true);
        // The roll has to come before UpdateRelicData, which stores _attrId in the cell.
        if (_relicData.attr_type.Length > 0) _attrId = RelicData.RandomAttr(_relicData.attr_group);
        UpdateRelicData();
        ShowBaseAttr();
        ShowSpecialAttr();
        Entrance();
    }

    void Entrance()
    {
        var from = _relicMask?.Node.LocalPosition ?? PickedPosition;
        textName.Text = _relicData.name;
        textLevel.Text = _relicData.rating;
        if (GameUtility.GetQualityColor(_relicData.quality, true) is { Length: > 0 } hex) textLevel.Node.Parent!.GetComponent<Image>()!.Color = Color.FromHex(hex);
        MoveToTarget(textName.Node, from, NameTarget);
        MoveToTarget(textLevel.Node.Parent!, from, RatingTarget);
        MoveToTarget(bottomUI, from, _bottomHome);
        relicLight.Node.SetActive(true);
        relicLight.Picture("Textures/Prop/T_PropEffect_" + Math.Clamp(_relicData.quality, 1, 6).ToString(CultureInfo.InvariantCulture));
        relicLight.Node.LocalScale = Vector2.Zero;
        relicLight.Node.TweenScale(LightScale, Duration).SetEase(Ease.Linear);
    }

    /// <summary>From <paramref name="start"/>, out of nothing: moves to <paramref name="pos"/>, grows to full size and fades in, over 0.4 s.</summary>
    public static Sequence MoveToTarget(Node t, Vector2 start, Vector2 pos)
    {
        t.LocalPosition = start;
        t.LocalScale = Vector2.Zero;
        var group = t.GetComponent<CanvasGroup>() ?? t.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var sequence = Sequence.Create(t);
        // Append starts the move and each Join runs beside it, so the whole takes 0.4 s and not
        // three times that.
        sequence.Append(t.TweenLocalMove(pos, EntranceSeconds).SetEase(Ease.Linear));
        sequence.Join(t.TweenScale(1, EntranceSeconds).SetEase(Ease.Linear));
        sequence.Join(group.TweenAlpha(1, EntranceSeconds).SetEase(Ease.Linear));
        return sequence;
    }

    /// <summary>
    /// The price at full quality, which callers multiply by the ratio. It is looked up by relic_id
    /// when the picked candidate brought no item row, and is 0 when there is none at all.
    /// </summary>
    long SellValue => _propData?.sell_value ?? PropData.GetPropData(_relicData.relic_id)?.sell_value ?? 0;

    /// <summary>Writes the appraised relic into the cell and saves the bag, so a game closed on the result keeps it.</summary>
    public void UpdateRelicData()
    {
        var item = _propData ?? PropData.GetPropData(_relicData.relic_id);
        // The cell handed to Initialize is changed in place: its id turns from the unappraised
        // item into the relic, so it has to be the very object the bag holds.
        _propStruct.propId = _relicData.relic_id;
        _propStruct.type = PropType.Relic;
        // The cast drops the fraction: a sell value of 333 at ratio 0.5 gives 166.
        _propStruct.cost = (long)(_ratio * SellValue);
        _propStruct.priority = item?.priority ?? _propStruct.priority;
        _propStruct.subId = _relicData.id;
        _propStruct.attrId = _attrId;
        _propStruct.ratio = _ratio;
        PropData.Instance.SaveChanged();
        EventManager.TriggerEvent(RelicData.UpdateRelicEvent);
    }

    /// <summary>The power a relic of this row and ratio gives now, and one line per base attribute; beside the enshrined specimen, which of the two to keep.</summary>
    public void ShowBaseAttr()
    {
        baseAttr.SetActive(true);
        string type = _relicData.included_type;
        // The level bonus is a fraction added to 1. With attr_add 0.1, a base value of 200 at
        // ratio 0.5 shows as 1.1 * 100 = 110, and an attribute power of 2 adds 220 to the sum. No
        // level row means no bonus.
        float f = PlayerData.Instance.GetRelicTypeLevel(type)?.attr_add ?? 0;
        var pairs = ItemIdList.ParseFloats(_relicData.base_attr);
        float sum = 0;
        for (int i = 0; i < baseAttr.Children.Count; i++)
        {
            var line = baseAttr.Children[i];
            line.SetActive(i < pairs.Count);
            if (i >= pairs.Count) continue;
            var (id, value) = pairs[i];
            var attr = AttrData.GetAttrData(id);
            float shown = (f + 1) * (value * _ratio);
            line.GetComponent<Label>()!.Text = (attr?.name ?? id) + "+" + AttrData.FormatAttrValue(shown, attr?.value_type ?? 0);
            sum += shown * (attr?.power ?? 0);
        }
        if (pairs.Count > baseAttr.Children.Count) ContentErrors.ReportOnce("relic " + _relicData.id + " has more base attributes than the result shows");
        int final = (int)MathF.Floor(sum);
        textXiuWei.Text = "最终修为:" + final.ToString(CultureInfo.InvariantCulture);

        var bubble = textTips.Node.Parent!;
        // The comparison is put back to its starting state first, because the method runs again
        // after the video and the outcome can change.
        switchTips.Node.SetActive(false);
        goSell.SetActive(true);
        textXiuWeiDelta.Text = "";
        textTips.Text = RecommendTag;
        var enshrined = RelicData.Instance.GetRelic(type, _relicData.relic_id);
        if (enshrined is not null)
        {
            var row = RelicData.GetRelicData(enshrined.subId);
            int specimen = row is null ? 0 : RelicData.GetRelicXiuWei(row, enshrined.ratio);
            sellPrice.SetCost(_propStruct.cost);
            // Tested before the greater-than, so float noise cannot pass for an improvement. Equal
            // quality points to selling and shows neither arrow nor difference.
            if (SameRatio(_ratio, enshrined.ratio)) bubble.SetParent(goSell);
            else if (_ratio > enshrined.ratio)
            {
                ShowArrow(0);
                bubble.SetParent(btnArtifice.Node);
                // The side with the higher ratio comes first in each subtraction, so the colour
                // and the arrow tell the direction.
                ShowDelta(final - specimen, GameUtility.GreenColor);
            }
            else
            {
                ShowArrow(1);
                bubble.SetParent(goSell);
                ShowDelta(specimen - final, GameUtility.RedColor);
            }
        }
        else
        {
            // The first of its kind: nothing to sell it against, only to enshrine.
            ShowArrow(0);
            goSell.SetActive(false);
            textTips.Text = NewTag;
            bubble.SetParent(btnArtifice.Node);
            ShowDelta(final, GameUtility.GreenColor);
        }
        bubble.LocalPosition = BubbleOffset;
    }

    void ShowArrow(int look)
    {
        switchTips.Node.SetActive(true);
        switchTips.SwitchIndex(look);
    }

    void ShowDelta(long delta, Color color)
    {
        textXiuWeiDelta.Text = delta.ToString(CultureInfo.InvariantCulture);
        textXiuWeiDelta.Color = color;
    }

    /// <summary>Two ratios count as the same when they differ by less than a millionth of the larger (or by a few of the smallest steps near 0).</summary>
    public static bool SameRatio(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>
    /// Reads the attribute rolled in ShowArtifice. An empty id, an id without a row and a row
    /// without pairs all end in the same text for none.
    /// </summary>
    public void ShowSpecialAttr()
    {
        var text = specialAttr.Children[0].GetComponent<Label>()!;
        var row = _attrId.Length == 0 ? null : DataSource.dataConfig.relic_attr.Find(a => a.id == _attrId);
        var pairs = row is null ? [] : ItemIdList.ParseFloats(row.attr);
        if (pairs.Count == 0)
        {
            text.Text = "无";
            return;
        }
        // Only the first pair is shown. Value 40 at ratio 0.5 with max_num 5 gives 20, and 100 as
        // the maximum, before formatting.
        var (id, value) = pairs[0];
        var attr = AttrData.GetAttrData(id);
        long valueType = attr?.value_type ?? 0;
        text.Text = _relicData.attr_desc + (attr?.name ?? id) + "+" + AttrData.FormatAttrValue(value * _ratio, valueType)
            + "（最大" + AttrData.FormatAttrValue(value * _ratio * _relicData.max_num, valueType) + "）";
    }

    /// <summary>
    /// The animation gets the cell's price before RemoveProp takes the cell out; the event follows
    /// the removal, so listeners such as the collection's tabs count the bag without it.
    /// </summary>
    public void OnClickSell()
    {
        if (IsClosed) return;
        var from = (_relicMask?.imgIcon.Node ?? Node).Position;
        GUIManager.Instance.AddLingShiAnim(from, _propStruct.cost);
        PropData.Instance.RemoveProp(_propStruct, 1, true);
        EventManager.TriggerEvent(RelicData.UpdateRelicEvent);
        Close();
    }

    public void OnClickArtifice()
    {
        if (IsClosed) return;
        RelicData.Instance.EquipRelic(_relicData.included_type, _propStruct);
        Close();
    }

    /// <summary>Once per appraisal, after a video: the quality times 1.3, never past full; the cell, its price and the screen follow, and the bag is saved.</summary>
    public void OnClickAppreciate() => btnVideoAdAppreciate.ShowAd(() =>
    {
        // The video ends some time after the tap, when the relic may already be sold or enshrined.
        // The button group's active state doubles as the once-only flag, so it is switched off
        // before anything changes.
        if (IsClosed || !goAppreciate.ActiveSelf) return;
        goAppreciate.SetActive(false);
        // A ratio of 0.5 becomes 0.65, while 0.8 would reach 1.04 and stops at 1.
        _ratio = MathF.Min(_ratio * AppreciateFactor, 1);
        _propStruct.cost = (long)(_ratio * SellValue);
        _propStruct.ratio = _ratio;
        PropData.Instance.Save();
        ShowBaseAttr();
        ShowSpecialAttr();
    });
}
