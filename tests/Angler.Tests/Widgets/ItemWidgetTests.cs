/*
 * Tests the small reusable widgets by building them on the normal canvas and reading back their
 * labels, sprites and skins. The first class covers item cells and cost labels, the second heads,
 * rank rows, figures, the welcome bubble and the resource bar. Most tests create a widget, hand it
 * a table row or a profile, and run a frame or tap it through the host. Taps are handled in
 * frames, so a result is read after RunFrames and not right after the tap.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Angler.Data.Server;
using Angler.Engine.World;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.Net;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.Widgets;

public sealed class ItemWidgetTests : GameUiTest
{
    /// <summary>
    /// The frame after the template is instantiated lets the cell finish starting before a test
    /// gives it data.
    /// </summary>
    PropItem NewCell()
    {
        var node = Templates.TryInstantiate(PropItem.TemplateName, Manager.canvasNormal)!;
        Host.RunFrames(1);
        return node.GetComponent<PropItem>()!;
    }

    static Label CountOf(PropItem cell) => cell.Node.Find("Count")!.GetComponent<Label>()!;

    /// <summary>
    /// A count needs both a stacked item and a number above zero to show. Large counts are given in
    /// units of ten thousand with one decimal: 123456 is 12.3456 of them and reads 12.3万.
    /// </summary>
    [Theory]
    [InlineData(1, 12, true, "12")]
    [InlineData(1, 123456, true, "12.3万")]
    [InlineData(1, 0, false, "")]
    [InlineData(0, 5, false, "")]
    public void The_count_shows_only_for_a_stacked_item_with_a_count(long stacked, long count, bool shown, string text)
    {
        var row = Save.Item("item_fish_bait", stacked: stacked);
        var cell = NewCell();
        cell.SetData(row, count);
        var label = CountOf(cell);
        Assert.Equal(shown, label.Node.ActiveSelf);
        // The text of a hidden label is left open here, so the two hidden cases check visibility
        // alone.
        if (shown) Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_cell_takes_taps_only_once_a_listener_is_set_and_the_last_listener_alone_answers()
    {
        var row = Save.Item("item_fish_bait");
        var cell = NewCell();
        cell.SetData(row, 3);
        var taps = new List<string>();
        // The cell has data but no listener yet, so this tap must pass without an answer.
        Host.Headless!.Tap(cell.Node);
        Host.RunFrames(1);
        Assert.Empty(taps);

        cell.AddClickListener((r, n) => taps.Add("first " + n));
        // A second listener takes the place of the first. The recorded text carries the id and
        // count, which shows that the listener receives the data last set on the cell.
        cell.AddClickListener((r, n) => taps.Add("second " + r.id + " " + n));
        Host.Headless!.Tap(cell.Node);
        Host.RunFrames(1);
        Assert.Equal(["second item_fish_bait 3"], taps);

        // Setting new data disables the button again until a listener is set.
        cell.SetData(row, 4);
        Host.Headless!.Tap(cell.Node);
        Host.RunFrames(1);
        // The list still holds the one earlier entry, so the tap after SetData reached no
        // listener.
        Assert.Single(taps);
    }

    [Fact]
    public void A_copied_cell_answers_for_itself()
    {
        var row = Save.Item("item_fish_bait");
        var original = NewCell();
        original.SetData(row, 1);
        // Copying happens after the original has its data, so a copy still tied to the original
        // would answer with 1 instead of 7.
        var copy = Node.Instantiate(original.Node, Manager.canvasNormal).GetComponent<PropItem>()!;
        // Moves the copy away from the original, so that the tap lands on the copy alone.
        copy.Node.Rect.AnchoredPosition = new Vector2(0, 300);
        copy.SetData(row, 7);
        long tapped = -1;
        copy.AddClickListener((_, n) => tapped = n);
        Host.Headless!.Tap(copy.Node);
        Host.RunFrames(1);
        Assert.Equal(7, tapped);
    }

    [Fact]
    public void The_quality_frame_follows_the_row_unless_set_and_a_zero_count_hides_for_good()
    {
        var row = Save.Item("item_relic", stacked: 1);
        // Set before SetData, which picks the frame from the row's quality as an index into the
        // sprites.
        row.quality = 2;
        var cell = NewCell();
        var frames = cell.GetComponent<SwitchSprite>()!;
        var frame = cell.GetComponent<Image>()!;
        cell.SetData(row, 2);
        Assert.Same(frames.sprites[2], frame.Sprite);
        // A quality set by hand overrides the row's value of 2 from here on.
        cell.SetQuality(5);
        Assert.Same(frames.sprites[5], frame.Sprite);
        cell.SetQuality(99);   // no such picture: the frame stays
        Assert.Same(frames.sprites[5], frame.Sprite);

        // Zero hides the label, and a later count does not bring it back. The text and the stored
        // count still follow, so both read 3 while nothing is shown.
        cell.SetCount(0);
        Assert.False(CountOf(cell).Node.ActiveSelf);
        cell.SetCount(3);
        Assert.False(CountOf(cell).Node.ActiveSelf);
        Assert.Equal("3", CountOf(cell).Text);
        Assert.Equal(3, cell.propCount.Decode());
    }

    [Fact]
    public void The_intro_listener_opens_the_item_intro_with_the_row_and_count()
    {
        var row = Save.Item("item_fish_bait");
        row.desc = "钓鱼用的饵料";
        var cell = NewCell();
        cell.SetData(row, 9);
        // Uses the cell's built-in listener in place of one from the test. The popup it opens has
        // to repeat the row's text and the count of 9 held by the tapped cell.
        cell.AddPrpIntro();
        Host.Headless!.Tap(cell.Node);
        Host.RunFrames(1);
        var intro = Manager.FindPopup<PropIntro>()!;
        Assert.Equal("item_fish_bait", intro.propInfo.title.Text);
        Assert.Equal("钓鱼用的饵料", intro.propInfo.info.Text);
        Assert.Equal(9, intro.propInfo.propItem.propCount.Decode());
    }

    [Fact]
    public void A_cost_label_is_black_when_payable_and_red_when_not()
    {
        var cost = PropCost.Create("cost", (200, 40), "icon/item_ziyuan_lingshi").Under(Manager.canvasNormal);
        cost.SetCost(123456);
        Assert.Equal("12.3万", cost.textPrice.Text);
        // Whether the price can be paid is set by the caller. SetCost changes the number, and
        // SetEnable changes the colour and what IsEnable returns.
        cost.SetEnable(false);
        Assert.False(cost.IsEnable());
        Assert.Equal(new Color(200 / 255f, 81 / 255f, 81 / 255f), cost.textPrice.Color);
        cost.SetEnable(true);
        Assert.Equal(new Color(0, 0, 0), cost.textPrice.Color);
    }
}

public sealed class PlayerWidgetTests : GameUiTest
{
    public PlayerWidgetTests()
    {
        // The first row of a type serves as its default. frame_1 has no picture on purpose for the
        // frame test, and the clothes name separate boy and girl figures.
        var skins = Save.Config.skin;
        skins.Add(new skin { id = "head_101", type = 1, pic_boy = "icon/skin/head_101", pic_girl = "icon/skin/head_101g" });
        skins.Add(new skin { id = "frame_1", type = 2 });
        skins.Add(new skin { id = "frame_2", type = 2, pic_boy = "icon/skin/frame_2" });
        skins.Add(new skin { id = "clothes_1", type = 3, lumo_boy = "boy_yuan", lumo_girl = "girl_yuan" });
        skins.Add(new skin { id = "clothes_2", type = 3, lumo_boy = "boy_daopao", lumo_girl = "girl_daopao" });
        skins.Add(new skin { id = "rod_1", type = 4, lumo_boy = "yugan" });
    }

    [Fact]
    public void A_profile_without_head_or_frame_takes_the_starting_ones_and_shows_no_empty_frame()
    {
        var head = PlayerHead.Create("head", 100, withName: true).Under(Manager.canvasNormal);
        var profile = new PlayerProfile { id = 42, name = "  渔夫  ", gender = 1 };
        // Init writes the defaults into the profile it was given, so the caller's object changes
        // as well. The name is trimmed for display.
        head.Init(profile);
        Assert.Equal(("head_101", "frame_1"), (profile.head, profile.frame));
        Assert.Equal("渔夫", head.textName!.Text);
        Assert.False(head.imgFrame.Node.ActiveSelf);   // the starting frame has no picture

        // The same head is used again, so Init also has to turn a hidden frame back on.
        profile.frame = "frame_2";
        head.Init(profile);
        Assert.True(head.imgFrame.Node.ActiveSelf);
    }

    /// <summary>
    /// A name of nothing but spaces counts as missing and gives 修仙者 followed by the id. A real name
    /// just loses its outer spaces.
    /// </summary>
    [Theory]
    [InlineData("", "修仙者42")]
    [InlineData("  ", "修仙者42")]
    [InlineData(" 钓翁 ", "钓翁")]
    public void A_rank_row_names_a_nameless_player_by_id(string name, string shown)
    {
        var row = RankItem.Create("rank", (680, 120)).Under(Manager.canvasNormal);
        row.Init(new PlayerProfile { id = 42, name = name }, 3);
        row.SetValue("1.2万");
        Assert.Equal((shown, "3", "1.2万"), (row.textName.Text, row.textRank.Text, row.textValue.Text));
    }

    [Fact]
    public void Another_player_s_name_shows_as_typed_on_heads_rank_rows_and_podiums_never_as_markup()
    {
        // The name contains colour and sprite tags. If a label read them as markup, its PlainText
        // would lack them and no longer equal the name.
        const string name = "<color=#ff0000>红</color><sprite=1>";
        var profile = new PlayerProfile { id = 7, name = name };
        var head = PlayerHead.Create("head", 100, withName: true).Under(Manager.canvasNormal);
        var row = RankItem.Create("rank", (680, 120)).Under(Manager.canvasNormal);
        var top = RankTopItem.Create("top", (200, 300)).Under(Manager.canvasNormal);
        head.Init(profile);
        row.Init(profile, 1);
        top.Init(profile);
        Assert.All(new[] { head.textName!, row.textName, top.textName }, label => Assert.Equal(name, label.PlainText));
    }

    [Fact]
    public void A_figure_wears_the_gender_s_clothes_the_default_rod_and_idles()
    {
        var avatar = new Node("avatar").AddComponent<PlayerAvatar>();
        avatar.Node.SetParent(Manager.canvasNormal);
        // Gender 1 wears the girl's figure and 0 the boy's. An empty clothes id falls back to
        // clothes_1, and the skins come in the order clothes, rod, fish.
        avatar.SetSkin(1, "");
        var figure = avatar.GetSkeleton()!;
        Assert.Equal(["girl_yuan", "yugan", "heiyu"], figure.Skins);
        Assert.Equal(("daiji", true), (figure.Animation, figure.Looping));

        avatar.SetSkin(0, "clothes_2");
        // An empty rod id keeps the default yugan, so of the three skins just the clothes and the
        // fish differ from before.
        avatar.SetRod("");
        avatar.SetFish("jinyu");
        Assert.Equal(["boy_daopao", "yugan", "jinyu"], figure.Skins);

        int done = 0;
        // The animation does not loop, so it reports its end. The step runs 0.1 s past the default
        // length to be sure that the end is reached, and the callback may come only once.
        avatar.SetAnimation("nanzhudiaoyu", false, () => done++);
        Host.Step(Figure.DefaultAnimationSeconds + 0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tap_on_the_welcome_bubble_runs_its_callback_once_and_removes_it()
    {
        UserData.Instance.Name = "小渔";
        int calls = 0;
        var tips = LoginTips.Create("欢迎来到钓鱼修仙", () => calls++);
        Host.RunFrames(1);
        Assert.Equal(("小渔", "欢迎来到钓鱼修仙"), (tips.txtTitle.Text, tips.txtContent.Text));
        // The tap goes to a point on the screen and not to a node of the bubble. The second frame
        // gives the bubble time to be removed after its callback.
        Host.Headless!.Tap(new Vector2(375, 812));
        Host.RunFrames(2);
        Assert.Equal(1, calls);
        Assert.False(tips.IsAlive);
    }

    [Fact]
    public void The_welcome_bubble_shows_the_player_s_name_as_written()
    {
        // The player's own name goes through the same check as other players' names: the size tag
        // has to appear as text.
        UserData.Instance.Name = "<size=90>渔</size>";
        var tips = LoginTips.Create("欢迎来到钓鱼修仙", null);
        Host.RunFrames(1);
        Assert.Equal("<size=90>渔</size>", tips.txtTitle.PlainText);
    }

    [Fact]
    public void The_resource_bar_follows_the_spirit_stones_and_shows_the_new_head_dot()
    {
        var bar = Templates.TryInstantiate(ResUI.TemplateName, Manager.canvasNormal)!.GetComponent<ResUI>()!;
        Host.RunFrames(1);
        Assert.Same(bar, ResUI.Instance);
        Assert.Equal("0", bar.txtLingShi.Text);
        // Replacing the stone count is enough to change the bar. No frame runs in between, so the
        // text follows the assignment itself.
        ResData.Instance.LingShi = new EncodeNumber(123456);
        Assert.Equal("12.3万", bar.txtLingShi.Text);
        Assert.False(bar.goTips.ActiveSelf);
        Assert.Equal("100/100", bar.vitalityRecovery.txtVitality.Text);
    }

    [Fact]
    public void A_cut_off_guarded_stone_count_reads_as_the_starting_amount_on_the_bar_and_in_the_upload()
    {
        const string broken = "{\"lingshi\":\"1vHTEF+nghuu\",\"nianling\":\"20\"}";
        // The text goes into the store before ResetInstance, so that the next use of ResData loads
        // it. Only the stone count is unreadable: it falls back to 0 while the age of 20 is kept.
        SaveStore.Current.SetString("ResData", broken);
        ResData.ResetInstance();

        var bar = Templates.TryInstantiate(ResUI.TemplateName, Manager.canvasNormal)!.GetComponent<ResUI>()!;
        Host.RunFrames(1);
        Assert.Equal("0", bar.txtLingShi.Text);
        Assert.Equal(20, ResData.Instance.Age);
        // The text as it was loaded is kept under a second key, so the unreadable value is not
        // lost when the save is written again.
        Assert.Equal(broken, SaveStore.Current.GetString("ResData" + ResData.CorruptSuffix));

        // The request is filled but not sent, and its form is read directly. The upload has to
        // carry the fallback of 0, and the unreadable text must not appear in it.
        var upload = new HttpRequest(null, "http://127.0.0.1:9/");
        ServerBridge.AddFieldData(upload);
        var form = JsonNode.Parse(upload.FormJson())!;
        Assert.Equal(0, form["ling_shi"]!.GetValue<long>());
        Assert.DoesNotContain("1vHTEF", form["res_data"]!.GetValue<string>(), StringComparison.Ordinal);
    }
}
