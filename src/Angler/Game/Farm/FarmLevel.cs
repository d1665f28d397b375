using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Farm;

/// <summary>The farm level: its bar of farm experience, the rewards of leaving it, and the level-up by hand.</summary>
public sealed class FarmLevel : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabFarmLevel";
    public const string LevelTask = "lingtian_dengji";
    public const float BarWidth = 460, BarHeight = 34, RewardScale = 1.1f;

    public Label textLevel = null!, textExp = null!;
    public ProgressBar progressBar = null!;
    public Node layout = null!;
    public ButtonExt btnUpgrade = null!;
    field_level? _data;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("灵田等级", (620, 620), Close,
            Column(Palette.Gap,
                textLevel = Text("textLevel", "", 48, Palette.Ink),
                Bar(out progressBar, out textExp, (BarWidth, BarHeight)),
                Text("textRewardTitle", "升级奖励", Palette.BodySize, Palette.InkSoft),
                layout = Row(Palette.Gap).Layout(height: 110).Node).Pin(Edge.Top, 0, TitleBandBottom + 14),
            btnUpgrade = Button("btnUpgrade", "升级", (240, 84)).Pin(Edge.Bottom, 0, 48).OnClick(OnClickUpgrade)).Node;
    }

    /// <summary>A level bar: the fill as the first child, the experience text over it.</summary>
    public static Image Bar(out ProgressBar bar, out Label text, (float W, float H) size)
    {
        var back = Panel("progressBar", size, Palette.Ink.WithAlpha(0.75f), size.H / 2);
        back.Children(
            Panel("fill", (0, size.H), Color.FromHex("#5cc850"), size.H / 2).NoRaycast().Anchor(0, 0.5f),
            text = Text("textExp", "", size.H * 0.7f, Color.White, (size.W, size.H)).Outline(0.1f, Palette.Ink));
        bar = back.AddComponent<ProgressBar>();
        return back;
    }

    /// <summary>
    /// Shows the level and its bar: cur of next experience, or cur followed by "/--" and a full bar at the last level.
    /// Returns the two numbers.
    /// </summary>
    public static (long Cur, long Next) ShowBar(Label level, ProgressBar bar, Label exp)
    {
        long cur = FarmData.GetCurrExp(), next = FarmData.GetNextExp();
        level.Text = PlayerData.Instance.FarmLevel.ToString(CultureInfo.InvariantCulture) + "级";
        string curText = cur.ToString(CultureInfo.InvariantCulture);
        if (next == -1)
        {
            bar.SetProgress(1);
            exp.Text = curText + "/--";
        }
        else
        {
            bar.SetProgress(next > 0 ? (float)cur / next : 1);
            exp.Text = curText + "/" + next.ToString(CultureInfo.InvariantCulture);
        }
        return (cur, next);
    }

    protected override void Start() => ShowLevel();

    /// <summary>The bar and the rewards of leaving the current level.</summary>
    public void ShowLevel()
    {
        var (cur, next) = ShowBar(textLevel, progressBar, textExp);
        btnUpgrade.SetInteractable(next != -1 && cur >= next);
        foreach (var child in layout.Children.ToArray()) Node.DestroyImmediate(child);
        int level = PlayerData.Instance.FarmLevel;
        _data = DataSource.dataConfig.field_level.Find(r => r.id == level);
        if (_data is not null)
            foreach (var (id, n) in ItemIdList.ParseLongs(_data.reward_item))
            {
                var cell = PropItem.Cell("propItem", 100).Under(layout);
                cell.Node.LocalScale = new Vector2(RewardScale);
                cell.SetData(id, n);
                cell.AddPrpIntro();
            }
    }

    /// <summary>Raises the level when its experience is gathered, paying the rewards of the level left.</summary>
    public void OnClickUpgrade()
    {
        long cur = FarmData.GetCurrExp(), next = FarmData.GetNextExp();
        if (next == -1 || cur < next) return;
        if (_data is not null) PropData.Instance.AddPropList(_data.reward_item);
        FarmScene.Instance?.UpdateRes();
        var player = PlayerData.Instance;
        player.FarmLevel += 1;
        EventManager.TriggerEvent(FarmKey.UpdateExp);
        ShowLevel();
        EventManager.TriggerEvent(FarmKey.UpdateTask);
        TaskData.Instance.UpdateTask(LevelTask, player.FarmLevel, false);
    }
}
