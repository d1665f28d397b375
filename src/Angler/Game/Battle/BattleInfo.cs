using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Battle;

/// <summary>
/// The preview of the current stage's boss: the stage, its rewards and the next chapter reward, the monster with
/// its power and attributes, and the start button, which stays greyed until enough fish were caught here.
/// </summary>
public sealed class BattleInfo : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabBattleInfo";
    public const string NotReadyToast = "请先满足条件";
    const float CellScale = 0.8f;

    public Label textTile = null!, txtXiuWei = null!, txtUnlock = null!;
    public HorizontalLayoutGroup levelReward = null!, chapterReward = null!;
    public Image monsterAvatar = null!;
    public ButtonExt btnStart = null!;
    public Node goTips = null!;
    public GridLayoutGroup layoutAttr = null!;
    Label _tipsText = null!;

    Entity _enemyData = new();
    string _path = "";
    string _title = "";
    main_level? _stage;

    public Entity EnemyData => _enemyData;

    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (660, 1300), Palette.Paper, Palette.RadiusLarge).Children(
            TextBand("titleBack", Palette.TitleBand, 32,
                textTile = Text("textTile", "", Palette.TitleSize, Palette.Ink, (200, 64)).With(l => l.Wrap = false)).Pin(Edge.Top, 0, 28),
            CloseButton(Close),
            // Each reward line's words at the left edge over it (the chapter's condition at the right, held by its
            // middle); the rows of rewards fill in later, centred across the panel.
            Text("textLevelReward", "关卡奖励", Palette.SmallSize, Palette.InkSoft).Pin(Edge.TopLeft, 48, 114),
            levelReward = Row(Palette.Gap / 2).Pin(Edge.Top, 0, 142),
            Text("textChapterReward", "章节奖励", Palette.SmallSize, Palette.InkSoft).Pin(Edge.TopLeft, 48, 249),
            txtUnlock = Text("txtUnlock", "", Palette.SmallSize, Palette.InkSoft).Pin(Edge.Top, 200, 265).Pivot(0.5f, 0.5f),
            chapterReward = Row(Palette.Gap / 2).Pin(Edge.Top, 0, 277),
            Panel("monsterStage", (560, 380), Palette.TitleBand, Palette.RadiusMedium).Pin(Edge.Top, 0, 380).Children(
                // The monster stands on the stage's floor, its power on a band at its feet.
                monsterAvatar = Image("monsterAvatar", (256, 256)).Pin(Edge.Bottom, 0, 40).NoRaycast(),
                Panel("powerBand", (260, 48), new Color(0, 0, 0, 0.4f), 24).Pin(Edge.Bottom, 0, 6).Children(
                    txtXiuWei = Text("txtXiuWei", "", Palette.BodySize, Palette.Glow))),
            layoutAttr = Grid("layoutAttr", (270, 40), (10, 4), columns: 2, size: (560, 348)).Pin(Edge.Top, 0, 776),
            btnStart = Button("btnStart", "挑战", (260, 92)).Pin(Edge.Bottom, 0, 44).OnClick(OnClickBattle),
            // The tips lie over the monster; they let touches through, and the ? is drawn over them, so it always toggles them.
            goTips = Panel("goTips", (560, 420), new Color(0.18f, 0.13f, 0.09f, 0.92f), Palette.RadiusMedium).Pin(Edge.Top, 0, 360).NoRaycast().Children(
                _tipsText = Text("textTips", "", Palette.SmallSize, Palette.Glow, (520, 390), HorizontalAlign.Left).NoRaycast()).Active(false).Node,
            // In the monster stage's top-right corner.
            Button("btnInfo", "?", (56, 56), Palette.Cancel).Pin(Edge.TopRight, 57, 387).OnClick(OnClickInfo)).Node;
    }

    protected override void Start() => Show(CurrentStage());

    /// <summary>
    /// The stage to fight: the row of the stored stage level. The lake's current row can be an earlier stage
    /// after travelling back, and fighting that one must never move the stage level back.
    /// </summary>
    public static main_level? CurrentStage()
    {
        long level = PlayerData.Instance.BattleLevel;
        return DataSource.dataConfig.main_level.Find(r => r.order == level);
    }

    /// <summary>Shows a stage (the current one when the screen opens).</summary>
    public void Show(main_level? stage)
    {
        _stage = stage;
        if (stage == null) return;
        var config = DataSource.dataConfig;
        _title = StageTitle(stage);
        textTile.Text = _title;
        Cells(levelReward, stage.level_reward);

        var level = PlayerData.Instance.BattleLevel;
        for (long i = level; i < config.main_level.Count; i++)
        {
            var next = config.main_level.Find(r => r.order == i);
            if (next == null || next.chapter_reward.Length == 0) continue;
            Cells(chapterReward, next.chapter_reward);
            txtUnlock.Text = "(通关" + next.chapter.ToString(CultureInfo.InvariantCulture) + "-" + next.level.ToString(CultureInfo.InvariantCulture) + ")";
            break;
        }

        _enemyData = Combatants.TableMonster(stage.monster_id, stage.monster_level, out _path);
        txtXiuWei.Text = "修为:" + BattleRules.Power(_enemyData).ToString(CultureInfo.InvariantCulture);
        float scale = _enemyData.scale;
        GameUtility.LoadProp(monsterAvatar, _path, true, () => monsterAvatar.Node.LocalScale = new Vector2(scale));

        if (stage.unlock_times > PlayerData.Instance.LevelFishCount) btnStart.SetInteractable(false);

        var tips = new List<string>();
        foreach (var attr in config.attribute)
        {
            if (attr.show == 0 || attr.type != "battle") continue;
            Text("attr", attr.name + "   " + AttrData.FormatAttrValue(_enemyData.Get(attr.id), attr.value_type), Palette.SmallSize, Palette.Ink,
                (270, 40), HorizontalAlign.Left).Under(layoutAttr);
            if (attr.desc.Length > 0) tips.Add(attr.name + ": " + attr.desc);
        }
        _tipsText.Text = string.Join("\n", tips);
    }

    /// <summary>"第c章 第l关", the title of a stage here and in its fight.</summary>
    public static string StageTitle(main_level stage) =>
        "第" + stage.chapter.ToString(CultureInfo.InvariantCulture) + "章 第" + stage.level.ToString(CultureInfo.InvariantCulture) + "关";

    static void Cells(HorizontalLayoutGroup row, string list) => RewardCells.Fill(row, list, CellScale);

    public void OnClickInfo() => goTips.SetActive(!goTips.ActiveSelf);

    /// <summary>Opens the fight against the boss shown; the preview goes at once.</summary>
    public void OnClickBattle()
    {
        if (!btnStart.IsInteractable())
        {
            Toast.ShowToast(NotReadyToast);
            return;
        }
        if (_stage == null || IsClosed) return;
        var enemy = _enemyData;
        var path = _path;
        var title = _title;
        int seconds = (int)Math.Clamp(_stage.fight_time, 0, int.MaxValue);
        GUIManager.Instance.Open<Battle>(battle =>
        {
            battle.SetEnemyData(enemy, path);
            battle.Initialize(BattleType.Fish, title, seconds);
        });
        Close();
    }
}
