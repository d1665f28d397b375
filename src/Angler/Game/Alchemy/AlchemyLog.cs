/*
 * Lists the player's furnace history and lets a theft be answered from the list. Opening the
 * dialog asks the server for the log; the answer is filtered and sorted into one list, and the
 * grid is told its length. The grid then hands each cell its entry by index, and the cell words it
 * as a refining, a theft by the player or a theft from them. In the last case a button opens the
 * thief's furnaces and raises the event on which the dialog closes itself.
 */
using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Alchemy;

/// <summary>What the player refined, stole and lost, newest first; a thief's furnaces are a tap away.</summary>
public sealed class AlchemyLog : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAlchemyLog";
    const float Width = 700, Height = 1200, ListWidth = 660, ListHeight = 1040, ListTop = 120;

    public GridView gridView = null!;
    readonly List<FurnaceLog> _entries = new();

    public IReadOnlyList<FurnaceLog> Entries => _entries;

    protected override Node Build()
    {
        isTouchClose = true;
        // The list is 660 wide and a row 640, so the padding is (660 - 640) / 2 = 10, which
        // centres the rows.
        return TitledPanel("炼丹记录", (Width, Height), Close).Children(
            gridView = CellList("gridView", (ListWidth, ListHeight), AlchemyLogItem.Cell(), (i, cell) => cell.SetData(_entries[i]),
                new Padding((ListWidth - AlchemyLogItem.Width) / 2, 0, 6, 6), (0, 12)).Pin(Edge.Top, 0, ListTop)).Node;
    }

    protected override void Start()
    {
        ServerBridge.GetFurnaceLog(this, Show);
        EventManager.AddListener(this, AlchemyKey.ShowFurnace, _ => Close());
    }

    /// <summary>Newest first; a theft whose other player is unknown is left out.</summary>
    void Show(List<FurnaceLog> entries)
    {
        _entries.Clear();
        // The player's own refinings pass without another profile because their text never reads
        // one. The sort is stable, so entries with equal times keep the server's order.
        _entries.AddRange(entries.Where(e => e.type == FurnaceLog.Mine || e.otherProfile != null).OrderByDescending(e => e.time));
        // Must follow the refill, since the cell callback indexes into the entries.
        gridView.UpdateCount(_entries.Count);
    }
}

/// <summary>One entry of the furnace log.</summary>
public sealed class AlchemyLogItem : Component
{
    public const float Width = 640, Height = 150;
    public const string TimeColor = "#7e7e7e", NameColor = "#df3131";

    public PlayerHead playerHead = null!;
    public Label textLog = null!;
    public Node goIcon = null!, goArrow = null!;
    FurnaceLog? _data;
    bool _wired;

    public FurnaceLog? Data => _data;

    public static AlchemyLogItem Cell()
    {
        PlayerHead head;
        Label log;
        Node icon, arrow;
        var row = PlayerRow("alchemyLogItem", (Width, Height),
            head = PlayerHead.Create("playerHead", 96),
            [log = Text("textLog", "", Palette.SmallSize + 2, Palette.Ink, (370, 130), HorizontalAlign.Left).With(t => t.VerticalAlignment = VerticalAlign.Middle)],
            // A theft of the player's own: the thief's mark over the way to revenge.
            trailing: Column(4,
                icon = Image("goIcon", (56, 56)).NoRaycast().Picture("Textures/Alchemy/rob").Active(false).Node,
                arrow = Button("goArrow", "去复仇", (120, 48), GameUtility.RedColor, Palette.SmallSize - 4).Active(false).Node));
        var item = row.Node.AddComponent<AlchemyLogItem>();
        (item.playerHead, item.textLog, item.goIcon, item.goArrow) = (head, log, icon, arrow);
        return item;
    }

    public void SetData(FurnaceLog entry)
    {
        // SetData can run repeatedly on one cell; without the flag each run would add a listener,
        // and one tap would then open the furnaces several times.
        if (!_wired)
        {
            _wired = true;
            goArrow.GetComponent<ButtonExt>()!.OnClick.AddListener(OnClickGo);
        }
        _data = entry;
        // Both start hidden because only Stolen shows them; a cell that last held such an entry
        // would otherwise keep its button.
        goIcon.SetActive(false);
        goArrow.SetActive(false);
        var time = "<color=" + TimeColor + ">" + TimeUtility.TimestampToRelativeTime(entry.time) + "</color>\n";
        switch (entry.type)
        {
            case FurnaceLog.Mine:
                Mine(time);
                break;
            case FurnaceLog.Steal:
                Steal(time);
                break;
            // Any type other than Mine and Steal lands here and reads as a loss.
            default:
                Stolen(time);
                break;
        }
    }

    (string Quality, string Name) Item()
    {
        // An item with no config row falls back to quality 0 and shows its id as its name. The
        // entry must already be set, so the three text methods rely on SetData having run.
        var row = PropData.GetPropData(_data!.propId);
        return (GameUtility.GetQualityColor(row?.quality ?? 0, false), row?.name ?? _data.propId);
    }

    // Another player's name is theirs to choose: it is shown as written, never read as markup.
    string OtherName() => RichText.Escape((_data!.otherProfile?.name ?? "").Trim());

    public void Mine(string time)
    {
        playerHead.Init(PlayerProfileData.Instance.GetProfile());
        var (q, n) = Item();
        textLog.Text = time + "你成功炼化了一个<color=" + q + ">[" + RichText.Escape(n) + "]</color>";
    }

    public void Steal(string time)
    {
        playerHead.Init(PlayerProfileData.Instance.GetProfile());
        var (q, n) = Item();
        textLog.Text = time + "你从<color=" + NameColor + ">" + OtherName() + "</color>的炼丹阁，\n成功偷走<color=" + q + ">[" + RichText.Escape(n) + "]</color>";
    }

    public void Stolen(string time)
    {
        playerHead.Init(_data!.otherProfile ?? new PlayerProfile());
        goIcon.SetActive(true);
        goArrow.SetActive(true);
        var (q, n) = Item();
        textLog.Text = time + "<color=" + NameColor + ">" + OtherName() + "</color>从你的炼丹阁，\n成功偷走<color=" + q + ">[" + RichText.Escape(n) + "]</color>";
    }

    /// <summary>Opens the thief's furnaces on the alchemy screen and closes the dialogs.</summary>
    public void OnClickGo()
    {
        if (_data == null)
            return;
        // Uses the id rather than the profile. With no alchemy screen open nothing is shown, but
        // the event below still closes the dialog.
        PopupAlchemy.Instance?.ShowAlchemy(_data.otherId);
        EventManager.TriggerEvent(AlchemyKey.ShowFurnace);
    }
}
