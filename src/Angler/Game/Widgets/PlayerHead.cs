using System.Globalization;
using System.Numerics;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.UI;

namespace Angler.Game.Widgets;

/// <summary>A player's head picture in its frame, with the name when the head has a name text.</summary>
public sealed class PlayerHead : Component
{
    public const string DefaultHead = "head_101", DefaultFrame = "frame_1";

    public Label? textName;
    public Image imgFrame = null!;
    public Image imgHead = null!;
    Action? _clickListener;

    public static PlayerHead Create(Node parent, string name, float size, bool withName = false, Vector2 position = default)
    {
        var node = KitBuild.Child(parent, name, new Vector2(size, size), position);
        var back = node.AddComponent<Image>();
        back.Color = Palette.PaperEdge;
        back.CornerRadius = size / 2;
        var head = node.AddComponent<PlayerHead>();
        head.imgHead = KitBuild.Child(node, "imgHead", new Vector2(size * 0.86f, size * 0.86f)).AddComponent<Image>();
        head.imgHead.RaycastTarget = false;
        head.imgHead.CornerRadius = size * 0.43f;
        head.imgFrame = KitBuild.Child(node, "imgFrame", new Vector2(size * 1.1f, size * 1.1f)).AddComponent<Image>();
        head.imgFrame.RaycastTarget = false;
        if (withName)
        {
            head.textName = KitBuild.Text(node, "textName", "", Palette.SmallSize, Palette.Ink, new Vector2(size * 2.4f, 40), new Vector2(0, -size / 2 - 26));
            head.textName.Wrap = false;
        }
        node.AddComponent<Button>().OnClick.AddListener(head.OnClick);
        return head;
    }

    public void Init(PlayerProfile playerProfile)
    {
        if (textName is not null) textName.Text = (playerProfile.name ?? "").Trim();
        if (string.IsNullOrEmpty(playerProfile.head)) playerProfile.head = DefaultHead;
        if (string.IsNullOrEmpty(playerProfile.frame)) playerProfile.frame = DefaultFrame;
        var headRow = SkinData.GetSkinData(playerProfile.head);
        if (headRow is not null)
            GameUtility.LoadProp(imgHead, playerProfile.gender == 0 ? headRow.pic_boy : headRow.pic_girl);
        var frameRow = SkinData.GetSkinData(playerProfile.frame);
        bool hasFrame = frameRow is not null && frameRow.pic_boy.Length > 0;
        imgFrame.Node.SetActive(hasFrame);
        if (hasFrame) GameUtility.LoadProp(imgFrame, frameRow!.pic_boy);
    }

    public void SetClickListener(Action listener) => _clickListener = listener;

    void OnClick() => _clickListener?.Invoke();

    /// <summary>The trimmed name, or "修仙者" and the id when the profile has none.</summary>
    public static string DisplayName(PlayerProfile profile)
    {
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

    public static RankItem Create(Node parent, string name, Vector2 size)
    {
        var panel = KitBuild.Panel(parent, name, size, Palette.Paper, Palette.RadiusMedium);
        var item = panel.Node.AddComponent<RankItem>();
        float left = -size.X / 2;
        item.textRank = KitBuild.Text(panel.Node, "textRank", "", Palette.TitleSize, Palette.Ink, new Vector2(90, size.Y), new Vector2(left + 55, 0));
        item.playerHead = PlayerHead.Create(panel.Node, "playerHead", size.Y - 24, false, new Vector2(left + 150, 0));
        item.textName = KitBuild.Text(panel.Node, "textName", "", Palette.BodySize, Palette.Ink, new Vector2(size.X * 0.4f, size.Y),
            new Vector2(left + 210 + size.X * 0.2f, 0), HorizontalAlign.Left);
        item.textValue = KitBuild.Text(panel.Node, "textValue", "", Palette.BodySize, Palette.InkSoft, new Vector2(size.X * 0.28f, size.Y),
            new Vector2(size.X / 2 - 20 - size.X * 0.14f, 0), HorizontalAlign.Right);
        return item;
    }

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

    public static RankTopItem Create(Node parent, string name, Vector2 size)
    {
        var node = KitBuild.Child(parent, name, size);
        var item = node.AddComponent<RankTopItem>();
        var figure = KitBuild.Child(node, "playerAvatar", new Vector2(size.X, size.Y - 90), new Vector2(0, -size.Y / 2 + 90));
        item.playerAvatar = figure.AddComponent<PlayerAvatar>();
        item.textName = KitBuild.Text(node, "textName", "", Palette.BodySize, Palette.Ink, new Vector2(size.X, 40), new Vector2(0, -size.Y / 2 + 60));
        item.textValue = KitBuild.Text(node, "textValue", "", Palette.SmallSize, Palette.InkSoft, new Vector2(size.X, 36), new Vector2(0, -size.Y / 2 + 20));
        return item;
    }

    public void Init(PlayerProfile data)
    {
        _data = data;
        playerAvatar.SetSkin(data.gender, data.skin);
        textName.Text = PlayerHead.DisplayName(data);
    }

    public void SetValue(string value) => textValue.Text = value;
}
