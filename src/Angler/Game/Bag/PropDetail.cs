/*
 * Two popups that act on one bag cell. PropDetail is filled by Initialize, which sets captions,
 * price, progress and hidden parts by the item's sell and use types; the plus and minus buttons
 * then change one shared amount that the price, the sale and the use all read. A sale or a use
 * runs inside the bag's change scope, leaves the popup open when refused, and closes it once done.
 * PropExchange shows a cell and a single button, and leaves the move itself to the handler its
 * opener passes in.
 */
using Angler.Game.Ads;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Bag;

/// <summary>
/// The detail of a bag cell that can be sold or used: an amount to choose, a sale (spirit stones, or a book or
/// map decomposed) and a use by the item's use type (use, synthesise, travel to a treasure map, learn a book,
/// rest the alchemy worker).
/// </summary>
public sealed class PropDetail : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPropDetail";
    public const string UnlearnedToast = "学习后才能分解";
    public const string PreciousContent = "当前出售的物品极为珍贵\n是否继续出售？";
    /// <summary>
    /// Colour of the amount text when it reads "0/0", set in UpdateProgressBar.
    /// </summary>
    public static readonly Color EmptyColor = new(215 / 255f, 87 / 255f, 87 / 255f);
    /// <summary>The sale's currency pictures: spirit stones, insight, map pieces.</summary>
    public static readonly string[] SellIcons = ["icon/item_ziyuan_lingshi", "icon/" + ItemUse.Insight, "icon/" + ItemUse.MapPieces];
    const float Width = 640, Height = 900, BarWidth = 320, AmountTop = 484;

    public PropInfo propInfo = null!;
    public ProgressBar progressBar = null!;
    public Label txtProgress = null!;
    public PropCost normalSell = null!, trebleSell = null!;
    public Label condition = null!;
    public Label txtBtnLeft = null!, txtBtnRight = null!;
    public ProgressBar progressSynthesis = null!;
    public Label txtSynthesis = null!;
    public Node count = null!;
    /// <summary>
    /// Sits on the icon of normalSell. Build adds it without pictures; Initialize must fill its
    /// sprites before the first SwitchIndex.
    /// </summary>
    public SwitchSprite switchSellIcon = null!;
    public Label txtUsed = null!;
    public string audioSell = "sound/sell";
    public VideoAd btnVideoAd = null!;
    public ButtonExt btnSell = null!, btnUse = null!;

    public PropStruct _propStruct = null!;
    public item_list _propData = null!;
    /// <summary>
    /// The chosen amount. The buttons move it by one, down to 0 and up to _totalCount (a map's plus
    /// button gives at least 1); a synthesis sets it to the units it needs.
    /// </summary>
    public EncodeNumber _useCount = new(1);
    public EncodeNumber _totalCount = new(0);
    /// <summary>
    /// Set only when a sale or use has gone through, so a second click or a late ad callback cannot
    /// run it again. A refusal leaves it false and the player can retry.
    /// </summary>
    bool _done;

    /// <summary>
    /// Creates the widgets and fills the fields that Initialize writes to. What only some items
    /// need (condition, use record, synthesis bar, ad button) starts inactive, and Initialize
    /// switches it on. The treble price is a child of the ad button, so it shows and hides with it.
    /// </summary>
    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (Width, Height), Palette.Paper, Palette.RadiusLarge).Children(
            CloseButton(Close),
            propInfo = PropInfo.Create("propInfo", (Width - 60, 360)).Pin(Edge.Top, 0, 30),
            Column(5,
                condition = Text("condition", "", Palette.SmallSize, Palette.InkSoft, (Width - 60, 40)).Active(false),
                txtUsed = Text("txtUsed", "", Palette.SmallSize, Palette.InkSoft, (Width - 60, 40)).Active(false))
                .Pin(Edge.Top, 0, 380),
            // The amount selector, or in its place a synthesis's progress.
            count = Row(16,
                Button("btnReduce", "-", (72, 72), Palette.Cancel, 40).OnClick(OnClickReduce),
                Bar("progressBar", out progressBar, out txtProgress),
                Button("btnAdd", "+", (72, 72), Palette.Cancel, 40).OnClick(OnClickAdd)).Pin(Edge.Top, 0, AmountTop).Node,
            Bar("progressSynthesis", out progressSynthesis, out txtSynthesis).Pin(Edge.Top, 0, AmountTop + 16).Active(false),
            normalSell = PropCost.Create("normalSell", (260, 44), SellIcons[0], Palette.BodySize).Pin(Edge.Top, 0, AmountTop + 89)
                .With(cost => switchSellIcon = cost.imgIcon.Node.AddComponent<SwitchSprite>()),
            Row(24,
                btnSell = Button("btnLeft", "售卖", (170, 88)).OnClick(OnClickSell).With(b => txtBtnLeft = CaptionOf(b)),
                VideoButton("btnVideoAd", "三倍售卖", (190, 88), Palette.SmallSize + 2).OnClick(OnClickSellTreble).Add(out btnVideoAd).Active(false)
                    // Its price hangs just under it.
                    .With(b => trebleSell = PropCost.Create("trebleSell", (190, 40), SellIcons[0], Palette.SmallSize).Under(b).Pin(Edge.Bottom, 0, -42)),
                btnUse = Button("btnRight", "使用", (170, 88), Palette.Video).OnClick(OnClickUse).With(b => txtBtnRight = CaptionOf(b)))
                .Pin(Edge.Bottom, 0, 66)).Node;
    }

    // A bar with its text over it: the chosen amount, or a synthesis's progress.
    static Image Bar(string name, out ProgressBar bar, out Label text)
    {
        // The fill starts with no width and is anchored and pivoted at its left edge, so it grows
        // to the right.
        var back = Panel(name, (BarWidth, 40), Palette.PaperEdge, 20).Add(out bar).Children(
            Panel("fill", (0, 40), Palette.Confirm, 20).Anchor(0, 0.5f).Pivot(0, 0.5f));
        text = Text("text", "", Palette.SmallSize, Palette.Ink, (BarWidth, 40)).Under(back);
        return back;
    }

    /// <summary>Opens the detail of a bag cell under the normal canvas.</summary>
    public static PropDetail Create(PropStruct propStruct, item_list propData) =>
        GUIManager.Instance.Open<PropDetail>(detail => detail.Initialize(propStruct, propData));

    public void Initialize(PropStruct propStruct, item_list propData)
    {
        _propStruct = propStruct;
        _propData = propData;
        propInfo.Initialize(propData, propStruct.count.Decode());
        condition.Text = propData.use_level.ToString(CultureInfo.InvariantCulture);
        // The order must match the SwitchIndex calls below: 0 stones, 1 insight, 2 map pieces. A
        // picture that fails to load gets the missing sprite, so the later indexes do not shift.
        switchSellIcon.sprites = SellIcons.Select(path => ResourceLoader.Load<Sprite>(path) ?? Angler.Engine.Platform.Resources.MissingSprite).ToArray();

        switch ((PropSellType)propData.sell_type)
        {
            case PropSellType.None:
                normalSell.Node.SetActive(false);
                btnSell.Node.SetActive(false);
                break;
            case PropSellType.Sell:
                txtBtnLeft.Text = "售卖";
                ShowPrice();
                break;
            case PropSellType.Book:
                txtBtnLeft.Text = "分解";
                switchSellIcon.SwitchIndex(1);
                ShowPrice();
                // The disabled button is also the flag Sell reads to refuse a book not yet
                // learned.
                if (!HasLearnedBook()) btnSell.SetInteractable(false);
                break;
            case PropSellType.Map:
                txtBtnLeft.Text = "分解";
                switchSellIcon.SwitchIndex(2);
                ShowPrice();
                break;
        }
        if (propData.type == (int)PropType.Fish)
        {
            btnVideoAd.SetActive(true);
            trebleSell.SetCost(propStruct.cost * 3);
        }
        // A limit of -1 hides the use record; with other values the player sees how often the item
        // was used.
        if (propData.use_limit != -1)
        {
            txtUsed.Node.SetActive(true);
            txtUsed.Text = "累计使用: " + RecordData.Instance.GetUesRecord(propData.id).ToString(CultureInfo.InvariantCulture);
        }
        // Must be set before UpdateProgressBar at the end, which divides by it.
        _totalCount = propStruct.count;

        switch ((PropUseType)propData.use_type)
        {
            case PropUseType.None:
                btnUse.Node.SetActive(false);
                break;
            // A normal item with use level 0 matches no case here: it keeps the default caption
            // and shows no condition.
            case PropUseType.Normal when propData.use_level != 0:
                ShowCondition();
                break;
            case PropUseType.Synthesis:
                // Held units against needed ones: 3 held and 10 needed shows "3/10" and a bar at
                // 0.3. A need of 0 counts as full, which avoids the division.
                long have = propStruct.count.Decode(), need = ItemUse.SynthesisUnits(propData);
                progressSynthesis.Node.SetActive(true);
                txtSynthesis.Text = have.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
                progressSynthesis.SetProgress(need > 0 ? (float)have / need : 1);
                count.SetActive(false);
                txtBtnRight.Text = "合成";
                // One synthesis takes exactly the needed units: with 25 held and 10 needed the
                // amount is 10. With too few held it stays at 1.
                if (need > 0 && have >= need) _useCount = new EncodeNumber(need);
                break;
            case PropUseType.Map:
                txtBtnRight.Text = "前往";
                break;
            case PropUseType.Learn:
                if (ItemUse.HasLearnedBook(propData))
                {
                    txtBtnRight.Text = "已学习";
                    btnUse.SetEnable(false);
                }
                else txtBtnRight.Text = "学习";
                break;
        }
        UpdateProgressBar();
    }

    // The realm the use asks for: it only informs, and red while the player's realm is below it.
    void ShowCondition()
    {
        var level = PlayerData.GetPlayerLevelData(_propData.use_level);
        // Without a row for the level there is no realm to name, so the line stays hidden.
        if (level is null) return;
        string realm = level.name_main + "·" + level.name_minor;
        condition.Node.SetActive(true);
        // A level equal to the required one counts as reached and is not red.
        condition.Text = PlayerData.Instance.PlayerLevel < _propData.use_level
            ? "使用条件：<color=red>" + realm + "</color>"
            : "使用条件：" + realm;
    }

    /// <summary>The unit price (a book's or map's insight or pieces, else the cell's sale value) times the amount.</summary>
    public void ShowPrice() => normalSell.SetCost(UnitPrice() * _useCount.Decode());

    /// <summary>
    /// Used by both the shown price and the stones paid in Sell, so the two agree.
    /// </summary>
    long UnitPrice() => ItemUse.UnitPrice(_propData, _propStruct);

    public bool HasLearnedBook() => ItemUse.HasLearnedBook(_propData);

    /// <summary>
    /// Redraws price, bar and text from the two counts, so it has to follow every change of the
    /// amount. With 3 of 12 chosen the bar is at 0.25 and the text "3/12"; a total of 0 gives an
    /// empty bar.
    /// </summary>
    public void UpdateProgressBar()
    {
        if (_propData.sell_type != 0) ShowPrice();
        long use = _useCount.Decode(), total = _totalCount.Decode();
        progressBar.SetProgress(total > 0 ? (float)use / total : 0);
        txtProgress.Text = use.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        txtProgress.Color = txtProgress.Text == "0/0" ? EmptyColor : Palette.Ink;
    }

    public void OnClickReduce()
    {
        // Zero is allowed; the sell buttons then do nothing.
        _useCount = new EncodeNumber(Math.Max(_useCount.Decode() - 1, 0));
        UpdateProgressBar();
    }

    public void OnClickAdd()
    {
        long use = _useCount.Decode();
        // The limit is tested on the current amount, before the step, so at the limit the amount
        // stays and a toast explains why.
        if (ItemUse.AtLimit(_propData, use))
        {
            Toast.ShowToast(ItemUse.LimitToast);
            return;
        }
        use = Math.Min(use + 1, _totalCount.Decode());
        // With a total of 0 the cap above gives 0; a map is raised back to 1.
        if (_propData.use_type == (int)PropUseType.Map) use = Math.Max(use, 1);
        _useCount = new EncodeNumber(use);
        UpdateProgressBar();
    }

    public void OnClickSell()
    {
        if (_useCount.Decode() == 0) return;
        // A precious item is sold only after the dialog is confirmed. Sell checks the popup's
        // state again, since it may have closed in the meantime.
        if (_propData.precious != 1)
        {
            Sell(1);
            return;
        }
        ModalDialog.Show(new DialogModal
        {
            content = PreciousContent,
            cancelText = "取消出售",
            confirmText = "坚持出售",
            confirm = SellNormal,
        });
    }

    void SellNormal() => Sell(1);

    public void OnClickSellTreble()
    {
        if (_useCount.Decode() == 0) return;
        // The sale runs in the ad's callback, with the amount chosen at that moment.
        btnVideoAd.ShowAd(() =>
        {
            AudioManager.PlayEffect(audioSell);
            Sell(3);
        });
    }

    /// <summary>
    /// Pays for the chosen amount, then removes it from the cell. The multiplier raises the stones
    /// of fish only: 4 fish at 50 with multi 3 pay 600, while another item would pay 200. Books and
    /// maps ignore it.
    /// </summary>
    public void Sell(int multi)
    {
        if (_done || IsClosed) return;
        long use = _useCount.Decode();
        var bag = PropData.Instance;
        // The bag's change is heard once the sale is whole, before the detail closes.
        using (bag.Changes())
        {
            switch ((PropSellType)_propData.sell_type)
            {
                case PropSellType.Map:
                    // Room is checked before anything changes: 4 maps worth 5 pieces each need
                    // room for 20. Without it the method returns with the cell untouched and the
                    // popup open.
                    if (!bag.CanReceive([(ItemUse.MapPieces, use * _propData.sell_value)])) return;
                    bag.AddProp(ItemUse.MapPieces, use * _propData.sell_value, 0, true);
                    break;
                case PropSellType.Book:
                    if (!btnSell.IsInteractable())
                    {
                        Toast.ShowToast(UnlearnedToast);
                        return;
                    }
                    if (!bag.CanReceive([(ItemUse.Insight, use * _propData.sell_value)])) return;
                    bag.AddProp(ItemUse.Insight, use * _propData.sell_value, 0, true);
                    break;
                default:
                    bool fish = _propData.type == (int)PropType.Fish;
                    // Stones are handed over through this animation call, which starts at the
                    // item's picture; no room in the bag is needed.
                    GUIManager.Instance.AddLingShiAnim(propInfo.GetPropItemPosition(), UnitPrice() * use * (fish ? multi : 1));
                    break;
            }
            if (_propData.type == (int)PropType.Fish) GUIManager.Instance.AddFishExpAnim(propInfo.GetPropItemPosition(), _propData.id, multi);
            // Comes after every early return, so a refused sale takes nothing from the cell.
            bag.RemoveProp(_propStruct, use, true);
            _done = true;
        }
        Close();
    }

    public void OnClickUse()
    {
        if (_done || IsClosed) return;
        // As with a sale: the change is heard after the tips, the bag's closing and the book's opening.
        using (PropData.Instance.Changes())
        {
            // ItemUse does the work and its outcome says what to show. Refusal and Done are read
            // separately: the toast depends on the first, and whether the popup stays open on the
            // second.
            var outcome = ItemUse.Use(_propStruct, _propData, _useCount.Decode());
            if (outcome.Refusal is { } why) Toast.ShowToast(why);
            if (!outcome.Done) return;
            // Only the value before the use comes with the outcome; the one after it is read here,
            // so this must follow the use.
            if (outcome.CultivationBefore is { } before) RiseTips.Create(before, PlayerData.Instance.GetXiuWei());
            if (outcome.Travel is { } map)
            {
                GUIManager.Instance.CloseBag();
                FishingPlace.Go(FishingPlace.Treasure(map));
            }
            if (outcome.Learn is { } book)
            {
                GUIManager.Instance.CloseBag();
                // Book types count from 1 and the index passed here from 0: type 3 opens index 2.
                GUIManager.Instance.OpenBook((int)book.type - 1, book.id);
            }
            _done = true;
        }
        Close();
    }
}

/// <summary>Moves one cell of an opened bag into the player's bag (or out of it), when the bag has room.</summary>
public sealed class PropExchange : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPropExchange";
    const float Width = 600, Height = 640;

    public PropInfo propInfo = null!;
    public Label exchange = null!;
    /// <summary>
    /// Starts with an empty handler, so it can be raised without a null check.
    /// </summary>
    public event Action OnExchange = static () => { };
    public item_list _propData = null!;
    public PropStruct _propStruct = null!;
    bool _done;

    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (Width, Height), Palette.Paper, Palette.RadiusLarge).Children(
            CloseButton(Close),
            propInfo = PropInfo.Create("propInfo", (Width - 60, 420)).Pin(Edge.Top, 0, 30),
            Button("btnExchange", "移入背包", (240, 88)).Pin(Edge.Bottom, 0, 36).OnClick(OnClickExchange)
                .With(b => exchange = CaptionOf(b))).Node;
    }

    /// <summary>Opens the exchange on a cell; <paramref name="onExchange"/> runs when the player moves it.</summary>
    public static PropExchange Create(PropStruct propStruct, item_list propData, bool isBag, Action onExchange) =>
        GUIManager.Instance.Open<PropExchange>(popup =>
        {
            popup.Initialize(propStruct, propData, isBag);
            popup.OnExchange += onExchange;
        });

    public void Initialize(PropStruct propStruct, item_list propData, bool isBag)
    {
        _propStruct = propStruct;
        _propData = propData;
        propInfo.Initialize(propData, propStruct.count.Decode());
        // The direction changes only the caption; the click runs the same steps either way.
        exchange.Text = isBag ? "移出背包" : "移入背包";
    }

    public void OnClickExchange()
    {
        if (_done || IsClosed) return;
        // Set before the room check, as this popup closes after one click whether or not the cell
        // moves.
        _done = true;
        var bag = PropData.Instance;
        if (!bag.IsFull(true) && bag.CanReceive([(_propData.id, _propStruct.count.Decode())]))
        {
            // A bundle used on receipt credits itself through the bag's add; the stones only fly here.
            if (_propData.use_type == (int)PropUseType.Auto)
                GameScreens.FlyIn(LingShiFlyIn.TemplateName, propInfo.GetPropItemPosition(), ResUI.Instance?.goLingShi);
            // The handler does the move; nothing here changes the cell or the bag. Without room it
            // is not called.
            OnExchange();
        }
        Close();
    }
}
