using Angler.Data.Server;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Appearance;

/// <summary>
/// What every skin list does with its selection and its one button: the button claims ("激活") a skin whose
/// rule is met, wears ("穿戴") an owned one and does nothing for the worn one ("穿戴中"); a skin whose rule is
/// not met shows how to get it instead of the button.
/// </summary>
public sealed class SkinChooser
{
    public const string Claim = "激活", Wear = "穿戴", Worn = "穿戴中";
    public const int Head = 1, Frame = 2, Clothes = 3, Rod = 4, Ship = 5;

    readonly int _type;
    readonly bool _claimPays;
    readonly ButtonExt _button;
    readonly Label _textBtn, _textCondition;
    readonly Node _goTips;

    /// <summary>Shows the list's cells again (the worn mark moved).</summary>
    public Action RefreshList = static () => { };

    /// <summary>What a list shows of the selected skin beside its button.</summary>
    public Action<skin>? ShowDetail;

    public string selectId;
    public PlayerHeadItem? selectItem;

    /// <summary>
    /// The foot every chooser shows: "textCondition" for a look not had yet, or "btnSelect" with its caption and red dot
    /// "goTips", in one place (one shows at a time).
    /// </summary>
    public static Node Foot(float width, Action onSelect, out Label textCondition, out ButtonExt btnSelect, out Label textBtn, out Node goTips)
    {
        Label caption = null!;
        Node tips = null!;
        var foot = Group("chooserFoot", (width, 88),
            textCondition = Text("textCondition", "", Palette.BodySize, Palette.InkSoft, (width, 80)).Active(false),
            btnSelect = KitUi.Button("btnSelect", Wear, (260, 88)).OnClick(onSelect)
                .With(b => caption = KitUi.CaptionOf(b)).Children(
                    tips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -3).Active(false).Node));
        (textBtn, goTips) = (caption, tips);
        return foot;
    }

    /// <param name="claimPays">A claim takes one unit of the first item of the skin's rule and shows the power change (clothes, rod and ship skins).</param>
    public SkinChooser(int type, bool claimPays, ButtonExt button, Label textBtn, Label textCondition, Node goTips)
    {
        _type = type;
        _claimPays = claimPays;
        _button = button;
        _textBtn = textBtn;
        _textCondition = textCondition;
        _goTips = goTips;
        selectId = WornId(type);
    }

    /// <summary>The skin of this kind the player wears.</summary>
    public static string WornId(int type)
    {
        var profile = PlayerProfileData.Instance;
        return type switch
        {
            Head => profile.Head,
            Frame => profile.Frame,
            Clothes => profile.Skin,
            Rod => profile.Rod,
            Ship => profile.Ship,
            _ => "",
        };
    }

    static void SetWorn(int type, string id)
    {
        var profile = PlayerProfileData.Instance;
        switch (type)
        {
            case Head: profile.Head = id; break;
            case Frame: profile.Frame = id; break;
            case Clothes: profile.Skin = id; break;
            case Rod: profile.Rod = id; break;
            case Ship: profile.Ship = id; break;
        }
    }

    /// <summary>The selected cell's skin, or the selected id's while no cell is selected.</summary>
    public skin? Selected => selectItem is not null ? selectItem.GetData() : SkinData.GetSkinData(selectId);

    /// <summary>A tap on a cell selects its skin.</summary>
    public void Select(PlayerHeadItem cell)
    {
        selectId = cell.GetId();
        selectItem = cell;
        ShowSkin(cell.IsActive());
    }

    public void ShowSkin(bool isActive)
    {
        var row = Selected;
        if (row is null)
        {
            // A restored save may name a skin these tables do not have.
            KitLog.Error("No skin row for " + selectId + "; nothing is shown for it");
            _button.Node.SetActive(false);
            _textCondition.Node.SetActive(false);
            return;
        }
        ShowDetail?.Invoke(row);
        if (!isActive)
            ShowTips(row.get_dec);
        else if (!SkinData.Instance.IsGetSkin(row.id))
            ShowButton(Claim);
        else
            ShowButton(row.id == WornId(_type) ? Worn : Wear);
    }

    public void ShowButton(string text)
    {
        _button.Node.SetActive(true);
        _textCondition.Node.SetActive(false);
        _textBtn.Text = text;
        _goTips.SetActive(text == Claim);
    }

    public void ShowTips(string text)
    {
        _button.Node.SetActive(false);
        _textCondition.Node.SetActive(true);
        _textCondition.Text = text;
    }

    public void OnClickSelect()
    {
        if (_textBtn.Text == Worn) return;
        var row = Selected;
        if (row is null) return;
        if (SkinData.Instance.IsGetSkin(row.id))
        {
            SetWorn(_type, row.id);
            EventManager.TriggerEvent("EventUpdateAvatar");
            ServerBridge.UpdateProfile();
            RefreshList();
            ShowButton(Worn);
            return;
        }
        if (_claimPays)
        {
            var item = row.para.Split(',')[0];
            if (item.Length > 0) PropData.Instance.RemoveProp(item, 1, true);
        }
        ShowButton(Wear);
        long before = PlayerData.Instance.GetXiuWei();
        SkinData.Instance.AddSkin(row.id);
        EventManager.TriggerEvent("EventUpdateHead");
        if (_claimPays) RiseTips.Create(before, PlayerData.Instance.GetXiuWei());
        if (selectItem is not null && selectItem.GetId() == row.id) selectItem.Active();
    }

    /// <summary>"拥有属性:" and what the skin adds while owned, or "无".</summary>
    public static string AttrText(skin row)
    {
        var parts = new List<string>();
        foreach (var (id, value) in ItemIdList.ParseFloats(row.base_attr))
        {
            var attr = AttrData.GetAttrData(id);
            parts.Add((attr?.name ?? id) + "+" + AttrData.FormatAttrValue(value, attr?.value_type ?? 0));
        }
        return "拥有属性:" + (parts.Count == 0 ? "无" : string.Join("、", parts));
    }
}
