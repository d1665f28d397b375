/*
 * Drives the screens where a player picks a head, a frame, clothes or a gender, and checks both
 * the widgets and the saved profile. The head and clothes tests follow one path: tapping a cell
 * selects a skin, and the single btnSelect then claims it or wears it, depending on the skin's
 * state. Claiming and wearing are separate steps with separate events, so the tests listen for
 * events before they tap. Frames are run after every tap so that the screen can catch up before it
 * is read.
 */
using Angler.Game.Appearance;
using Angler.Tests.Cultivation;

namespace Angler.Tests.Appearance;

public sealed class AppearanceScreenTests : CultivationTest
{
    T Open<T>() where T : Component
    {
        // Runs two frames before handing the screen over, so tests read it after its first
        // updates.
        var screen = Manager.Open<T>();
        Host.RunFrames(2);
        return screen;
    }

    // The shown cell of a skin, in whichever list stands.
    PlayerHeadItem Cell(string skinId) =>
        Manager.canvasNormal.GetComponentsInChildren<PlayerHeadItem>().First(c => c.Node.ActiveInHierarchy && c.GetId() == skinId);

    void TapCell(string skinId)
    {
        // Looks the cell up afresh on each tap. Cell throws when no active cell has this id, so
        // the skin must be in the list now on screen.
        Host.Headless!.Tap(Cell(skinId).Node);
        Host.RunFrames(1);
    }

    [Fact]
    public void The_head_list_groups_its_heads_and_shows_each_state_of_a_skin()
    {
        var heads = Open<PlayerHeadSettings>().headPanel;
        // Inactive title cells are filtered out, so the two names are the headings that really
        // show, in order.
        Assert.Equal(["默认", "珍藏"], heads.tableView.TitleCells.Where(t => t.Node.ActiveSelf).Select(t => t.Node.GetComponent<Label>()!.Text));
        // The worn head: its button says so and does nothing.
        Assert.Equal(SkinChooser.Worn, heads.textBtn.Text);
        Assert.True(Cell("head_101").goCurr.ActiveSelf);
        // Tapping the button on the head already worn must leave the profile as it was.
        Tap("btnSelect");
        Host.RunFrames(1);
        Assert.Equal("head_101", PlayerProfileData.Instance.Head);

        // Never to be had: grey, and the way to get it in place of the button.
        TapCell("head_108");
        Assert.True(Cell("head_108").IsGrey);
        Assert.Equal((false, true, "敬请期待"), (heads.btnSelect.Node.ActiveSelf, heads.textCondition.Node.ActiveSelf, heads.textCondition.Text));

        // Free but not owned: claimable at once, grey with its dot until claimed.
        TapCell("head_102");
        Assert.Equal((SkinChooser.Claim, true, true), (heads.textBtn.Text, heads.goTips.ActiveSelf, Cell("head_102").goTips.ActiveSelf));
        Assert.True(Cell("head_102").goSelect.ActiveSelf);
        // Selection moves rather than adds up: head_108 was tapped before head_102 and must have
        // lost its mark.
        Assert.False(Cell("head_108").goSelect.ActiveSelf);
    }

    [Fact]
    public void Claiming_a_free_head_changes_only_ownership_and_wearing_it_moves_the_worn_mark()
    {
        var avatar = Listen("EventUpdateAvatar");
        var claimed = Listen("EventUpdateHead");
        var settings = Open<PlayerHeadSettings>();
        Assert.True(settings.goHeadTips.ActiveSelf);
        // Power is noted before the claim, to prove below that owning a free head adds nothing to
        // it.
        long power = PlayerData.Instance.GetXiuWei();
        TapCell("head_102");

        Tap("btnSelect");
        Host.RunFrames(1);
        Assert.True(SkinData.Instance.IsGetSkin("head_102"));
        Assert.Equal((SkinChooser.Wear, false, false), (settings.headPanel.textBtn.Text, settings.headPanel.goTips.ActiveSelf, Cell("head_102").IsGrey));
        // After the claim the old head is still worn and power is unchanged, so no rise tip may
        // appear either.
        Assert.Equal((power, "head_101"), (PlayerData.Instance.GetXiuWei(), PlayerProfileData.Instance.Head));
        Assert.Empty(RiseTipsShown());
        Assert.Single(claimed);
        Assert.False(settings.goHeadTips.ActiveSelf);
        // Claiming raises EventUpdateHead alone; EventUpdateAvatar has to wait until the second
        // tap really changes the worn head.
        Assert.Empty(avatar);

        // The same button now reads as wear, because the first tap made the head owned.
        Tap("btnSelect");
        Host.RunFrames(1);
        Assert.Equal(("head_102", SkinChooser.Worn), (PlayerProfileData.Instance.Head, settings.headPanel.textBtn.Text));
        Assert.Single(avatar);
        Assert.True(Cell("head_102").goCurr.ActiveSelf);
        Assert.False(Cell("head_101").goCurr.ActiveSelf);
    }

    [Fact]
    public void The_frame_page_shows_frames_and_its_tab_keeps_its_own_dot()
    {
        var settings = Open<PlayerHeadSettings>();
        Assert.True(settings.goFrameTips.ActiveSelf);
        Tap("btnTabFrame");
        Host.RunFrames(2);
        // The tab swaps panels, so from here Cell finds frames: it skips cells that are not active
        // in the hierarchy.
        Assert.False(settings.headPanel.Node.ActiveSelf);
        var frame = Cell("frame_2");
        // A frame's cell hides the icon that a head's cell uses for its picture.
        Assert.False(frame.imgIcon.Node.ActiveSelf);
        Host.Headless!.Tap(frame.Node);
        Host.RunFrames(1);
        Tap("btnSelect");
        Host.RunFrames(1);
        Assert.True(SkinData.Instance.IsGetSkin("frame_2"));
        // frame_2 was the last thing to claim on this page, so the dot on the frame tab goes out
        // with it.
        Assert.False(settings.goFrameTips.ActiveSelf);
    }

    [Fact]
    public void A_female_player_sees_the_girls_pictures()
    {
        // Gender is set before the screen opens, so the cells pick their pictures with it already
        // in place.
        PlayerProfileData.Instance.Gender = 1;
        Open<PlayerHeadSettings>();
        // The sprite may arrive some frames after the cell does, so the test waits for it instead
        // of reading it at once.
        Host.RunUntil(() => Cell("head_103").imgIcon.Sprite is not null, 2);
        Assert.StartsWith("head_103_girl", Cell("head_103").imgIcon.Sprite!.Name);
    }

    [Fact]
    public void Claiming_clothes_takes_one_unit_of_the_item_their_rule_counts_and_shows_what_they_add()
    {
        Give(Jade, 5);
        var screen = Open<PlayerSkin>();
        Assert.Equal(("clothes_1", "拥有属性:无", SkinChooser.Worn), (screen.textName.Text, screen.textAttr.Text, screen.textBtn.Text));
        TapCell("clothes_2");
        Assert.Equal(("拥有属性:气血+300、暴击+5%", SkinChooser.Claim), (screen.textAttr.Text, screen.textBtn.Text));
        // Selecting is enough to dress the preview figure in clothes_2; nothing has been claimed
        // at this point.
        Assert.Equal(["boy_clothes_2", "yugan_rod_1", "heiyu"], screen.playerAvatar.GetSkeleton()!.Skins);
        long before = PlayerData.Instance.GetXiuWei();

        Tap("btnSelect");
        Host.RunFrames(1);
        // One jade of the five is spent on the claim. Power rises by 305, which is the 300 and the
        // 5 of the two attributes shown above, and the tip gives the same sum.
        Assert.Equal(4, Held(Jade));
        Assert.Equal(before + 305, PlayerData.Instance.GetXiuWei());
        Assert.Equal("+305", Assert.Single(RiseTipsShown()).textDelta.Text);

        TapCell("clothes_3");
        Assert.Equal((false, "敬请期待"), (screen.btnSelect.Node.ActiveSelf, screen.textCondition.Text));
    }

    [Fact]
    public void Clothes_the_tables_do_not_know_are_logged_and_show_nothing()
    {
        // The profile wears an id that has no row in the tables. The screen must still open, write
        // the id to the log and offer no button.
        PlayerProfileData.Instance.Skin = "clothes_gone";
        var screen = Open<PlayerSkin>();
        Assert.Contains(Save.Log, l => l.Contains("clothes_gone"));
        Assert.False(screen.btnSelect.Node.ActiveSelf);
    }

    /// <summary>
    /// Stored 0 matches toggleM and stored 1 matches toggleF. The rows cover a change each way and
    /// a choice left as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "toggleF", 1)]
    [InlineData(1, "toggleF", 1)]   // unchanged: still taken after the video
    [InlineData(1, "toggleM", 0)]
    public void The_gender_screen_takes_the_choice_on_screen_after_a_video(int stored, string tapped, int gender)
    {
        PlayerProfileData.Instance.Gender = stored;
        var avatar = Listen("EventUpdateAvatar");
        var screen = Open<PopupGender>();
        Assert.Equal((stored == 0, stored != 0), (screen.toggleM.IsOn, screen.toggleF.IsOn));
        Tap(tapped);
        Host.RunFrames(1);
        // Tapping a toggle changes the screen only; the profile keeps the stored gender until the
        // video has been watched.
        Assert.Equal(stored, PlayerProfileData.Instance.Gender);

        Tap("btnVideoAd");
        Host.RunUntil(() => screen.IsClosed, 2);
        Assert.Equal(gender, PlayerProfileData.Instance.Gender);
        // One avatar event is expected in every row, including the one where the gender ends up
        // the same.
        Assert.Single(avatar);
        Assert.Equal(1, PlayerData.Instance.AdCount);
    }
}
