using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Area;

/// <summary>Events of the area battles.</summary>
public static class AreaKey
{
    /// <summary>A group's uses changed; the payload is the group id.</summary>
    public const string UpdateCount = "EventUpdateAreaCount";
}

/// <summary>
/// The area battles: one button per group with the uses left today. An open group leads to its stage list; a group
/// the stage level has not passed yet is greyed, switched off and says where it opens.
/// </summary>
public sealed class PopupArea : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabArea";
    public const string CountPrefix = "剩余次数:";
    const float GroupWidth = 560, GroupHeight = 180;

    /// <summary>One count text per group, in table order; each text's parent is the group's button.</summary>
    public List<Label> countList = new();
    public VerticalLayoutGroup layoutGroup = null!;
    readonly List<transfer_group> _groups = new();

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("秘境", (660, 820), Close,
            layoutGroup = Column(Palette.Gap).Pin(Edge.Centre, 0, -40)).Node;
    }

    protected override void Start()
    {
        var player = PlayerData.Instance;
        player.ResetAreaCount();
        foreach (var group in DataSource.dataConfig.transfer_group)
            AddGroup(group, player.BattleLevel);
        EventManager.AddListener(this, AreaKey.UpdateCount, UpdateCount);
    }

    void AddGroup(transfer_group group, long battleLevel)
    {
        Label count;
        Label lockText;
        var button = Ui.Button<ButtonExt>("btnGroup", "", (GroupWidth, GroupHeight), Palette.Confirm, Palette.RadiusMedium).Children(
            Text("textName", group.name, Palette.TitleSize + 4, Color.White).Outline(0.1f, Palette.Ink).Pin(Edge.Top, 0, 40),
            // Over the whole group, the lock's words at its right end.
            Panel("goLock", (GroupWidth, GroupHeight), new Color(0, 0, 0, 0.3f), Palette.RadiusMedium,
                lockText = Text("textLock", "", Palette.SmallSize, Color.White, (150, 120)).Outline(0.1f, Palette.Ink).Pin(Edge.Right, 15, 0))
                .NoRaycast().Active(false),
            // The count is the button's own child: the count list finds the group's button as its parent.
            count = Text("textCount", "", Palette.SmallSize, Color.White).Outline(0.1f, Palette.Ink).Pin(Edge.Bottom, 0, 30));
        button.audioEffect = true;
        button.Node.Layout(GroupWidth, GroupHeight);
        button.Node.SetParent(layoutGroup.Node);
        countList.Add(count);
        _groups.Add(group);
        count.Text = CountText(group.id);
        if (group.open_condition < battleLevel)
        {
            button.OnClick.AddListener(() => GUIManager.Instance.Open<PopupAreaBattle>(list => list.Init(group)));
            return;
        }
        // The locked look: grey, with where it opens.
        button.GetComponent<Image>()!.Grey = true;
        lockText.Node.Parent!.SetActive(true);
        lockText.Text = UnlockText(group.open_condition, "\n解锁");
        button.Enabled = false;
    }

    /// <summary>"c-l" of the stage of that order, then <paramref name="suffix"/>.</summary>
    public static string UnlockText(long order, string suffix)
    {
        var stage = DataSource.dataConfig.main_level.Find(r => r.order == order);
        if (stage == null) return suffix;
        return stage.chapter.ToString(CultureInfo.InvariantCulture) + "-" + stage.level.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public static string CountText(string groupId) =>
        CountPrefix + PlayerData.Instance.GetAreaBattleCount(groupId).ToString(CultureInfo.InvariantCulture);

    public void UpdateCount(object? id)
    {
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].id == id as string) countList[i].Text = CountText(_groups[i].id);
    }
}
