using Angler.Data.Server;
using Angler.Game.Ads;
using Angler.Game.Alchemy;
using Angler.Game.Bag;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Battle;

/// <summary>
/// The end of every stage, elixir and area fight: a victory pays its reward (a second time by video) and moves
/// that kind of fight on; a defeat shows how to grow stronger. A stage fight uploads the save either way.
/// </summary>
public sealed class BattleResult : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabBattleResult";
    public const string NewChapter = "新章节", NewPlane = "新位面!", Confirm = "确定", Claim = "领取";
    public const string VictoryTips = "获得奖励", DefeatTips = "可以通过以下方式提升实力";
    public const float CellScale = 0.85f;
    public const float ButtonGap = 60, ButtonsBottom = 62;

    /// <summary>The stage the newest open result passed with an advance, which its close hands to the map-pass animation.</summary>
    public static main_level? lastBattleData => GUIManager.HasInstance ? GUIManager.Instance.FindNewestPopup<BattleResult>()?._passed : null;

    public Image switchTitle = null!;
    public HorizontalLayoutGroup rewardLayout = null!;
    public Label textBtn = null!, textTips = null!;
    public ButtonExt btnGet = null!;
    public VideoAd btnVideoAd = null!;
    public Node goUpgrade = null!;
    SwitchSprite _titles = null!;

    main_level? _passed;
    long _currLevel;
    string _reward = "";
    bool _isVictory;
    BattleType _type;
    bool _closing;

    public string Reward => _reward;
    public bool IsVictory => _isVictory;

    protected override Node Build() =>
        Panel("rectBackground", (640, 600), Palette.Paper, Palette.RadiusLarge).Children(
            // The title rides on the panel's top edge.
            switchTitle = Image("switchTitle", sprite: Title(1)).NoRaycast().Anchor(0.5f, 1, 0, -10).Pivot(0.5f, 0.5f)
                .Add(out _titles, t => t.sprites = [Title(0), Title(1)]),
            textTips = Text("textTips", "", Palette.BodySize, Palette.InkSoft, (560, 50)).Pin(Edge.Top, 0, 105),
            // The rewards of a victory, or in their place the ways to grow after a defeat.
            rewardLayout = Row(Palette.Gap).Pin(Edge.Centre, 0, 40),
            goUpgrade = Row(Palette.Gap,
                Hint("修炼境界"), Hint("研习功法"), Hint("强化鱼竿")).Pin(Edge.Centre, 0, 40).Active(false).Node,
            // Without the video the claim stands alone in the middle.
            Row(ButtonGap,
                btnGet = Button("btnGet", Claim, (240, 88)).OnClick(OnClickGet),
                VideoButton("btnVideoAd", "双倍领取", (240, 88)).Add(out btnVideoAd).OnClick(OnClickGetDouble)).Pin(Edge.Bottom, 0, ButtonsBottom))
        .With(_ => textBtn = CaptionOf(btnGet)).Node;

    static Sprite Title(int index) =>
        ResourceLoader.Load<Sprite>("Textures/Battle/title_" + index) ?? Angler.Engine.Platform.Resources.MissingSprite;

    static Node Hint(string text) =>
        Panel("hint", (170, 120), Palette.TitleBand, Palette.RadiusMedium,
            Text("textHint", text, Palette.SmallSize, Palette.Ink, (150, 100))).Node;

    /// <summary>
    /// Shows the end of a fight of a kind; a victory is paid here, once. An elixir or area victory pays the stage
    /// fought (<paramref name="elixir"/>, <paramref name="area"/>): without one it pays nothing.
    /// </summary>
    public void Init(bool isVictory, BattleType type, alchemy_pass? elixir = null, transfer_pass? area = null)
    {
        _isVictory = isVictory;
        _type = type;
        _titles.SwitchIndex(isVictory ? 1 : 0);
        switchTitle.SetNativeSize();
        if (isVictory)
        {
            textTips.Text = VictoryTips;
            switch (type)
            {
                case BattleType.Fish: StageVictory(); break;
                case BattleType.Elixir: ElixirVictory(elixir); break;
                case BattleType.Area: AreaVictory(area); break;
            }
            ShowReward();
        }
        else
        {
            textTips.Text = DefeatTips;
            rewardLayout.Node.SetActive(false);
            goUpgrade.SetActive(true);
            textBtn.Text = Confirm;
            btnVideoAd.SetActive(false);
        }
        if (type == BattleType.Fish) ServerBridge.UpdateData();
    }

    void ShowReward()
    {
        RewardCells.Fill(rewardLayout, _reward, CellScale);
        PropData.Instance.AddPropList(_reward, 1);
    }

    void StageVictory()
    {
        var player = PlayerData.Instance;
        player.LevelFishCount = 0;
        var stage = BattleInfo.CurrentStage();
        if (stage == null)
        {
            ContentErrors.ReportOnce("main_level has no row for stage " + player.BattleLevel);
            return;
        }
        if (stage.order == 10 && GameHooks.Hub.HubButton("btnWorld") is { } world) world.IsUnlock = true;
        _reward = stage.chapter_reward.Length > 0 ? stage.level_reward + "|" + stage.chapter_reward : stage.level_reward;
        if (player.BattleLevel < DataSource.dataConfig.main_level.Count - 1)
        {
            _passed = stage;
            player.BattleLevel = stage.order + 1;
            if (stage.level == 10) textBtn.Text = stage.chapter == 10 ? NewPlane : NewChapter;
        }
        else
        {
            // Nothing further to reach: closing goes back to the lake.
            textBtn.Text = Confirm;
        }
        TaskData.Instance.UpdateTask("mijing_guan", PlayerData.CurrBattleData?.order ?? stage.order, false, null);
    }

    // The elixir trials keep their own ladder: the stage fought, its reward, and whether it was the last.
    void ElixirVictory(alchemy_pass? stage)
    {
        if (stage is null) return;
        var won = ElixirBattles.OnVictory(stage);
        _currLevel = won.Level;
        _reward = won.Reward;
        if (won.IsLast) textBtn.Text = Confirm;
    }

    void AreaVictory(transfer_pass? stage)
    {
        if (stage == null) return;
        var player = PlayerData.Instance;
        _reward = stage.reward;
        long level = player.GetAreaLevel(stage.type);
        if (level == stage.order) player.SetAreaLevel(stage.type, level + 1);
        if (level >= DataSource.dataConfig.transfer_pass.Count(r => r.type == stage.type)) textBtn.Text = Confirm;
        player.AddAreaCount(stage.type);
        AreaData.Instance.AddPass(stage.id);
    }

    public void OnClickGet()
    {
        if (_closing) return;
        if (_isVictory)
        {
            if (_type == BattleType.Elixir) ElixirBattles.OnRewardTaken((int)_currLevel);
            Close();
            return;
        }
        _closing = true;
        GUIManager.Instance.CloseBattle();
        base.Close();
    }

    /// <summary>A video pays the reward once more, then closes as the plain button does (an elixir stage stays unmarked).</summary>
    public void OnClickGetDouble()
    {
        if (_closing || !_isVictory) return;
        btnVideoAd.ShowAd(() =>
        {
            if (_closing || IsClosed) return;
            PropData.Instance.AddPropList(_reward, 1);
            Close();
        });
    }

    /// <summary>A stage fight goes on to the passage after a chapter's tenth stage, else back to the lake; the others return to their list.</summary>
    public override void Close()
    {
        if (_closing) return;
        _closing = true;
        if (_type == BattleType.Fish)
        {
            if (_passed is { level: 10 } stage) GUIManager.Instance.Open<MapPassAnim>(pass => pass.Init(stage));
            else SceneTransition.LoadScene(SceneNames.Fish);
            return;
        }
        GUIManager.Instance.CloseBattle();
        base.Close();
        EventManager.TriggerEvent(BattleKey.Result, true);
    }
}
