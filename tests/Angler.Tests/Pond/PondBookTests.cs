/*
 * Drives the pond's book popup on a headless host and compares what its cells, tabs and detail
 * screen show with the entries kept in PondData. The constructor adds a second fish to the config
 * before the book opens, so the first chapter holds one fish that is met and one that is not. A
 * test opens the book with OpenBook, finds a cell by item id with Cell, taps it, and then reads
 * both the cell's texts and the saved entry. A test that writes to a fish's entry directly while
 * its cell is on show calls Refresh before it looks at the cell again, so that the cell is filled
 * from the new values.
 */
using Angler.Game.Pond;

namespace Angler.Tests.Pond;

public sealed class PondBookTests : PondUiTest
{
    const string Unmet = "item_yu_1_2";

    public PondBookTests()
    {
        // The row of the fixture's own fish must exist by now: Find gives null for a missing id,
        // and the constructor would then fail before the test body runs.
        Save.Config.item_list.Find(i => i.id == Fish)!.pic = "icon/item_yu_1_1";
        Save.Item(Unmet, type: 1).pic = "icon/item_yu_1_2";
        // Group 1 puts this fish in the first chapter beside the fixture's fish, which is why the
        // fish tab counts out of 2 below. It gets a config row but no entry in the pond, and that
        // is what keeps it unmet.
        Save.Config.pond_list.Insert(1, new pond_list { id = Unmet, type = 1, get_exp = "1,1", scale = 0.6f, map_group = "1" });
    }

    /// <summary>
    /// Two frames pass before the book is handed out, so the cells and layout that the tests read
    /// have had time to be built.
    /// </summary>
    PopupPondBook OpenBook()
    {
        var book = Manager.Open<PopupPondBook>();
        Host.RunFrames(2);
        return book;
    }

    /// <summary>
    /// Cells that are switched off are left out, so a hidden one that still holds the same id
    /// cannot match. Single makes the test fail both when no cell shows the id and when two do.
    /// </summary>
    PondBookItem Cell(PopupPondBook book, string id) =>
        book.Node.GetComponentsInChildren<PondBookItem>().Single(c => c.IsActiveAndEnabled && c._propId == id);

    // The cell shown again, as the grid does when it scrolls back to it.
    static void Refresh(PondBookItem cell) => cell.Initialize(cell._propId, cell._pondType);

    /// <summary>
    /// Local y grows upwards, so YMax is the top edge of the rectangle and Y its bottom edge, even
    /// though the screen position that comes out grows downwards.
    /// </summary>
    static float ScreenTop(Node node) => node.Rect.LocalToScreen(new System.Numerics.Vector2(0, node.Rect.LocalRect.YMax)).Y;
    static float ScreenBottom(Node node) => node.Rect.LocalToScreen(new System.Numerics.Vector2(0, node.Rect.LocalRect.Y)).Y;

    [Fact]
    public void The_tabs_stand_just_under_the_header_and_their_list_ends_inside_the_panel()
    {
        var book = OpenBook();
        var header = UiTesting.Require("btnProsperity");
        var panel = UiTesting.Require("rectBackground");
        // Screen y grows downwards.
        Assert.InRange(ScreenTop(book.tabFish.Node) - ScreenBottom(header), 0, 20);
        // With y growing downwards this is the room left under the list: it has to end between 60
        // and 120 above the panel's lower edge.
        Assert.InRange(ScreenBottom(panel) - ScreenBottom(book.panelFish.Node), 60, 120);
    }

    [Fact]
    public void A_fish_goes_from_unmet_to_waiting_to_let_in_to_raised_and_to_its_last_level()
    {
        var book = OpenBook();
        var unmet = Cell(book, Unmet);
        // The fish without an entry and the one that can be let in both hide their name, so the
        // state text and the button are what tell them apart.
        Assert.Equal(("???", "未获得", false), (unmet.txtName.Text, unmet.txtState.Text, unmet.btnUpgrade.Node.ActiveSelf));
        Assert.Equal(PondBookItem.Silhouette, unmet.imgIcon.Color);

        var cell = Cell(book, Fish);
        Assert.Equal(("???", "可激活", "+10"), (cell.txtName.Text, cell.txtState.Text, cell.txtProsperity.Text));
        Assert.Equal(PondBookItem.StateGreen, cell.txtState.Color);
        Assert.True(book.tabFish.goTips.ActiveSelf);
        Assert.Equal("0/2", book.tabFish.typeCount.Text);

        // Letting it in spends no experience, adds the first level's prosperity and shows its whole attribute.
        Host.Headless!.Tap(cell.btnUpgrade.Node);
        Assert.True(Entry(Fish).isActive);
        // The entry starts with 1 experience and still has it after being let in. The prosperity
        // goes from 0 to the 10 that the cell promised.
        Assert.Equal((1, 1L, 10L), (Entry(Fish).level, Entry(Fish).exp, PondData.Instance.GetProsperity().exp));
        Assert.Equal(("鲫鱼 1级", "1/100", false), (cell.txtName.Text, cell.txtProgress.Text, cell.btnUpgrade.Node.ActiveSelf));
        Assert.Equal(Color.White, cell.imgIcon.Color);
        Assert.Contains(Toasts(), t => t.EndsWith("已经进入你的鱼塘", StringComparison.Ordinal));
        Assert.Contains(Toasts(), t => t.Contains("钓鱼技巧", StringComparison.Ordinal) && t.EndsWith("+1", StringComparison.Ordinal));
        Assert.Equal("1/2", book.tabFish.typeCount.Text);
        Assert.False(book.tabFish.goTips.ActiveSelf);
        Assert.Equal("10/100", book.txtProgress.Text);

        // A level-up spends the level's cost and shows the gain over the level before.
        Entry(Fish).exp = 150;
        Refresh(cell);
        Assert.Equal(("+20", true), (cell.txtProsperity.Text, cell.btnUpgrade.Node.ActiveSelf));
        // The toasts of letting the fish in are cleared first, so the +2 checked below can only
        // come from the level-up.
        Angler.Tests.Kit.KitFixture.ClearToasts();
        Host.Headless!.Tap(cell.btnUpgrade.Node);
        Assert.Equal((2, 50L, 30L), (Entry(Fish).level, Entry(Fish).exp, PondData.Instance.GetProsperity().exp));
        Assert.Contains(Toasts(), t => t.EndsWith("+2", StringComparison.Ordinal));

        // Exactly the cost is enough: 100 goes down to 0 and the prosperity from 30 to 60. No
        // level follows the third, so the bar and the button go away.
        Entry(Fish).exp = 100;
        Refresh(cell);
        Host.Headless!.Tap(cell.btnUpgrade.Node);
        Assert.Equal(("鲫鱼 3级", "已满级", false), (cell.txtName.Text, cell.txtState.Text, cell.btnUpgrade.Node.ActiveSelf));
        Assert.Equal((0L, 60L), (Entry(Fish).exp, PondData.Instance.GetProsperity().exp));
        Assert.False(cell.progressBar.Node.ActiveSelf);

        // Saved with the prosperity, and counted in the pond's attributes at its level's total.
        PondData.ResetInstance();
        Assert.Equal((3, true), (Entry(Fish).level, Entry(Fish).isActive));
        // The three levels add 1, 2 and 3 to the attribute, and the total at level 3 is their sum,
        // 6.
        Assert.Equal(6, PondData.Instance.GetAttr(FishAttr));
    }

    [Fact]
    public void Each_step_flies_prosperity_to_the_header_and_refreshes_the_pond_s_red_dot()
    {
        var book = OpenBook();
        bool refreshed = false;
        // The listener is added once the book is open, so an event sent while opening could not
        // set the flag and the tap has to be its cause.
        Angler.Kit.Core.EventManager.AddListener(Data.SaveFixture.NewOwner(), PondKey.UpdatePond, _ => refreshed = true);
        Host.Headless!.Tap(Cell(book, Fish).btnUpgrade.Node);
        Assert.True(refreshed);
        // The five flying copies hang directly under the canvas and are counted by their
        // template's name. After 1.5 seconds they must have removed themselves.
        Assert.Equal(5, Manager.canvasNormal.Children.Count(c => c.IsAlive && c.Name == ProsperityFlyIn.TemplateName));
        Host.Step(1.5f);
        Assert.Equal(0, Manager.canvasNormal.Children.Count(c => c.IsAlive && c.Name == ProsperityFlyIn.TemplateName));
    }

    [Fact]
    public void Prosperity_follows_its_thresholds_and_its_level_unlocks_the_visitor_that_names_it()
    {
        // 120 lies between the thresholds 100 and 250, which gives level 2. The bar shows the
        // whole sum against the next threshold, not the part gained since the last one.
        PondData.Instance.AddProsperityExp(120);
        var book = OpenBook();
        Assert.Equal(("繁荣等级2", "120/250"), (book.txtLevel.Text, book.txtProgress.Text));
        Assert.False(Entry(Later).isActive);

        Host.Headless!.Tap(book.tabNpc.Node);
        Host.RunFrames(2);
        // The starting visitor is already in. The later one was met through prosperity level 2 but
        // still waits to be let in, so it is missing from the count and lights the tab's tip.
        Assert.Equal("1/2", book.tabNpc.typeCount.Text);
        Assert.True(book.tabNpc.goTips.ActiveSelf);
        var later = Cell(book, Later);
        Assert.Equal(("可激活", "+20"), (later.txtState.Text, later.txtProsperity.Text));
        Host.Headless!.Tap(later.btnUpgrade.Node);
        Assert.Equal((true, 1), (Entry(Later).isActive, Entry(Later).level));
        Assert.Equal(("浣纱仙子", false, false), (later.txtName.Text, later.txtState.Node.ActiveSelf, later.btnUpgrade.Node.ActiveSelf));
        Assert.Equal("2/2", book.tabNpc.typeCount.Text);

        // The prosperity screen at level 2: row 2 marked, the later rows covered, the earlier one greyed.
        PondData.Instance.AddProsperityExp(-40);
        Tap("btnProsperity");
        Host.RunFrames(2);
        var items = Screen<PopupProsperity>().Items();
        Assert.Equal(3, items.Count);
        Assert.Equal("繁荣等级2 <size=24>要求繁荣度: 100</size>", items[1].txtLevel.Text);
        Assert.Equal(["+1%", "+2%", "+0分钟"], items[1].listTxtAttr.Select(t => t.Text));
        Assert.Equal((false, true, false), (items[0].rtIcon.Node.ActiveSelf, items[1].rtIcon.Node.ActiveSelf, items[2].rtIcon.Node.ActiveSelf));
        Assert.Equal((false, false, true), (items[0].goMask.ActiveSelf, items[1].goMask.ActiveSelf, items[2].goMask.ActiveSelf));
        Assert.Equal((ProsperityItem.PassedGrey, Color.Black, Color.Black), (items[0].txtLevel.Color, items[1].txtLevel.Color, items[2].txtLevel.Color));
    }

    [Fact]
    public void An_entry_not_in_the_pond_says_so_and_one_in_it_shows_its_levels()
    {
        var book = OpenBook();
        var cell = Cell(book, Fish);
        // The fish is met but not let in yet, and that is not enough to open its detail: a toast
        // appears and no detail screen is made.
        cell.OnClickSelf();
        Assert.Contains(PondBookItem.NotMetToast, Toasts());
        Assert.Empty(Manager.canvasNormal.GetComponentsInChildren<PondItemDetail>());

        Host.Headless!.Tap(cell.btnUpgrade.Node);
        cell.OnClickSelf();
        Host.RunFrames(1);
        var detail = Screen<PondItemDetail>();
        Assert.Equal(("鲫鱼 1级", "1/100", false), (detail.txtName.Text, detail.txtProgress.Text, detail.goMaxLevel.ActiveSelf));
        Assert.Equal(["[已激活] 钓鱼技巧+1", "[图鉴2级] 钓鱼技巧+2", "[图鉴3级] 钓鱼技巧+3"], detail.AttrLines());
        Assert.Equal(PondItemDetail.ReachedGreen, detail.layoutAttr.Content!.Node.Children[0].GetComponent<Label>()!.Color);
        Assert.Equal(PondItemDetail.LockedGrey, detail.layoutAttr.Content!.Node.Children[1].GetComponent<Label>()!.Color);
        detail.Close();

        // At the last level there is nothing more to gather: the max mark instead of the bar.
        Entry(Fish).level = 3;
        Refresh(cell);
        cell.OnClickSelf();
        Host.RunFrames(1);
        detail = Screen<PondItemDetail>();
        Assert.Equal((false, true), (detail.progressBar.Node.ActiveSelf, detail.goMaxLevel.ActiveSelf));
        Assert.Equal(3, detail.AttrLines().Count(l => l.StartsWith("[已激活]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_visitor_s_detail_shows_its_name_title_and_story()
    {
        var book = OpenBook();
        Host.Headless!.Tap(book.tabNpc.Node);
        Host.RunFrames(2);
        Cell(book, Starter).OnClickSelf();
        Host.RunFrames(1);
        var detail = Screen<PondItemDetail>();
        Assert.Equal(("老渔夫", "湖畔钓叟", "钓了一辈子鱼。"), (detail.txtName.Text, detail.txtTitle.Text, detail.txtDesc.Text));
        // A visitor has no levels to gather for, so neither the bar nor the max mark appears,
        // unlike a fish, which shows one of the two.
        Assert.Equal((false, false), (detail.progressBar.Node.ActiveSelf, detail.goMaxLevel.ActiveSelf));
        Assert.Equal(["[已激活] guajishijian+0"], detail.AttrLines());
    }

    [Fact]
    public void The_fish_panel_opens_on_the_current_map_s_chapter_with_arrows_to_the_chapters_shown()
    {
        // The third chapter has a show_pass of 100 and stays hidden until the battle level is
        // raised further down. The second chapter is therefore the last one shown at first, and
        // has no right arrow.
        Save.Config.map_group.Add(new map_group { id = "3", name = "仙界", show_pass = 100 });
        Save.Config.pond_list.Add(new pond_list { id = "item_yu_2_1", type = 1, get_exp = "1,1", map_group = "2" });
        Save.Item("item_yu_2_1", type: 1);
        // The map has to be set before the book opens, because the fish panel picks its chapter
        // while opening.
        PlayerData.SetMap(new map { id = "map_2", group_id = "2" });
        var book = OpenBook();
        var panel = book.panelFish;
        Assert.Equal((1, "灵界"), (panel._currIndex, panel.textName.Text));
        Assert.Equal((true, false), (panel.goLeft.Node.ActiveSelf, panel.goRight.Node.ActiveSelf));
        // The mortal plane's first fish waits to be let in: the left arrow says so.
        Assert.Equal((true, false), (panel.goLeftTips.ActiveSelf, panel.goRightTips.ActiveSelf));
        Assert.Equal("item_yu_2_1", Assert.Single(panel._data).id);

        Host.Headless!.Tap(panel.goLeft.Node);
        Assert.Equal(("人界", 2), (panel.textName.Text, panel._data.Count));
        Assert.Equal((false, true), (panel.goLeft.Node.ActiveSelf, panel.goRight.Node.ActiveSelf));
        // The second chapter's fish has a config row but no entry, so nothing waits there and the
        // right arrow carries no tip.
        Assert.False(panel.goRightTips.ActiveSelf);
        book.Close();
        Host.RunFrames(1);

        // Once the third plane shows, the right arrow leads there from the second.
        PlayerData.Instance.BattleLevel = 100;
        // The map is set again after the battle level, so the reopened book is sure to start on
        // the second chapter, the one with a neighbour on both sides.
        PlayerData.SetMap(new map { id = "map_2", group_id = "2" });
        panel = OpenBook().panelFish;
        Assert.Equal((true, true), (panel.goLeft.Node.ActiveSelf, panel.goRight.Node.ActiveSelf));
    }

    [Fact]
    public void A_current_map_outside_the_chapters_opens_the_first_and_is_logged()
    {
        // No chapter has the id 9. The panel falls back to index 0 and the log line quotes the id
        // it could not find.
        PlayerData.SetMap(new map { id = "map_x", group_id = "9" });
        var panel = OpenBook().panelFish;
        Assert.Equal((0, "人界"), (panel._currIndex, panel.textName.Text));
        Assert.Contains(Save.Log, l => l.Contains("\"9\"", StringComparison.Ordinal));
    }
}
