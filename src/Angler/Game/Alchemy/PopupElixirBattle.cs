using Angler.Game.Ads;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Alchemy;

/// <summary>
/// The elixir trials: a ladder of stages fought one after another on the battle screen. Each pass pays its reward;
/// a passed stage whose reward was taken plainly can pay it once more for a video.
/// </summary>
public sealed class PopupElixirBattle : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabElixirBattle";
    const float Width = 700, Height = 1340, ListWidth = 660, ListHeight = 1180, ListTop = 130;

    public GridView gridView = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("丹道试炼", (Width, Height), Close).Children(
            gridView = CellList("gridView", (ListWidth, ListHeight), ElixirBattleItem.Cell(),
                (i, cell) => cell.SetData(DataSource.dataConfig.alchemy_pass[i]),
                new Padding((ListWidth - ElixirBattleItem.Width) / 2, 0, 6, 6), (0, 12)).Pin(Edge.Top, 0, ListTop)).Node;
    }

    protected override void Start()
    {
        gridView.UpdateCount(DataSource.dataConfig.alchemy_pass.Count, PlayerData.Instance.AlchemyBattleLevel - 1);
        EventManager.AddListener(this, AlchemyKey.BattleResult, Listener);
    }

    public void Listener(object? value)
    {
        if (value is true)
            gridView.RefreshView();
    }
}

/// <summary>One stage of the elixir trials: its title, unlock item and rewards, and its fight or its second reward.</summary>
public sealed class ElixirBattleItem : Component
{
    public const float Width = 640, Height = 220, RewardPitch = 88, RewardCell = 110;
    public const string Challenge = "挑战", Locked = "未解锁";

    public Label txtTitle = null!, txtButton = null!;
    public Node layout = null!, goDone = null!;
    public PropItem propUnlock = null!, prefabPropItem = null!;
    public ButtonExt btnBattle = null!, btnVideoAd = null!;
    public VideoAd videoAd = null!;
    alchemy_pass? _data;
    bool _wired;

    public alchemy_pass? Data => _data;

    public static ElixirBattleItem Cell()
    {
        var item = Panel("elixirBattleItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).AddComponent<ElixirBattleItem>();
        item.Children(
            item.txtTitle = Text("txtTitle", "", Palette.BodySize, Palette.Ink, (400, 44), HorizontalAlign.Left).Pin(Edge.TopLeft, 20, 10),
            // The item the stage unlocks, then its rewards, small, after their label.
            Row(Palette.Gap,
                item.propUnlock = PropItem.Cell("propUnlock", RewardCell),
                item.layout = Row(RewardPitch - RewardCell, Text("txtReward", "奖励", Palette.SmallSize, Palette.InkSoft, (70, 40)))
                    .Named("layout").Align(Alignment.MiddleLeft).Node).Pin(Edge.Left, 20, -20),
            item.prefabPropItem = PropItem.Cell("prefabPropItem", RewardCell).Active(false),
            // One of the three stands at the right: the fight, the second reward, or the mark that it is taken.
            Group("action", (150, 76),
                item.btnBattle = Button("btnBattle", Challenge, (150, 76)).With(b => item.txtButton = CaptionOf(b)),
                item.btnVideoAd = VideoButton("btnVideoAd", "再领一次", (150, 76), Palette.SmallSize).Add(out item.videoAd).Active(false),
                item.goDone = Text("goDone", "已领取", Palette.BodySize, Palette.InkSoft).Active(false).Node).Pin(Edge.Right, 15, -20));
        return item;
    }

    public void SetData(alchemy_pass row)
    {
        if (!_wired)
        {
            _wired = true;
            btnBattle.OnClick.AddListener(OnClickBattle);
            btnVideoAd.OnClick.AddListener(OnClickReward);
        }
        _data = row;
        txtTitle.Text = row.name;
        propUnlock.SetData(row.unlock, 0);
        propUnlock.AddPrpIntro();
        var children = layout.Children;
        for (int i = children.Count - 1; i >= 1; i--)
            Node.DestroyImmediate(children[i]);
        foreach (var (id, count) in ItemIdList.ParseLongs(row.reward))
        {
            var cell = Node.Instantiate(prefabPropItem.Node, layout).GetComponent<PropItem>()!;
            cell.Node.SetActive(true);
            cell.Node.LocalScale = new Vector2(0.7f, 0.7f);
            cell.SetData(id, count);
            cell.AddClickListener(OnClickItem);
        }
        UpdateState();
    }

    void UpdateState()
    {
        if (_data == null)
            return;
        var player = PlayerData.Instance;
        int level = player.AlchemyBattleLevel;
        if (_data.order < level)
        {
            btnBattle.Node.SetActive(false);
            bool waiting = player.GetElixirBattleState(_data.order) != 0;
            btnVideoAd.Node.SetActive(waiting);
            goDone.SetActive(!waiting);
            return;
        }
        goDone.SetActive(false);
        btnVideoAd.Node.SetActive(false);
        btnBattle.Node.SetActive(true);
        bool current = _data.order == level;
        txtButton.Text = current ? Challenge : Locked;
        btnBattle.SetEnable(current);
    }

    public void OnClickItem(item_list prop, long count) => GUIManager.Instance.OpenPropIntro(prop, count);

    public void OnClickBattle()
    {
        if (_data == null)
            return;
        ElixirBattles.Start(_data);
    }

    /// <summary>The second reward of a passed stage, for a video.</summary>
    public void OnClickReward()
    {
        var row = _data;
        if (row == null)
            return;
        videoAd.ShowAd(() =>
        {
            var player = PlayerData.Instance;
            if (player.GetElixirBattleState(row.order) == 0)
                return;
            player.RemoveElixirBattleState(row.order);
            PropData.Instance.AddPropList(row.reward);
            if (IsAlive && _data == row)
            {
                goDone.SetActive(true);
                btnVideoAd.Node.SetActive(false);
            }
        });
    }
}

/// <summary>What an elixir victory pays: the stage fought, its reward, and whether it was the last stage.</summary>
public sealed record ElixirVictory(int Level, string Reward, bool IsLast);

/// <summary>
/// The elixir battles' side of a fight: starting it on the battle screen, and what its result does to the ladder.
/// The battle result calls <see cref="OnVictory"/> on a win and <see cref="OnRewardTaken"/> when the plain button takes it.
/// </summary>
public static class ElixirBattles
{
    /// <summary>Opens the battle screen on a stage, which the fight carries to its result: its monster, its title and its seconds.</summary>
    public static void Start(alchemy_pass row) => GameHooks.Alchemy.StartElixirBattle(row);

    /// <summary>
    /// A won elixir fight on stage <paramref name="row"/>: the stage's place on the ladder and its reward; the ladder
    /// moves on one stage, and past the last it stands at the count of stages + 1 (<see cref="ElixirVictory.IsLast"/>:
    /// the result shows "确定").
    /// </summary>
    public static ElixirVictory OnVictory(alchemy_pass row)
    {
        var player = PlayerData.Instance;
        int level = player.AlchemyBattleLevel;
        int stages = DataSource.dataConfig.alchemy_pass.Count;
        bool last = level >= stages;
        player.AlchemyBattleLevel = last ? stages + 1 : level + 1;
        return new ElixirVictory(level, row.reward, last);
    }

    /// <summary>The reward of stage <paramref name="level"/> taken with the plain button: a second one waits for a video.</summary>
    public static void OnRewardTaken(int level) => PlayerData.Instance.SetElixirBattleState(level, 1);
}
