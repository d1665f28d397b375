using Angler.Game.Ads;
using Angler.Game.Tasks;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Rewards;

/// <summary>
/// The daily sign-in along weeks of rewards: one claim a day, and one more through a video; a video taken first
/// pays double and ends the day. A device whose date is not the server's cannot claim.
/// </summary>
public sealed class SignBoard : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabSignBoard";
    public const string WrongDateToast = "请检查系统时间是否正确";
    public const string SignedText = "已签到", AgainText = "再领一次", SignText = "签到", VideoText = "双倍领取";
    const float PanelWidth = 680, PanelHeight = 1180, Slot = 188, CellBottom = 35;

    /// <summary>The six day slots; each day's cell goes into its slot.</summary>
    public List<Node> signBoard = new();
    public Node prefabSignItem = null!;
    public Node sign7 = null!;
    public Label textReward = null!, textNormal = null!, textAd = null!;
    public VideoAd btnVideoAd = null!;
    /// <summary>The cells in the order they were made: days 1 to 6, then one per pair of day 7.</summary>
    public List<SignItem> _signItemList = new();

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("每日签到", (PanelWidth, PanelHeight), Close,
            // In a day's slot a cell stands above the slot's bottom, under the day; the seventh day's row places its own.
            prefabSignItem = SignItem.Cell().Pin(Edge.Bottom, 0, CellBottom).Active(false).Node,
            Column(52,
                Grid("days", (Slot, 230), (16, 16), 3, (3 * Slot + 32, 2 * 230 + 16)).Children(
                    Enumerable.Range(0, 6).Select(i => (UiChild)DaySlot(i)).ToArray()),
                Panel("day7", (PanelWidth - 70, 260), Palette.TitleBand, Palette.RadiusMedium).Children(
                    Text("txtDay", "第7天", Palette.BodySize, Palette.Ink).Pin(Edge.Top, 0, 12),
                    sign7 = Row(24).Node,
                    textReward = Text("textReward", "", Palette.SmallSize, Palette.InkSoft, (500, 40)).Pin(Edge.Bottom, 0, 12)))
                .Pin(Edge.Top, 0, TitleBandBottom + 31),
            // Signed once, the video button goes and the sign button takes the middle.
            Row(60,
                Button("btnSign", SignText, (240, 88)).OnClick(OnClickSign).With(b => textNormal = CaptionOf(b)),
                VideoButton("btnVideoAd", "", (240, 88)).OnClick(OnClickSignDouble).Add(out btnVideoAd).Children(
                    Group("content", (240, 88),
                        textAd = Text("textAd", VideoText, Palette.ButtonSize, Palette.ButtonText, (240, 88)))))
                .Pin(Edge.Bottom, 0, 56)).Node;

        Node DaySlot(int i) => Panel("slot" + i, (Slot, 230), Palette.TitleBand, Palette.RadiusMedium).Children(
                Text("txtDay", "第" + (i + 1).ToString(CultureInfo.InvariantCulture) + "天", Palette.SmallSize, Palette.Ink).Pin(Edge.Top, 0, 9))
            .With(slot => signBoard.Add(slot.Node)).Node;
    }

    static long SignCount => PlayerData.Instance.SignInCount;
    static bool SignedToday => PlayerData.Instance.SignInDate == SaveClock.Today;
    static int Rows => DataSource.dataConfig.daily_attendance.Count;

    /// <summary>Today's place in the table: the next day to sign, or the one signed today (the last row once the count wrapped).</summary>
    public static int TodayIndex()
    {
        int c = (int)SignCount;
        if (!SignedToday) return c;
        return c == 0 ? Math.Max(0, Rows - 1) : c - 1;
    }

    protected override void Start()
    {
        var rows = DataSource.dataConfig.daily_attendance;
        int week = TodayIndex() / 7 * 7;
        for (int j = 0; j < 6 && week + j < rows.Count; j++)
        {
            var pair = ItemIdList.ParseLongs(rows[week + j].reward_item);
            if (pair.Count == 0) continue;
            var item = NewItem(signBoard[j]);
            item.SetData(pair[0].id, TaskRules.Scaled(pair[0].id, pair[0].value));
        }
        if (week + 6 < rows.Count)
        {
            var pairs = ItemIdList.ParseLongs(rows[week + 6].reward_item);
            foreach (var (id, number) in pairs) NewItem(sign7).SetData(id, TaskRules.Scaled(id, number));
            if (pairs.Count > 0) textReward.Text = PropData.GetPropData(pairs[0].id)?.name ?? "";
        }
        UpdateState();
    }

    SignItem NewItem(Node parent)
    {
        var node = Node.Instantiate(prefabSignItem, parent);
        node.SetActive(true);
        var item = node.GetComponent<SignItem>()!;
        _signItemList.Add(item);
        return item;
    }

    public void UpdateState()
    {
        var player = PlayerData.Instance;
        if (player.SignInDate.Length == 0) return;
        int marked = (int)(SignCount % 7);
        if (SignedToday && marked == 0) marked = _signItemList.Count;
        for (int i = 0; i < _signItemList.Count; i++) _signItemList[i].signMask.SetActive(i < marked);
        if (!SignedToday) return;
        textNormal.Text = SignedText;
        var normal = textNormal.Node.Parent!;
        normal.GetComponent<ButtonExt>()!.SetEnable(false);
        if (player.SignType == 1) textAd.Text = AgainText;
        else textAd.Node.Parent!.Parent!.SetActive(false);
    }

    /// <summary>Refused with a full bag, or when the device's date is not the server's.</summary>
    public static bool CheckSign()
    {
        if (PropData.Instance.IsFull(true)) return false;
        if (SaveClock.Today != TimeUtility.GetToday())
        {
            Toast.ShowToast(WrongDateToast);
            return false;
        }
        return true;
    }

    public void OnClickSign()
    {
        if (SignedToday || !CheckSign() || !CanReceive(1)) return;
        Sign(1);
    }

    public void OnClickSignDouble()
    {
        if (SignedToday && PlayerData.Instance.SignType == 2) return;
        if (!CheckSign() || !CanReceive(PlayerData.Instance.SignType == 0 ? 2 : 1)) return;
        btnVideoAd.ShowAd(() =>
        {
            if (!IsAlive) return;
            int multiple = PlayerData.Instance.SignType == 0 ? 2 : 1;
            if (PlayerData.Instance.SignType == 2 || !CanReceive(multiple)) return;
            Sign(multiple);
        });
    }

    /// <summary>The cells today's claim pays: its day, or every pair of day 7.</summary>
    List<SignItem> TodayCells()
    {
        int index = TodayIndex() % 7;
        return index == 6 ? _signItemList.Skip(6).ToList() : _signItemList.Skip(index).Take(1).ToList();
    }

    bool CanReceive(int multiple) =>
        PropData.Instance.CanReceive(TodayCells().Where(c => c.propData is not null).Select(c => (c.propData!.id, c.propCount.Decode() * multiple)));

    public void Sign(int multiple)
    {
        var player = PlayerData.Instance;
        // Today's state before this claim: read before the date moves, since it reads 0 only on another day.
        int signType = player.SignType;
        GameHooks.Hub.HubButton("btnSign")?.ActiveTips(false);
        using (PropData.Instance.Changes())
            foreach (var cell in TodayCells())
                if (cell.propData is { } prop) PropData.Instance.AddProp(prop, cell.propCount.Decode() * multiple, 0, true);
        if (!SignedToday)
        {
            player.SignInDate = SaveClock.Today;
            player.SignInCount += 1;
            player.LoginCount += 1;
        }
        if (player.SignInCount >= Rows) player.SignInCount = 0;
        player.SignType = multiple == 2 || signType == 1 ? 2 : 1;
        UpdateState();
    }
}

/// <summary>A sign-in cell: the day's item and count, with the mark of a signed day.</summary>
public sealed class SignItem : PropItem
{
    public Node signMask = null!;

    public static SignItem Cell()
    {
        var node = Group("SignItem");
        BuildCell(node, 120);
        var item = node.AddComponent<SignItem>();
        node.Children(item.signMask = Panel("signMask", (120, 120), new Color(0, 0, 0, 0.55f), Palette.RadiusSmall).NoRaycast().Active(false).Children(
            Text("text", "已签", Palette.SmallSize, Palette.Glow)).Node);
        return item;
    }

    public new void SetData(string id, long count)
    {
        base.SetData(id, count);
        AddPrpIntro();
    }
}
