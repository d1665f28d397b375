using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Social;

/// <summary>The gift-code exchange: a code typed once pays its items; a wrong or used code says so.</summary>
public sealed class PopupCdKey : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabCdKey";
    public const string WrongToast = "兑换码错误", UsedToast = "已兑换";
    const float Width = 620, Height = 500;

    public InputField inputField = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("兑换码", (Width, Height), Close,
            inputField = Input("inputField", (480, 84), "请输入兑换码", maxLength: 64, fontSize: Palette.BodySize,
                background: Palette.PaperEdge.WithAlpha(0.6f), textColor: Palette.Ink).Pin(Edge.Centre, 0, 20),
            Button("btnExchange", "兑换", (240, 88)).Pin(Edge.Bottom, 0, Outreach.BottomInset).OnClick(OnClickExchange)).Node;
    }

    public void OnClickExchange()
    {
        string key = inputField.Text;
        if (key.Length == 0 || PropData.Instance.IsFull(true)) return;
        // The answer is heard even after the screen closed: the server has spent the code by then.
        ServerBridge.ExchangeKey(null, key, OnReply);
        inputField.Text = "";
    }

    static void OnReply(int code, string items)
    {
        switch (code)
        {
            case 200:
                Outreach.PayServerList(items);
                break;
            case 201:
                Toast.ShowToast(WrongToast);
                break;
            case 202:
                Toast.ShowToast(UsedToast);
                break;
        }
    }
}

/// <summary>The official chat group's number.</summary>
public sealed class PopupQQ : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabQQ";

    public Label text = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("官方Q群", (580, 420), Close,
            Column(43,
                text = Text("text", "", Palette.TitleSize - 4, Palette.Ink, (520, 70), rich: false),
                Text("txtHint", "欢迎加入，与仙友一同修行", Palette.SmallSize, Palette.InkSoft, (520, 44))).Pin(Edge.Top, 0, 165)).Node;
    }

    protected override void Start() => text.Text = "官方Q群: " + DeploymentSettings.Current.SupportGroup;
}

/// <summary>The follow reward: its rewards, and a way to the game's page on the outside store and forum.</summary>
public sealed class PopupTapSign : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabTapSign";
    public const string Rewards = "item_ship_3,1|item_danyao_tilidan,1|item_danyao_tilidan,1|item_danyao_tilidan,1";

    public HorizontalLayoutGroup layoutReward = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("关注有礼", (640, 640), Close,
            Text("txtHint", "前往游戏主页关注，即可领取以下奖励", Palette.SmallSize, Palette.InkSoft, (560, 44)).Pin(Edge.Top, 0, Outreach.HintTop),
            layoutReward = Outreach.RewardRow().Pin(Edge.Top, 0, 220),
            Button("btnGo", "前往关注", (260, 88)).Pin(Edge.Bottom, 0, Outreach.BottomInset).OnClick(OnClickGo)).Node;
    }

    protected override void Start() => Outreach.ShowRewards(layoutReward, Rewards);

    /// <summary>Opens the configured page in the system's browser; anything but an http(s) address is refused.</summary>
    public void OnClickGo() => ExternalPage.Open(DeploymentSettings.Current.FollowPageUrl);
}

/// <summary>The subscription reward: its rewards; its buttons await a host that offers subscriptions.</summary>
public sealed class PopupSubscribe : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabSubscribe";

    public HorizontalLayoutGroup layoutReward = null!;
    public Node goMessage = null!, goMessageBtn = null!, goVersion = null!, goVersionBtn = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("订阅有礼", (640, 760), Close,
            layoutReward = Outreach.RewardRow().Pin(Edge.Top, 0, 130),
            Column(30,
                Row(75,
                    goMessage = Text("goMessage", "订阅活动消息", Palette.BodySize, Palette.Ink, (300, 60), HorizontalAlign.Left).Node,
                    goMessageBtn = Button("goMessageBtn", "订阅", (150, 70), Palette.Cancel).OnClick(static () => { }).Node),
                Row(75,
                    goVersion = Text("goVersion", "订阅版本更新", Palette.BodySize, Palette.Ink, (300, 60), HorizontalAlign.Left).Node,
                    goVersionBtn = Button("goVersionBtn", "订阅", (150, 70), Palette.Cancel).OnClick(static () => { }).Node)).Pin(Edge.Centre, 0, -10),
            Button("btnReward", "领取奖励", (260, 88)).Pin(Edge.Bottom, 0, Outreach.BottomInset).OnClick(static () => { })).Node;
    }

    protected override void Start() => Outreach.ShowRewards(layoutReward, DataSource.GetConfig("dingyue_rewards"));
}

/// <summary>The favourite reward: its rewards; its button awaits a host that offers favourites.</summary>
public sealed class PopupFavorite : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabFavorite";

    public HorizontalLayoutGroup layoutReward = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("收藏有礼", (640, 560), Close,
            Text("txtHint", "收藏游戏，下次更快进入", Palette.SmallSize, Palette.InkSoft, (560, 44)).Pin(Edge.Top, 0, Outreach.HintTop),
            layoutReward = Outreach.RewardRow().Pin(Edge.Top, 0, 210),
            Button("btnReward", "领取奖励", (260, 88)).Pin(Edge.Bottom, 0, Outreach.BottomInset).OnClick(static () => { })).Node;
    }

    protected override void Start() => Outreach.ShowRewards(layoutReward, DataSource.GetConfig("shoucang_rewards"));
}

/// <summary>The host-sidebar reward: its rewards, and a button that reads as the entry from the sidebar allows.</summary>
public sealed class PopupSideBar : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabSideBar";
    public const string ClaimText = "领取奖励", EnterText = "进入侧边栏";

    public HorizontalLayoutGroup layoutReward = null!;
    public Label textBtn = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        ButtonExt button;
        var root = TitledPanel("侧边栏有礼", (640, 560), Close,
            Text("txtHint", "从侧边栏进入游戏，即可领取奖励", Palette.SmallSize, Palette.InkSoft, (560, 44)).Pin(Edge.Top, 0, Outreach.HintTop),
            layoutReward = Outreach.RewardRow().Pin(Edge.Top, 0, 210),
            button = Button("btnReward", EnterText, (260, 88)).Pin(Edge.Bottom, 0, Outreach.BottomInset).OnClick(static () => { }));
        textBtn = CaptionOf(button);
        return root.Node;
    }

    protected override void Start()
    {
        textBtn.Text = MiniGameBridge.isSideBarEnter ? ClaimText : EnterText;
        Outreach.ShowRewards(layoutReward, DataSource.GetConfig("shoucang_rewards"));
    }
}

/// <summary>What the outreach popups share: their reward rows, and paying an item list the server sent.</summary>
public static class Outreach
{
    public static HorizontalLayoutGroup RewardRow() => Row(20).Named("layoutReward");

    /// <summary>Where the popups' hint line starts under the title, and how far their main button stands off the bottom.</summary>
    public const float HintTop = 128, BottomInset = 46;

    /// <summary>A cell for each pair of an item id list, each opening the item's intro.</summary>
    public static void ShowRewards(HorizontalLayoutGroup row, string list)
    {
        foreach (var (id, number) in ItemIdList.ParseLongs(list))
        {
            var cell = PropItem.Cell("prop").Under(row);
            cell.SetData(id, (int)number);
            cell.AddPrpIntro();
        }
    }

    /// <summary>
    /// Pays an item list from the server ("id,n|id,n") into the bag with the item toasts. Pairs that do not read,
    /// that name an item the tables do not have, or that hold no units, are skipped and logged.
    /// </summary>
    public static void PayServerList(string list)
    {
        var bag = PropData.Instance;
        using var change = bag.Changes();
        foreach (var pair in list.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = pair.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0
                || PropData.GetPropData(parts[0]) is null)
            {
                Log.Warn("A paid item of the server is skipped: " + Log.Digest(pair));
                continue;
            }
            bag.AddProp(parts[0], number, 0, true);
        }
    }
}
