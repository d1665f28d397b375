/*
 * Builds and fills the widgets that show a player: a round framed head, a leaderboard row and a
 * top place with a full figure. Each type starts with its static Create, which makes the nodes and
 * wires the fields; Init then reads a profile into them, so it relies on Create having run. A row
 * hands the profile on to the head inside it, a top place to its PlayerAvatar, and both take the
 * name from PlayerHead.DisplayName. Scores come separately through SetValue.
 */
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Widgets;

/// <summary>A player's head picture in its frame, with the name when the head has a name text. Names are shown as plain text.</summary>
public sealed class PlayerHead : Component
{
    public const string DefaultHead = "head_101", DefaultFrame = "frame_1";

    /// <summary>
    /// Null unless Create ran with withName, so Init checks it before writing.
    /// </summary>
    public Label? textName;
    public Image imgFrame = null!;
    public Image imgHead = null!;
    Action? _clickListener;

    /// <summary>A round head of <paramref name="size"/> for a tree; a tap runs the listener set later.</summary>
    public static PlayerHead Create(string name, float size, bool withName = false)
    {
        // The component goes on before the children are made, because the tree below assigns its
        // fields and hooks its OnClick. At size 100 the picture is 86 wide with a corner radius of
        // 43, a full circle, and the frame is 110 wide.
        var head = Panel(name, (size, size), Palette.PaperEdge, size / 2).Node.AddComponent<PlayerHead>();
        return head.Children(
            head.imgHead = Image("imgHead", (size * 0.86f, size * 0.86f)).NoRaycast().With(i => i.CornerRadius = size * 0.43f),
            head.imgFrame = Image("imgFrame", (size * 1.1f, size * 1.1f)).NoRaycast(),
            withName ? head.textName = Text("textName", "", Palette.SmallSize, Palette.Ink, (size * 2.4f, 40), rich: false).Pin(Edge.Bottom, 0, -46).With(t => t.Wrap = false) : null)
            .Add((Button button) => button.OnClick.AddListener(head.OnClick));
    }

    /// <summary>
    /// Empty head and frame ids are replaced on the profile passed in, not in locals, before the
    /// rows are looked up.
    /// </summary>
    public void Init(PlayerProfile playerProfile)
    {
        if (textName is not null) textName.Text = (playerProfile.name ?? "").Trim();
        if (string.IsNullOrEmpty(playerProfile.head)) playerProfile.head = DefaultHead;
        if (string.IsNullOrEmpty(playerProfile.frame)) playerProfile.frame = DefaultFrame;
        var headRow = SkinData.GetSkinData(playerProfile.head);
        // An id without a row loads nothing, so a reused head keeps its previous picture.
        if (headRow is not null)
            GameUtility.LoadProp(imgHead, playerProfile.gender == 0 ? headRow.pic_boy : headRow.pic_girl);
        var frameRow = SkinData.GetSkinData(playerProfile.frame);
        // Frames use pic_boy for either gender. A missing row or an empty picture hides the frame
        // node, and the same flag guards the load below.
        bool hasFrame = frameRow is not null && frameRow.pic_boy.Length > 0;
        imgFrame.Node.SetActive(hasFrame);
        if (hasFrame) GameUtility.LoadProp(imgFrame, frameRow!.pic_boy);
    }

    /// <summary>
    /// Holds a single listener: a second call replaces the first, and until one is set a tap does
    /// nothing.
    /// </summary>
    public void SetClickListener(Action listener) => _clickListener = listener;

    void OnClick() => _clickListener?.Invoke();

    /// <summary>The trimmed name, or "修仙者" and the id when the profile has none.</summary>
    public static string DisplayName(PlayerProfile profile)
    {
        // A name of spaces counts as none: with id 42 it gives "修仙者42".
        var name = (profile.name ?? "").Trim();
        return name.Length > 0 ? name : "修仙者" + profile.id.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A leaderboard row: rank, head, name and score.</summary>
public sealed class RankItem : Component
{
    public Label textRank = null!;
    public PlayerHead playerHead = null!;
    public Label textName = null!;
    public Label textValue = null!;
    PlayerProfile? _data;

    public PlayerProfile? Data => _data;

    public static RankItem Create(string name, (float W, float H) size)
    {
        Label rank, player, value;
        PlayerHead head;
        // The parts are kept in locals because the component is added only once the row exists. A
        // row 100 high gets a head of 76, made without its own name text since the row has one.
        var row = PlayerRow(name, size,
            head = PlayerHead.Create("playerHead", size.H - 24),
            [player = Text("textName", "", Palette.BodySize, Palette.Ink, (size.W * 0.4f, size.H), HorizontalAlign.Left, rich: false)],
            trailing: value = Text("textValue", "", Palette.BodySize, Palette.InkSoft, (size.W * 0.28f, size.H), HorizontalAlign.Right),
            leading: rank = Text("textRank", "", Palette.TitleSize, Palette.Ink, (90, size.H)),
            color: Palette.Paper);
        var item = row.Node.AddComponent<RankItem>();
        (item.textRank, item.playerHead, item.textName, item.textValue) = (rank, head, player, value);
        return item;
    }

    /// <summary>
    /// Leaves textValue alone, so a reused row shows its old score until SetValue is called.
    /// </summary>
    public void Init(PlayerProfile playerProfile, int rank)
    {
        _data = playerProfile;
        textRank.Text = rank.ToString(CultureInfo.InvariantCulture);
        playerHead.Init(playerProfile);
        textName.Text = PlayerHead.DisplayName(playerProfile);
    }

    public void SetValue(string value) => textValue.Text = value;
}

/// <summary>A top place of a leaderboard: the player's figure, name and score.</summary>
public sealed class RankTopItem : Component
{
    public PlayerAvatar playerAvatar = null!;
    public Label textName = null!;
    public Label textValue = null!;
    PlayerProfile? _data;

    public PlayerProfile? Data => _data;

    public static RankTopItem Create(string name, (float W, float H) size)
    {
        var item = Group(name, size).AddComponent<RankTopItem>();
        return item.Children(
            // The figure is drawn about its centre, which stands 90 over the bottom, above the name.
            item.playerAvatar = Group("playerAvatar", (size.W, size.H - 90)).Anchor(0.5f, 0, 0, 90).Pivot(0.5f, 0.5f).AddComponent<PlayerAvatar>(),
            Column(2,
                item.textName = Text("textName", "", Palette.BodySize, Palette.Ink, (size.W, 40), rich: false),
                item.textValue = Text("textValue", "", Palette.SmallSize, Palette.InkSoft, (size.W, 36))).Pin(Edge.Bottom, 0, 2));
    }

    /// <summary>
    /// An empty skin id puts the figure in the starting clothes, and SetSkin also starts the idle
    /// animation. Rod and fish are not set here and stay as the avatar has them.
    /// </summary>
    public void Init(PlayerProfile data)
    {
        _data = data;
        playerAvatar.SetSkin(data.gender, data.skin);
        textName.Text = PlayerHead.DisplayName(data);
    }

    public void SetValue(string value) => textValue.Text = value;
}
