using Angler.Data.Server;
using Angler.Game.Battle;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Arena;

/// <summary>
/// The end of an arena fight: the fight is recorded on the server, which moves both sides' points by the point
/// table; once it has, the points it stored are shown, the participation reward is paid and the save uploaded, won
/// or lost.
/// </summary>
public sealed class ArenaResult : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabArenaResult";
    public const string ParticipationReward = "item_cailiao_1,1";
    const string Green = "#05a602", Red = "#df3131";

    public Image switchTitle = null!;
    public PlayerHead selfHead = null!, enemyHead = null!;
    public Label textSelfName = null!, textSelfPoints = null!, textEnemyName = null!, textEnemyPoints = null!;
    SwitchSprite _titles = null!;
    string _reward = ParticipationReward;
    bool _closing;

    public const string RefundedSuffix = "，斗法令已返还";

    public HorizontalLayoutGroup rewardRow = null!;

    /// <summary>The two point changes of the fight as the server stored them: the player's and the opponent's.</summary>
    public (int self, int enemy) Change { get; private set; }

    /// <summary>Null until the server answers; then whether it recorded the fight.</summary>
    public bool? IsRecorded { get; private set; }

    protected override Node Build() =>
        Panel("rectBackground", (640, 640), Palette.Paper, Palette.RadiusLarge).Children(
            // The title rides on the panel's top edge, its middle a little inside.
            switchTitle = Image("switchTitle", sprite: Title(1)).NoRaycast().Anchor(0.5f, 1, 0, -20).Pivot(0.5f, 0.5f)
                .Add(out _titles, t => t.sprites = [Title(0), Title(1)]),
            Row(40,
                Side("selfSide", out selfHead, out textSelfName, out textSelfPoints),
                Side("enemySide", out enemyHead, out textEnemyName, out textEnemyPoints)).Pin(Edge.Top, 0, 110),
            // Between the two sides, at the height of their heads.
            Text("textVs", "VS", Palette.TitleSize + 8, Palette.Confirm).Outline(0.1f, Palette.Ink).Pin(Edge.Centre, 0, 80),
            Column(31,
                rewardRow = Row(8,
                    Text("textReward", "参与奖励", Palette.SmallSize, Palette.InkSoft),
                    PropItem.Cell("propItem", 90).With(c => c.SetData("item_cailiao_1", 1))),
                Button("btnGet", "确定", (240, 88)).OnClick(OnClickGet)).Pin(Edge.Bottom, 0, 46)).Node;

    static Node Side(string name, out PlayerHead head, out Label nameText, out Label points)
    {
        var side = Group(name, (260, 300));
        side.Children(
            Column(6,
                head = PlayerHead.Create("head", 130),
                nameText = Text("textName", "", Palette.BodySize, Palette.Ink, (260, 44)),
                points = Text("textPoints", "", Palette.BodySize, Palette.Ink, (260, 44))).Pin(Edge.Top, 0, 25));
        return side;
    }

    static Sprite Title(int index) =>
        ResourceLoader.Load<Sprite>("Textures/Battle/title_" + index.ToString(CultureInfo.InvariantCulture)) ?? Angler.Engine.Platform.Resources.MissingSprite;

    /// <summary>
    /// Shows and reports a fight's end; a revenge reports the time of the entry it avenged. The points shown are
    /// those the server stored, once it answers; the reward is paid only then. A fight it refuses pays nothing and
    /// gives the token back, with the server's words.
    /// </summary>
    public void Init(bool isVictory, PlayerBattleInfo enemyData, int selfPoints, ArenaLog? revengeLog = null)
    {
        _titles.SwitchIndex(isVictory ? 1 : 0);
        switchTitle.SetNativeSize();
        var own = PlayerProfileData.Instance.GetProfile();
        selfHead.Init(own);
        textSelfName.Text = RichText.Escape(UserData.Instance.Name);
        var enemy = enemyData.playerProfile ?? new PlayerProfile();
        enemyHead.Init(enemy);
        textEnemyName.Text = RichText.Escape(PlayerHead.DisplayName(enemy));

        var row = DataSource.GetArenaResult(selfPoints, enemyData.points);
        if (isVictory) PopupArenaBattle.list.Clear();
        var claimed = row == null ? (0, 0) : isVictory ? (row.win_point1, row.win_point2) : (row.lose_point1, row.lose_point2);
        // Until the server answers, the points as they stood.
        textSelfPoints.Text = Number(selfPoints);
        textEnemyPoints.Text = Number(enemyData.points);

        // Not owned by this screen: it may be closed before the answer, which must still pay or refund.
        ServerBridge.UpdateArenaBattle(enemy.id, isVictory, claimed.Item1, claimed.Item2, revengeLog?.time ?? 0,
            record => Recorded(isVictory, record), Refused);
    }

    void Recorded(bool isVictory, ArenaBattleRecord record)
    {
        PropData.Instance.AddPropList(_reward, 1);
        ServerBridge.UpdateData();
        if (IsAlive)
        {
            Change = (record.selfPoints, record.targetPoints);
            textSelfPoints.Text = Number(record.selfTotal) + (isVictory
                ? "<color=" + Green + ">(+" + Number(record.selfPoints) + ")</color>"
                : "<color=" + Red + ">(" + Number(record.selfPoints) + ")</color>");
            textEnemyPoints.Text = Number(record.targetTotal) + (isVictory
                ? "<color=" + Red + ">(" + Number(record.targetPoints) + ")</color>"
                : "<color=" + Green + ">(+" + Number(record.targetPoints) + ")</color>");
        }
        IsRecorded = true;
        EventManager.TriggerEvent(ArenaKey.RefreshArena);
    }

    void Refused(string message)
    {
        ArenaRules.Refund();
        ServerBridge.UpdateData();
        Toast.ShowToast(message + RefundedSuffix);
        if (IsAlive) rewardRow.Node.SetActive(false);
        IsRecorded = false;
        EventManager.TriggerEvent(ArenaKey.RefreshArena);
    }

    static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    public void OnClickGet()
    {
        if (_closing) return;
        _closing = true;
        GUIManager.Instance.CloseBattle();
        EventManager.TriggerEvent(BattleKey.Result);
        Close();
    }
}
