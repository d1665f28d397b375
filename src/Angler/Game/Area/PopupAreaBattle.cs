using Angler.Game.Ads;
using Angler.Game.Battle;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;
using BattleScreen = Angler.Game.Battle.Battle;

namespace Angler.Game.Area;

/// <summary>
/// The stage list of one area group: stages are fought in order, a stage won before is swept, and videos add uses
/// for the day. A victory closed on the result refreshes the list.
/// </summary>
public sealed class PopupAreaBattle : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAreaBattle";
    public static readonly (float W, float H) CellSize = (600, 190);

    public Label textTitle = null!, textCount = null!;
    public GridView gridView = null!;
    public VideoAd btnVideoAd = null!;
    transfer_group _data = null!;
    readonly List<transfer_pass> _stages = new();

    public transfer_group Data => _data;

    protected override Node Build()
    {
        isTouchClose = true;
        var panel = TitledPanel("", (660, 1200), Close,
            gridView = CellList("gridView", (620, 880), AreaBattleItem.Create("prefabItem", CellSize), Fill,
                new Padding(10, 10, 6, 6), (0, 12)).Pin(Edge.Top, 0, 140),
            Row(80,
                textCount = Text("textCount", "", Palette.BodySize, Palette.Ink),
                VideoButton("btnVideoAd", "增加次数", (240, 84)).Add(out btnVideoAd).OnClick(OnClickAd)).Pin(Edge.Bottom, 0, 48));
        textTitle = panel.Node.FindDeep("textTitle")!.GetComponent<Label>()!;
        return panel.Node;
    }

    public void Init(transfer_group group)
    {
        _data = group;
        textTitle.Text = group.name;
        UpdateState();
        _stages.Clear();
        _stages.AddRange(DataSource.dataConfig.transfer_pass.Where(r => r.type == group.id));
        gridView.UpdateCount(_stages.Count, (int)Math.Max(0, PlayerData.Instance.GetAreaLevel(group.id) - 3));
        EventManager.AddListener(this, BattleKey.Result, Listener);
    }

    void Fill(int index, AreaBattleItem cell)
    {
        if (index < _stages.Count) cell.SetData(_stages[index], _data);
    }

    /// <summary>The uses left today, and the video button switched off once the day's videos are used.</summary>
    public void UpdateState()
    {
        var player = PlayerData.Instance;
        btnVideoAd.SetEnable(player.GetAreaAdCount(_data.id) < _data.ad_times);
        textCount.Text = PopupArea.CountText(_data.id);
    }

    /// <summary>After a victory was closed on the result: the rows, the count, and the area screen told.</summary>
    public void Listener(object? arg)
    {
        gridView.RefreshView();
        UpdateState();
        EventManager.TriggerEvent(AreaKey.UpdateCount, _data.id);
    }

    public void OnClickAd() => btnVideoAd.ShowAd(() =>
    {
        if (IsClosed) return;
        var player = PlayerData.Instance;
        player.SetAreaAdCount(_data.id, player.GetAreaAdCount(_data.id) + 1);
        UpdateState();
        EventManager.TriggerEvent(AreaKey.UpdateCount, _data.id);
    });
}

/// <summary>A stage of an area group: its title, rewards and the button to fight, sweep or wait.</summary>
public sealed class AreaBattleItem : Component
{
    public const string Fight = "挑战", Sweep = "扫荡", Locked = "未解锁", NoUsesToast = "剩余次数不足";
    const float CellScale = 0.7f;

    public Label txtTitle = null!, txtButton = null!;
    public HorizontalLayoutGroup layout = null!;
    public ButtonExt btnBattle = null!;
    transfer_pass _data = null!;
    transfer_group _group = null!;

    public transfer_pass Data => _data;

    public static AreaBattleItem Create(string name, (float W, float H) size)
    {
        Label title;
        HorizontalLayoutGroup rewards;
        ButtonExt battle;
        var panel = Panel(name, size, Palette.TitleBand, Palette.RadiusMedium).Children(
            title = Text("txtTitle", "", Palette.BodySize, Palette.Ink, (360, 44), HorizontalAlign.Left).Pin(Edge.Left, 20, 60),
            // The rewards fill in later, so they keep their own line under the title.
            rewards = Row(8).Pin(Edge.Left, 20, -22),
            battle = Button("btnBattle", Fight, (170, 76)).Pin(Edge.Right, 20, -10));
        // Attached whole, so that its waking finds its parts (a row copied by the grid wakes as a copy).
        return panel.Node.AddComponent(new AreaBattleItem { txtTitle = title, layout = rewards, btnBattle = battle, txtButton = CaptionOf(battle) });
    }

    // Each copy of the cell answers for itself.
    protected override void Awake() => btnBattle.OnClick.AddListener(OnClickBattle);

    public void SetData(transfer_pass stage, transfer_group group)
    {
        _data = stage;
        _group = group;
        txtTitle.Text = stage.name;
        RewardCells.Fill(layout, stage.reward, CellScale);

        var player = PlayerData.Instance;
        if (stage.open_condition < player.BattleLevel)
        {
            bool reached = player.GetAreaLevel(stage.type) >= stage.order;
            txtButton.Text = reached ? AreaData.Instance.IsPass(stage.id) ? Sweep : Fight : Locked;
            btnBattle.SetEnable(reached);
        }
        else
        {
            txtButton.Text = PopupArea.UnlockText(stage.open_condition, "解锁");
            btnBattle.SetEnable(false);
        }
    }

    /// <summary>Fights the stage, or sweeps it when it was won before (a victory without a fight); uses are counted by the result.</summary>
    public void OnClickBattle()
    {
        if (PlayerData.Instance.GetAreaBattleCount(_group.id) <= 0)
        {
            Toast.ShowToast(NoUsesToast);
            return;
        }
        var stage = _data;
        var gui = GUIManager.Instance;
        if (txtButton.Text == Sweep)
        {
            gui.Open<BattleResult>(result => result.Init(true, BattleType.Area, area: stage));
            return;
        }
        gui.Open<BattleScreen>(battle =>
        {
            battle.SetEnemyData(stage);
            battle.Initialize(BattleType.Area, stage.name, (int)Math.Clamp(stage.fight_time, 0, int.MaxValue));
        });
    }
}
