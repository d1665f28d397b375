/*
 * Drives the book screen over a small table of four books on three tabs, and checks listing,
 * learning, upgrading, toasts, red dots and the weekly task. The constructor fills the tables and
 * sets stage 5. A test then puts items in the bag, opens the screen, taps a cell and reads the
 * result from BookData, the bag and the attribute totals. Bag, levels and resources are singletons
 * shared by the screen and the assertions, so a test may change them behind an open screen. A
 * second class learns the fishing manual over a real lake to see that auto fishing unlocks.
 */
using Angler.Game;
using Angler.Game.Book;
using Angler.Game.Fishing;
using Angler.Tests.Data;
using Angler.Tests.Fishing;
using Angler.Tests.Widgets;

namespace Angler.Tests.Book;

public sealed class BookScreenTests : GameUiTest
{
    const string Points = BookItem.PointsId, BooksTask = "weekly_books";

    public BookScreenTests()
    {
        // The two attributes differ in value_type: attack is shown as a plain number, while crit
        // has value_type 1 and is shown as a percentage, so 0.02 reads +2%.
        var config = Save.Config;
        config.attribute.Add(new attribute { id = "battle_gongji", name = "攻击", power = 2 });
        config.attribute.Add(new attribute { id = "battle_baoji", name = "暴击", value_type = 1 });
        config.task_weekly.Add(new task_weekly { id = BooksTask, task_type = BookItem.LearnTask, task_value = 5 });
        Save.Item(Points, stacked: 1);
        Save.Item("item_cailiao_1", stacked: 1);
        // Listed once the stage level (5) is past show_pass.
        Book("gongfa_1", type: 1, showPass: 4,
            ("item_book_gongfa_1,1", "battle_gongji,10|battle_baoji,0.02", "shouyuan,20"),
            (Points + ",40", "battle_gongji,25|battle_baoji,0.01", "shouyuan,15"),
            (Points + ",90", "battle_gongji,30", "shouyuan,15"));
        // Stays off the list, because the stage must be past show_pass and 5 is not past 5. The
        // red dot test relies on that.
        Book("gongfa_2", type: 1, showPass: 5, ("item_book_gongfa_2,1", "battle_gongji,5", ""));
        // Its second level is paid with three of a material instead of book points, which
        // separates the two kinds of price.
        Book("mishu_1", type: 2, showPass: 0, ("item_book_mishu_1,1", "battle_gongji,1", ""), ("item_cailiao_1,3", "battle_gongji,2", ""));
        // Has a single level that takes two book items and grants no attributes, so its cell shows
        // the row's desc, set on the next line.
        Book("zaxue_1", type: 3, showPass: 0, ("item_book_zaxue_1,2", "", ""));
        config.book_level.Find(l => l.book_id == "zaxue_1")!.desc = "杂学第一重";
        PlayerData.Instance.BattleLevel = 5;
    }

    /// <summary>
    /// Adds one book, its bag item and its level rows. Levels are numbered from 1 in the order
    /// given, so the first tuple is the price and gain of learning and the later ones are upgrades;
    /// row ids follow as gongfa_1_1, gongfa_1_2 and so on.
    /// </summary>
    void Book(string id, long type, long showPass, params (string Cost, string Attr, string Res)[] levels)
    {
        var config = Save.Config;
        config.book.Add(new book { id = id, name = id, type = type, show_pass = showPass, icon = id, item_id = "item_book_" + id, get_way = "钓鱼时可能钓到" + id });
        Save.Item("item_book_" + id, type: 4, stacked: 1, useType: 7);
        for (int i = 0; i < levels.Length; i++)
            config.book_level.Add(new book_level
            {
                id = id + "_" + (i + 1), book_id = id, level = i + 1, cost_item = levels[i].Cost, attr = levels[i].Attr, res = levels[i].Res,
            });
    }

    PopupBook Open(int index = 0, string? id = null)
    {
        // Init runs inside the open callback, so the tab and the book asked for are handed over
        // before the first frame is run.
        var screen = Manager.Open<PopupBook>(book => book.Init(index, id));
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>
    /// Searches the grids of all three tabs. ActiveSelf ignores the parents, so a cell on a hidden
    /// tab is found too, while switched-off cells are skipped. First throws if the book has no
    /// active cell.
    /// </summary>
    static BookItem Cell(PopupBook screen, string id) =>
        Enumerable.Range(0, 3).SelectMany(t => screen.Grid(t).Items).Select(c => c.Node.GetComponent<BookItem>()!)
            .First(c => c.Node.ActiveSelf && c.Book.id == id);

    void TapOn(Component button)
    {
        // Taps the screen position of the button rather than calling its handler, so the input
        // path is tested as well.
        Host.Headless!.Tap(UiTesting.ScreenCentre(button.Node));
        Host.RunFrames(2);
    }

    static long Held(string id) => BookItem.Held(id);

    [Fact]
    public void A_book_is_listed_once_the_stage_level_is_past_its_show_pass_on_the_tab_of_its_type()
    {
        var screen = Open(2);

        // At stage 5 the limits 4, 0 and 0 are passed. gongfa_2 with its limit of 5 is missing
        // from the first tab.
        Assert.Equal(["gongfa_1"], screen.Listed(0).Select(b => b.id));
        Assert.Equal(["mishu_1"], screen.Listed(1).Select(b => b.id));
        Assert.Equal(["zaxue_1"], screen.Listed(2).Select(b => b.id));
        Assert.True(screen.Grid(2).Node.ActiveSelf);
        Assert.False(screen.Grid(0).Node.ActiveSelf);
        var zaxue = Cell(screen, "zaxue_1");
        Assert.Equal(("zaxue_1", "杂学第一重", "钓鱼时可能钓到zaxue_1"), (zaxue.txtName.Text, zaxue.txtDesc.Text, zaxue.txtWay.Text));
        // No book item is in the bag, so the cell says where to find one.
        Assert.True(zaxue.txtWay.Node.ActiveSelf);
    }

    [Fact]
    public void Learning_grants_the_first_level_whole_and_each_upgrade_the_difference_of_the_rows_falls_included()
    {
        PropData.Instance.AddProp("item_book_gongfa_1", 1, 0, false);
        // 200 points cover both upgrades: 40 leaves 160, and 90 more leaves 70.
        PropData.Instance.AddProp(Points, 200, 0, false);
        var screen = Open();
        var cell = Cell(screen, "gongfa_1");
        // Before learning, the cell describes what level 1 would grant.
        Assert.Equal("攻击+10 暴击+2% ", cell.txtDesc.Text);
        Assert.True(cell.btnLearn.Node.ActiveInHierarchy);

        TapOn(cell.btnLearn);
        Assert.Equal(1, BookData.Instance.GetLevel("gongfa_1"));
        // Learning uses up the single book item and no points.
        Assert.Equal(0, Held("item_book_gongfa_1"));
        Assert.Equal(10, AttrModuleData.Instance.GetAttr("battle_gongji"));
        Assert.Equal(20, ResData.Instance.Life.Decode());
        Assert.Equal("gongfa_1(1级)", cell.txtName.Text);
        Assert.True(cell.imgUpgradeBtn.Node.ActiveInHierarchy);
        // The price shown is already that of level 2.
        Assert.Equal("40", cell.txtUpgradeCost.Text);
        var toasts = Toasts();
        Assert.Contains(toasts, t => t.Contains("攻击") && t.EndsWith("+10", StringComparison.Ordinal));
        Assert.Contains(toasts, t => t.Contains("暴击") && t.EndsWith("+2%", StringComparison.Ordinal));
        Assert.Contains(toasts, t => t.Contains("shouyuan") && t.EndsWith("+20", StringComparison.Ordinal));

        // Level 2 holds the totals 25 and 1 %: the step gains 15, loses a point of crit and five of lifespan.
        TapOn(cell.imgUpgradeBtn);
        Assert.Equal(2, BookData.Instance.GetLevel("gongfa_1"));
        Assert.Equal(160, Held(Points));
        Assert.Equal("160", screen.txtCount.Text);
        // The total is 25 and not 35: an upgrade adds only the difference from the previous row,
        // 25 - 10 = 15.
        Assert.Equal(25, AttrModuleData.Instance.GetAttr("battle_gongji"));
        Assert.Equal(15, ResData.Instance.Life.Decode());
        toasts = Toasts();
        Assert.Contains(toasts, t => t.Contains("攻击") && t.EndsWith("+15", StringComparison.Ordinal));
        Assert.Contains(toasts, t => t.Contains("暴击") && t.EndsWith("-1%", StringComparison.Ordinal));
        Assert.Contains(toasts, t => t.Contains("shouyuan") && t.EndsWith("-5", StringComparison.Ordinal));

        // Level 3 lists no crit: that pair gains nothing, and the unchanged lifespan shows no toast.
        Host.Step(3);
        TapOn(cell.imgUpgradeBtn);
        Assert.Equal(3, BookData.Instance.GetLevel("gongfa_1"));
        Assert.Equal(30, AttrModuleData.Instance.GetAttr("battle_gongji"));
        Assert.Equal(15, ResData.Instance.Life.Decode());
        // The three steps run before the tap let the earlier toasts go. The crit and lifespan
        // lines of level 2 would otherwise break the last toast check.
        toasts = Toasts();
        Assert.Single(toasts, t => t.Contains("攻击") && t.EndsWith("+5", StringComparison.Ordinal));
        Assert.DoesNotContain(toasts, t => t.Contains("暴击") || t.Contains("shouyuan"));
        Assert.True(cell.imgMax.ActiveInHierarchy);
        Assert.False(cell.imgUpgradeBtn.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Short_book_points_refuse_the_upgrade_and_points_exactly_enough_leave_none()
    {
        // Sets the level directly, without the learning step, so the test starts at the upgrade to
        // level 2, which costs 40 points; 39 are given.
        BookData.Instance.SetLevel("gongfa_1", 1);
        PropData.Instance.AddProp(Points, 39, 0, false);
        var screen = Open();
        var cell = Cell(screen, "gongfa_1");
        Assert.False(cell.imgUpgradeBtn.IsInteractable());

        // The button reports itself as not interactable, yet a tap on it still has to answer with
        // the toast and must change neither level nor points.
        TapOn(cell.imgUpgradeBtn);
        Assert.Contains(BookItem.ShortToast, Toasts());
        Assert.Equal((1, 39L), (BookData.Instance.GetLevel("gongfa_1"), Held(Points)));

        // The fortieth point makes the price exact. UpdateUI redraws the cell by hand before the
        // button is read again.
        PropData.Instance.AddProp(Points, 1, 0, false);
        cell.UpdateUI();
        Assert.True(cell.imgUpgradeBtn.IsInteractable());
        TapOn(cell.imgUpgradeBtn);
        Assert.Equal((2, 0L), (BookData.Instance.GetLevel("gongfa_1"), Held(Points)));
        Assert.Equal("0", screen.txtCount.Text);
        // Level 3 costs 90 and nothing is left, so the button is off again.
        Assert.False(cell.imgUpgradeBtn.IsInteractable());
    }

    [Fact]
    public void An_upgrade_paid_in_another_item_checks_that_item_and_leaves_the_book_points()
    {
        BookData.Instance.SetLevel("mishu_1", 1);
        // 100 points would pay any points price in the table, so a refusal can only come from the
        // missing material.
        PropData.Instance.AddProp(Points, 100, 0, false);
        var screen = Open(1);
        var cell = Cell(screen, "mishu_1");

        TapOn(cell.imgUpgradeBtn);
        Assert.Contains(BookItem.ShortToast, Toasts());
        Assert.Equal(1, BookData.Instance.GetLevel("mishu_1"));

        // The cell is not redrawn here: the tap itself must read the bag as it now stands.
        PropData.Instance.AddProp("item_cailiao_1", 3, 0, false);
        TapOn(cell.imgUpgradeBtn);
        Assert.Equal(2, BookData.Instance.GetLevel("mishu_1"));
        Assert.Equal((0L, 100L), (Held("item_cailiao_1"), Held(Points)));
    }

    [Fact]
    public void Learning_takes_the_first_levels_count_of_book_items_and_sets_the_task_to_the_books_learned()
    {
        // One book is already learned, at level 2. The task must count books and not levels: with
        // zaxue_1 that makes 2, where adding up levels would give 3.
        BookData.Instance.SetLevel("gongfa_1", 2);
        PropData.Instance.AddProp("item_book_zaxue_1", 1, 0, false);
        var screen = Open(2);
        var cell = Cell(screen, "zaxue_1");
        // One of the two book items needed is held, so the hint stays and there is no learn button
        // yet.
        Assert.True(cell.txtWay.Node.ActiveSelf);
        Assert.False(cell.btnLearn.Node.ActiveInHierarchy);

        PropData.Instance.AddProp("item_book_zaxue_1", 1, 0, false);
        cell.UpdateUI();
        Assert.Equal("2", cell.txtLearnCost.Text);
        TapOn(cell.btnLearn);
        Assert.Equal(1, BookData.Instance.GetLevel("zaxue_1"));
        Assert.Equal(0, Held("item_book_zaxue_1"));
        Assert.Equal(2, TaskData.Instance.GetCount(BooksTask));
        // The only level: learned at once to the max mark.
        Assert.True(cell.imgMax.ActiveInHierarchy);
    }

    [Fact]
    public void The_bags_listeners_hear_a_learn_and_an_upgrade_once_each_with_the_new_level_stored()
    {
        PropData.Instance.AddProp("item_book_gongfa_1", 1, 0, false);
        PropData.Instance.AddProp(Points, 200, 0, false);
        var screen = Open();
        var cell = Cell(screen, "gongfa_1");
        // Each entry is what a listener would read at the moment of the event. A level stored
        // after the event would show up as the old number, and a second event as an extra entry.
        var heard = new List<(int Level, long Points)>();
        EventManager.AddListener(SaveFixture.NewOwner(), PropData.ChangedEvent,
            _ => heard.Add((BookData.Instance.GetLevel("gongfa_1"), Held(Points))));

        TapOn(cell.btnLearn);
        // Points are still 200, since learning is paid with the book item.
        Assert.Equal([(1, 200L)], heard);
        TapOn(cell.imgUpgradeBtn);
        Assert.Equal([(1, 200L), (2, 160L)], heard);
    }

    [Fact]
    public void A_tabs_red_dot_shows_for_a_book_that_can_be_learned_listed_or_not()
    {
        var screen = Open();
        // With an empty bag and nothing learned, no tab has anything to offer.
        Assert.All(Enumerable.Range(0, 3), t => Assert.False(screen.TabDot(t).ActiveSelf));

        // Not listed at stage 5, but its book item is in the bag.
        PropData.Instance.AddProp("item_book_gongfa_2", 1, 0, false);
        Assert.True(screen.TabDot(0).ActiveSelf);
        Assert.False(screen.TabDot(1).ActiveSelf);

        // A learned book lights its tab once its next level can be paid.
        BookData.Instance.SetLevel("mishu_1", 1);
        // Two of the three materials are not enough; the third, added below, lights the dot. The
        // screen stays open throughout, so the dots must follow the bag by themselves.
        PropData.Instance.AddProp("item_cailiao_1", 2, 0, false);
        Assert.False(screen.TabDot(1).ActiveSelf);
        PropData.Instance.AddProp("item_cailiao_1", 1, 0, false);
        Assert.True(screen.TabDot(1).ActiveSelf);
    }

    [Fact]
    public void The_book_screen_opens_on_the_tab_asked_for()
    {
        // Goes through the manager's own entry point instead of the helper above, so the passing
        // on of tab and book id is covered.
        Manager.OpenBook(1, "mishu_1");
        Host.RunFrames(1);
        var screen = Manager.FindPopup<PopupBook>()!;
        Assert.True(screen.Grid(1).Node.ActiveSelf);
        Assert.Equal("mishu_1", Cell(screen, "mishu_1").txtName.Text);
    }
}

/// <summary>The fishing manual learned from the book screen over the real lake.</summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class FishingManualTests
{
    [Fact]
    public void Learning_the_fishing_manual_opens_auto_fishing_on_the_lake_at_once()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        GameTemplates.RegisterAll();
        var autoButton = scene.buttonAuto!.Node.GetComponent<Image>()!;
        // The locked state is visible only in the button's alpha, so this value is the baseline
        // for the check after learning.
        Assert.Equal(FishScene.LockedAutoAlpha, autoButton.Color.A);
        PropData.Instance.AddProp("item_book_diaoji_1", 1, 0, false);

        var screen = GUIManager.Instance.Open<PopupBook>(book => book.Init(1, FishScene.AutoBook));
        lake.Host.RunFrames(1);
        var cell = screen.Grid(1).Items.Select(c => c.Node.GetComponent<BookItem>()!).First(c => c.Book.id == FishScene.AutoBook);
        // Calls the handler directly, as this test is about the effect on the lake and not about
        // taps.
        cell.OnClickLearn();

        // The button changes while the book screen is still open, with no reload of the lake.
        Assert.Equal(1f, autoButton.Color.A);
        // The screen is removed at once, so that auto fishing is switched on with no popup
        // standing over the lake.
        Node.DestroyImmediate(screen.Node);
        scene.OnClickAuto();
        Assert.True(scene.IsAutoOn);
    }
}
