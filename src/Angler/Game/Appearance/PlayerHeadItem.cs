using static Angler.Engine.UI.Ui;

namespace Angler.Game.Appearance;

/// <summary>
/// The cell of every skin list (heads, frames, clothes, rod and ship skins): the picture, grey until owned,
/// the selection mark, the worn mark and a red dot while the skin waits to be claimed.
/// </summary>
public sealed class PlayerHeadItem : Component
{
    public const float CellSize = 130;

    public Node goSelect = null!;
    public Image imgFrame = null!;
    public Image imgIcon = null!;
    public Node goCurr = null!;
    public Node goTips = null!;
    Action<PlayerHeadItem>? _clickListener;
    skin _data = null!;
    bool _isActive;
    // The picture that greys: the icon, or the frame on a frame cell.
    Image? _mat;

    /// <summary>A cell to copy, out of sight.</summary>
    public static Node Cell(string name = "cell", float size = CellSize)
    {
        var cell = Button<ButtonExt>(name, "", (size, size), Palette.PaperEdge, Palette.RadiusMedium).With(b => b.audioEffect = true);
        var item = cell.Node.AddComponent<PlayerHeadItem>();
        cell.Children(
            item.goSelect = Panel("goSelect", (size, size), Palette.Confirm, Palette.RadiusMedium).NoRaycast().Children(
                Panel("inner", (size - 12, size - 12), Palette.PaperEdge, Palette.RadiusMedium - 4).NoRaycast()).Active(false).Node,
            item.imgIcon = Image("imgIcon", (size * 0.8f, size * 0.8f)).NoRaycast().Add(out ImageFitter _),
            item.imgFrame = Image("imgFrame", (size * 0.92f, size * 0.92f)).NoRaycast().Add(out ImageFitter _).Active(false),
            item.goCurr = Panel("goCurr", (size * 0.72f, 34), Palette.Video, 17,
                Text("txtCurr", "使用中", Palette.SmallSize - 6, Color.White, (size * 0.72f, 34)).NoRaycast()).NoRaycast().Pin(Edge.Bottom, 0, -3).Active(false).Node,
            item.goTips = Panel("goTips", (24, 24), Palette.RedDot, 12).NoRaycast().Pin(Edge.TopRight, 2).Active(false).Node);
        return cell.Active(false).Node;
    }

    // Every copy answers for itself: a copied button starts without listeners.
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClickSelf);

    /// <summary>A head, clothes, rod or ship skin: its picture for the player's gender.</summary>
    public void InitHead(skin data, string currId, string selectId)
    {
        _data = data;
        imgFrame.Node.SetActive(false);
        imgIcon.Node.SetActive(true);
        var picture = PlayerProfileData.Instance.Gender != 0 ? data.pic_girl : data.pic_boy;
        GameUtility.LoadProp(imgIcon, picture);
        _mat = imgIcon;
        Marks(currId, selectId);
        SetActive();
    }

    /// <summary>A frame: the frame's picture in place of the icon; a frame without one shows an empty cell.</summary>
    public void InitFrame(skin data, string currId, string selectId)
    {
        _data = data;
        imgIcon.Node.SetActive(false);
        imgFrame.Node.SetActive(data.pic_boy.Length > 0);
        if (data.pic_boy.Length > 0) GameUtility.LoadProp(imgFrame, data.pic_boy);
        _mat = imgFrame;
        Marks(currId, selectId);
        SetActive();
    }

    void Marks(string currId, string selectId)
    {
        goCurr.SetActive(_data.id == currId);
        goSelect.SetActive(_data.id == selectId);
    }

    /// <summary>Unlocked when its rule is met; grey until owned; the dot while it waits to be claimed.</summary>
    public void SetActive()
    {
        var (active, claimable) = DataSource.IsHeadActive(_data);
        _isActive = active;
        goTips.SetActive(claimable);
        if (_mat is not null) _mat.Grey = !SkinData.Instance.IsGetSkin(_data.id);
    }

    /// <summary>Claimed: in colour, without the dot.</summary>
    public void Active()
    {
        if (_mat is not null) _mat.Grey = false;
        goTips.SetActive(false);
    }

    public void SwitchSelect(string id) => goSelect.SetActive(_data is not null && _data.id == id);

    public void SetCurr(bool isCurr) => goCurr.SetActive(isCurr);

    public string GetId() => _data.id;

    public skin GetData() => _data;

    public bool IsActive() => _isActive;

    /// <summary>Whether the picture shows grey.</summary>
    public bool IsGrey => _mat?.Grey ?? false;

    public void SetClickListener(Action<PlayerHeadItem> listener) => _clickListener = listener;

    /// <summary>The selection mark moves to this cell in the whole list, then the list hears of the tap.</summary>
    public void OnClickSelf()
    {
        if (_data is null) return;
        foreach (var sibling in Node.Parent?.Children ?? [])
            sibling.GetComponent<PlayerHeadItem>()?.SwitchSelect(_data.id);
        _clickListener?.Invoke(this);
    }
}
