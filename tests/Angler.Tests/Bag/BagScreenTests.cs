/*
 * Exercises the bag screen: its capacity and locked cells, its tabs, what a cell shows, what a tap
 * opens, the relic guide and sorting. The constructor fills the configuration with three tabs and
 * five items, each test puts units into PropData, and OpenBag then builds the screen from both.
 * Tabs and items have to be added before OpenBag is called. Cells reads a panel's grid in index
 * order, so cell n in a test stands for place n of that panel's list.
 */
using Angler.Game;
using Angler.Game.Bag;
using Angler.Tests.Widgets;

namespace Angler.Tests.Bag;

public sealed class BagScreenTests : GameUiTest
{
    /// <summary>
    /// The items differ in the fields the screen looks at. With stacked 0 each unit takes a cell of
    /// its own, so two herbs fill two cells, while seven stones with stacked 1 share one cell.
    /// </summary>
    readonly item_list _fish, _relic, _shard, _stone, _herb;

    public BagScreenTests()
    {
        // Added out of priority order on purpose: "all" has priority 1 and must come first
        // although it is added second.
        var tabs = Save.Config.item_tab;
        tabs.Add(new item_tab { id = "fish", name = "鱼获", tab_type = "1", priority = 2 });
        tabs.Add(new item_tab { id = "all", name = "全部", tab_type = "0", priority = 1 });
        tabs.Add(new item_tab { id = "relic", name = "法宝", tab_type = "6,7", priority = 3 });
        _fish = Save.Item("item_fish", type: 1, stacked: 0);
        _relic = Save.Item("item_relic", type: 6, stacked: 0);
        _shard = Save.Item("item_shard", useType: 3);
        _shard.use_para = "10";
        _stone = Save.Item("item_stone", stacked: 1);
        _herb = Save.Item("item_herb", stacked: 0);
        _herb.sell_type = 1;
    }

    PopupBag OpenBag()
    {
        Manager.OpenBag();
        Host.RunFrames(3);
        // Finds the popup by walking up from its tabs node, after three frames for the grid to lay
        // out its cells.
        return UiTesting.Require("tabs").GetComponentInParent<PopupBag>()!;
    }

    // The cells of a panel in index order, as the grid first lays them out.
    static List<BagItem> Cells(BagPanel panel) => panel._gridView.Items.Select(r => r.Node.GetComponent<BagItem>()!).ToList();

    [Fact]
    public void With_capacity_20_the_grid_has_20_usable_cells_of_500_and_ten_videos_open_20_more()
    {
        PropData.Instance.AddProp(_herb, 2, 0, false);
        var bag = OpenBag();
        var panel = bag.panelList[0];
        // 500 entries: a hundred rows of five.
        float height = panel._gridView.GetComponent<ScrollView>()!.Content!.Size.Y;
        // Rows have one gap fewer than their number. Once 16 is taken off the height, adding one
        // gap makes it n times (cell + gap), so the division gives the row count exactly.
        Assert.Equal(100, (int)MathF.Round((height - 16 + BagPanel.CellGap) / (BagPanel.CellSize + BagPanel.CellGap)));
        Assert.Equal(20, panel._capacity);
        var cells = Cells(panel);
        Assert.All(cells.Take(20), c => Assert.False(c.lockIcon.ActiveSelf));
        // Cells past the capacity are still laid out, but show a lock.
        Assert.All(cells.Skip(20), c => Assert.True(c.lockIcon.ActiveSelf));
        Assert.Equal("背包容量：2/20", bag.capacity.Text);

        // Each video opens two cells, so ten of them take the capacity from 20 to 40.
        for (int i = 0; i < 10; i++)
        {
            Tap("btnVideoAd");
            Host.RunFrames(3);
        }
        Assert.Equal((40L, "背包容量：2/40"), (panel._capacity, bag.capacity.Text));
        Assert.All(Cells(panel).Where((_, i) => i < 40), c => Assert.False(c.lockIcon.ActiveSelf));
        Assert.All(Cells(panel).Where((_, i) => i >= 40), c => Assert.True(c.lockIcon.ActiveSelf));
    }

    [Fact]
    public void The_capacity_button_goes_once_the_bag_reaches_500()
    {
        // 478 unlocked cells on top of the first 20 make 498, so a single video reaches the limit
        // of 500 and the button has to go.
        PlayerData.Instance.BagUnlockCount = new EncodeNumber(478);
        var bag = OpenBag();
        Assert.True(bag.btnVideoAd.Node.ActiveSelf);
        Tap("btnVideoAd");
        Host.RunFrames(3);
        Assert.Equal(500, PlayerData.Instance.BagCapacity());
        Assert.False(bag.btnVideoAd.Node.ActiveSelf);
    }

    [Fact]
    public void Tabs_follow_their_priority_and_each_shows_the_cells_of_its_types()
    {
        var props = PropData.Instance;
        props.AddProp(_herb, 1, 0, false);
        props.AddProp(_fish, 1, 0, false);
        props.AddProp(_relic, 1, 0, false);
        var bag = OpenBag();
        Assert.Equal(["tab_all", "tab_fish", "tab_relic"], bag.tabs.Node.Children.Select(c => c.Name));
        Assert.Equal(["全部", "鱼获", "法宝"], bag.tabs.Node.Children.Select(c => c.Find("text")!.GetComponent<Label>()!.Text));

        Tap("tab_fish");
        Host.RunFrames(2);
        var fish = bag.panelList[1];
        Assert.True(fish.Node.ActiveSelf);
        Assert.False(bag.panelList[0].Node.ActiveSelf);
        // The fish sits second in the bag, after the herb, but the tab's own list holds it alone,
        // so it moves up to the panel's first cell and the next one is empty.
        Assert.Equal([_fish.id], fish._listData.Select(c => c.propId));
        Assert.Equal(_fish, Cells(fish)[0].propData);
        Assert.Null(Cells(fish)[1].propData);
    }

    [Fact]
    public void Six_tabs_share_the_row_each_inside_it_apart_from_the_next_and_showing_its_name()
    {
        var tabs = Save.Config.item_tab;
        tabs.Add(new item_tab { id = "prop", name = "道具", tab_type = "0,2,3", priority = 4 });
        tabs.Add(new item_tab { id = "book", name = "功法", tab_type = "4", priority = 5 });
        tabs.Add(new item_tab { id = "field", name = "灵田", tab_type = "8", priority = 6 });
        var bag = OpenBag();
        var row = bag.tabs.Node;
        var own = row.Rect.LocalRect;
        var boxes = row.Children.Select(c => c.Rect.GetBoundsIn(row.Rect)).ToList();
        Assert.Equal(6, boxes.Count);
        // The 0.01 allows for rounding in the layout. The lower bound on width keeps the tabs from
        // passing by shrinking to almost nothing.
        Assert.All(boxes, b => Assert.True(b.X >= own.X - 0.01f && b.XMax <= own.XMax + 0.01f && b.Width > 64, b.ToString()));
        for (int i = 1; i < boxes.Count; i++) Assert.True(boxes[i].X >= boxes[i - 1].XMax, "tab " + i + " overlaps the one before");
        // The row stands inside the bag, and each name inside its tab on one line.
        var panel = bag.tabs.Node.Parent!.Rect;
        var rowInBag = row.Rect.GetBoundsIn(panel);
        Assert.True(rowInBag.X >= panel.LocalRect.X && rowInBag.XMax <= panel.LocalRect.XMax);
        foreach (var tab in row.Children)
        {
            var label = tab.Find("text")!.GetComponent<Label>()!;
            Assert.Equal(tab.Rect.Size, label.Rect.Size);
            // The label is as large as its tab, so a preferred width within the tab's means the
            // name fits on one line.
            Assert.True(label.PreferredWidth <= tab.Rect.Width, label.Text);
        }

        Tap("tab_field");
        Host.RunFrames(2);
        // Panels follow the tabs' priority order, so the tab with priority 6 owns panel 5.
        Assert.True(bag.panelList[5].Node.ActiveSelf);
    }

    [Fact]
    public void A_synthesis_cell_shows_its_progress_and_a_stacked_cell_its_count()
    {
        var props = PropData.Instance;
        props.AddProp(_shard, 25, 0, false);
        props.AddProp(_stone, 7, 0, false);
        props.AddProp(_herb, 1, 0, false);
        var cells = Cells(OpenBag().panelList[0]);

        // The shard's use_para is 10 and 25 are held, hence "25/10". The progress bar takes the
        // place of the plain count, which stays hidden on this cell.
        Assert.Equal((true, "25/10"), (cells[0].progressBar.Node.ActiveSelf, cells[0].progressText.Text));
        Assert.False(cells[0].CountText!.Node.ActiveSelf);
        Assert.Equal((false, true, "7"), (cells[1].progressBar.Node.ActiveSelf, cells[1].CountText!.Node.ActiveSelf, cells[1].CountText!.Text));
        // A herb does not stack, so its cell has no number to show.
        Assert.False(cells[2].CountText!.Node.ActiveSelf);
    }

    [Fact]
    public void A_tap_opens_a_relics_detail_an_items_detail_or_the_plain_intro()
    {
        var opened = new List<string>();
        // Replaces the hook with a recorder, so the test sees which relic was asked for without
        // opening a detail screen.
        GameHooks.Bag.OpenRelicDetail = (cell, row, isTips) => opened.Add("relic " + row.id + " " + isTips);
        var props = PropData.Instance;
        props.AddProp(_relic, 1, 0, false);
        props.AddProp(_herb, 1, 0, false);
        props.AddProp(_stone, 1, 0, false);
        var cells = Cells(OpenBag().panelList[0]);

        cells[0].OnClickSelf();
        Assert.Equal(["relic item_relic True"], opened);
        // Opening a relic also completes the guide step that points at relics.
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(PopupBag.RelicGuide));

        cells[1].OnClickSelf();
        Host.RunFrames(1);
        var detail = Manager.FindPopup("PrefabPropDetail")!.GetComponent<PropDetail>()!;
        // The detail must hold the very cell object from the bag, not an equal one; index 1 is the
        // herb, added second.
        Assert.Same(props.GetPropByIndex(1), detail._propStruct);
        detail.Close();

        // The stone, unlike the herb, has no sell_type set here, and its tap leads to the plain
        // intro.
        cells[2].OnClickSelf();
        Host.RunFrames(2);
        Assert.NotNull(Manager.FindPopup("PrefabPropIntro"));
    }

    /// <summary>
    /// The guide shows only in the first row, where the earlier step is finished and the relic step
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_relic_guide_points_at_the_first_unappraised_relic_between_its_two_steps(bool before, bool after, bool guided)
    {
        if (before) NewbieGuideData.Instance.FinishGuide(PopupBag.RelicGuideBefore);
        if (after) NewbieGuideData.Instance.FinishGuide(PopupBag.RelicGuide);
        PropData.Instance.AddProp(_herb, 1, 0, false);
        PropData.Instance.AddProp(_relic, 1, 0, false);
        var cells = Cells(OpenBag().panelList[0]);
        var guide = Manager.canvasNormal.Children.Select(c => c.GetComponent<NewbieGuide>()).FirstOrDefault(g => g is not null);
        Assert.Equal(guided, guide is not null);
        // The herb fills cell 0, so a guide aimed simply at the first cell would fail here.
        if (guided) Assert.Same(cells[1].Node.Rect, guide!.Target);
    }

    [Fact]
    public void Sorting_closes_the_gaps_and_every_change_of_the_bag_refreshes_the_screen()
    {
        var props = PropData.Instance;
        props.AddProp(_herb, 2, 0, false);
        props.AddProp(_stone, 1, 0, false);
        // Empties cell 0 but keeps its place: of two herbs and a stone, two units remain behind a
        // gap, which the sort below must close.
        props.RemoveProp(0);
        var bag = OpenBag();
        var cells = Cells(bag.panelList[0]);
        Assert.Null(cells[0].propData);
        Tap("btnSort");
        Host.RunFrames(1);
        Assert.Equal(2, props.GetProps().Count);
        Assert.NotNull(cells[0].propData);

        // Nothing is tapped and no frame is run after this change, so the label and the cell must
        // refresh while AddProp runs.
        props.AddProp(_fish, 1, 0, false);
        Assert.Equal("背包容量：3/20", bag.capacity.Text);
        Assert.Equal(_fish, cells[2].propData);
    }
}
