/*
 * Drives the relic collection popup over the small tables of RelicUiTest and reads back its tabs,
 * panels and cells. A test first puts state into the shared singletons and config rows and then
 * calls Open, because the popup builds its display from what it finds there. Later changes reach
 * the open popup through taps or through RelicData.UpdateRelicEvent. Enshrine writes straight into
 * the collection while AppraisedCell fills the bag, so a test can set the two sides apart and
 * check the marks that compare them.
 */
using Angler.Game;
using Angler.Game.Relic;
using Angler.Tests.Data;

namespace Angler.Tests.Relic;

public sealed class CollectionTests : RelicUiTest
{
    /// <summary>
    /// Init runs inside the open callback, and one frame is run before the screen is handed back
    /// for reading.
    /// </summary>
    PopupArtifice Open(int index = 0)
    {
        var screen = Manager.Open<PopupArtifice>(s => s.Init(index));
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>
    /// Inactive grid items are dropped, so a test sees just the cells on show, in grid order.
    /// </summary>
    static List<ArtificeItem> Cells(ArtificePanel panel) =>
        panel.gridView.Items.Select(c => c.Node.GetComponent<ArtificeItem>()!).Where(c => c.Node.ActiveSelf).ToList();

    /// <summary>
    /// Single makes the lookup fail when a kind is missing or shown twice.
    /// </summary>
    static ArtificeItem Cell(ArtificePanel panel, string kind) => Cells(panel).Single(c => c.Record.propId == kind);

    /// <summary>
    /// Bypasses the bag and the choose screen: the record goes directly into the collection, and no
    /// bag cell is used up.
    /// </summary>
    void Enshrine(string kind, string relicId, float ratio, string category = "renjie") =>
        RelicData.Instance.AddRelic(category, new PropStruct { propId = kind, subId = relicId, ratio = ratio, count = new EncodeNumber(1) });

    /// <summary>
    /// The fixture sets the battle level to 5 and the show passes to 0, 5 and 6. The second tab
    /// therefore appears on exact equality, and the third is one level short and stays out.
    /// </summary>
    [Fact]
    public void A_category_shows_once_the_stage_level_reaches_its_show_pass()
    {
        var screen = Open();
        Assert.Equal(["人界", "灵界"], screen.Tabs.Select(t => t.typeName.Text));
        Assert.True(screen.Panels[0].Node.ActiveSelf);
        Assert.False(screen.Panels[1].Node.ActiveSelf);
    }

    /// <summary>
    /// With the hidden row inserted, lingjie is at index 2 of the table but at index 1 among the
    /// shown tabs, and the opener must use the latter. Init(-1) stands for a category that was not
    /// found and falls back to the first tab.
    /// </summary>
    [Fact]
    public void The_opener_selects_a_category_by_its_place_among_the_shown_tabs_or_the_first()
    {
        // A category not opened yet stands first in the table.
        Save.Config.relic_tab.Insert(0, new relic_tab { id = "mojie", name = "魔界", show_pass = 99 });
        Manager.OpenRelic("lingjie");
        Host.RunFrames(1);
        var screen = Manager.FindPopup<PopupArtifice>()!;
        Assert.Equal(1, screen.SelectedIndex);
        Assert.True(screen.Panels[1].Node.ActiveSelf);

        screen.Init(0);
        Assert.Equal(0, screen.SelectedIndex);
        screen.Init(-1);
        Assert.Equal(0, screen.SelectedIndex);
    }

    [Theory]
    [InlineData(20, "16/20")]
    [InlineData(3, "3/20")]
    public void A_tab_counts_its_enshrined_kinds_up_to_sixteen_over_all_its_kinds(int enshrined, string count)
    {
        // The twenty kinds go to the second tab, so the first keeps its three fixture kinds and
        // must still read 0/3. With all twenty enshrined the left number stops at 16, while the
        // right one still counts 20.
        for (int i = 0; i < 20; i++)
        {
            var kind = "item_lingjie_" + i;
            Save.Item(kind, type: 7, stacked: 0);
            Save.Config.relic_list.Add(new relic_list { relic_id = kind, tab_id = "lingjie", priority = i });
            if (i < enshrined) Enshrine(kind, "relic_a", 0.5f, "lingjie");
        }
        var screen = Open();
        Assert.Equal(count, screen.Tabs[1].typeCount.Text);
        Assert.Equal("0/3", screen.Tabs[0].typeCount.Text);
    }

    /// <summary>
    /// The levels begin at 0, 1 and 10 appraisals. Four appraisals are thus level 2 with 10 as the
    /// next goal, giving 4/10 and a bar of 0.4. Twelve are past the last threshold, so the bar is
    /// full and the goal becomes "--".
    /// </summary>
    [Theory]
    // appraisals of the category, the level text, the progress, its text, whether it is the last level
    [InlineData(0, "[人界]鉴定等级1", 0f, "0/1", false)]
    [InlineData(4, "[人界]鉴定等级2", 0.4f, "4/10", false)]
    [InlineData(12, "[人界]鉴定等级3", 1f, "12/--", true)]
    public void The_panel_shows_the_categorys_level_its_progress_and_its_bonus(int count, string level, float progress, string text, bool isMax)
    {
        for (int i = 0; i < count; i++) PlayerData.Instance.AddRelicTypeCount("renjie");
        // The other category's rows stand between, so the next level is looked up within the category.
        Save.Config.relic_appraise_level.Insert(1, new relic_appraise_level { id = "lingjie", lv = 2, appraise_times = 3, attr_add = 0.5f });
        var panel = Open().Panels[0];
        Assert.Equal(level, panel.textLevel.Text);
        Assert.Equal(progress, panel.progressBar.value, 4);
        Assert.Equal(text, panel.progressText.Text);
        Assert.Equal(isMax, panel.IsMax);

        // The tips list the current level in green and the next one uncoloured. At the last level
        // there is no next line, which is why the box has a height of its own.
        panel.OnClickTips();
        Assert.True(panel.rtTips.Node.Parent!.ActiveSelf);
        Assert.Equal(isMax ? ArtificePanel.TipsHeightMax : ArtificePanel.TipsHeight, panel.rtTips.Size.Y);
        string expected = isMax ? "<color=#8bc990>3级:人界法宝基础属性+20%</color>"
            : count == 0 ? "<color=#8bc990>1级:人界法宝基础属性+0%</color>\n2级:人界法宝基础属性+10%"
            : "<color=#8bc990>2级:人界法宝基础属性+10%</color>\n3级:人界法宝基础属性+20%";
        Assert.Equal(expected, panel.textTips.Text);
        panel.OnClickTipsPanel();
        Assert.False(panel.rtTips.Node.Parent!.ActiveSelf);
    }

    [Fact]
    public void Cells_show_enshrined_kinds_with_their_grade_and_the_others_as_silhouettes_with_what_the_bag_holds()
    {
        // Three situations side by side: A is enshrined at 0.5 with a worse 0.4 in the bag, B is
        // held only in the bag, and C is neither enshrined nor held. Just B has something to
        // offer, so B alone carries a mark.
        Enshrine(KindA, "relic_a", 0.5f);
        AppraisedCell(KindA, "relic_a", 0.4f);
        AppraisedCell(KindB, "relic_b", 0.6f);
        var screen = Open();
        var panel = screen.Panels[0];
        // By priority: c, b, a.
        Assert.Equal([KindC, KindB, KindA], Cells(panel).Select(c => c.Record.propId));
        Host.RunFrames(2);

        var a = Cell(panel, KindA);
        Assert.Equal(KindA, a.title.Text);
        Assert.True(a.effect.Node.ActiveSelf);
        // Sprites are indexed from 0 and qualities from 1, so quality 3 must use sprite 2.
        Assert.Equal(Relic("relic_a").quality - 1, Array.IndexOf(a.effect.GetComponent<SwitchSprite>()!.sprites, a.effect.Sprite));
        Assert.False(a.tips.Node.ActiveSelf);
        var b = Cell(panel, KindB);
        Assert.Equal((ArtificeItem.Unknown, 0), (b.title.Text, b.tips.Index));
        Assert.True(b.tips.Node.ActiveSelf);
        Assert.False(b.effect.Node.ActiveSelf);
        // A silhouette is the kind's own picture tinted dark, so the sprite has to be there even
        // for an unknown kind.
        Assert.NotNull(b.icon.Sprite);
        Assert.Equal(ArtificeItem.Silhouette, b.icon.Color);
        Assert.Equal(Color.White, a.icon.Color);
        var c = Cell(panel, KindC);
        Assert.False(c.tips.Node.ActiveSelf);
        Assert.True(screen.Tabs[0].goTips.ActiveSelf);

        // A better specimen of the enshrined kind: look 1, and the dot stays for it alone.
        PropData.Instance.RemoveProp(PropData.Instance.GetProps().IndexOf(PropData.Instance.GetPropById(KindB)!));
        // B's bag cell was removed first, so the tab's dot can now come only from A, whose 0.9
        // beats the enshrined 0.5.
        AppraisedCell(KindA, "relic_a", 0.9f);
        // The cells are read right after this with no frame run in between, so the listeners have
        // to refresh them during the call.
        EventManager.TriggerEvent(RelicData.UpdateRelicEvent);
        Assert.Equal(1, Cell(panel, KindA).tips.Index);
        Assert.True(screen.Tabs[0].goTips.ActiveSelf);
    }

    [Fact]
    public void A_kind_never_obtained_says_so_and_an_enshrined_one_opens_its_detail_in_slot_mode()
    {
        Enshrine(KindA, "relic_a", 0.5f);
        var panel = Open().Panels[0];
        // C has neither an enshrined record nor a bag cell, so the tap ends in a toast.
        TapOn(Cell(panel, KindC).Node);
        Assert.Contains(ArtificeItem.NotObtainedToast, Toasts());

        TapOn(Cell(panel, KindA).Node);
        var detail = Manager.canvasNormal.Children.Select(n => n.GetComponent<RelicDetail>()).Single(d => d is not null)!;
        Assert.True(detail.btnReplace.Node.ActiveSelf);
        Assert.False(detail.btnSell.Node.ActiveSelf);
    }

    [Fact]
    public void Enshrining_from_the_choose_screen_closes_it_and_the_cell_shows_the_specimen_at_once()
    {
        var first = AppraisedCell(KindB, "relic_b", 0.3f);
        var second = AppraisedCell(KindB, "relic_b", 0.6f);
        var screen = Open();
        var panel = screen.Panels[0];
        Assert.True(screen.Tabs[0].goTips.ActiveSelf);
        TapOn(Cell(panel, KindB).Node);
        var choose = Manager.canvasNormal.Children.Select(n => n.GetComponent<ArtificeChoose>()).Single(c => c is not null)!;
        // Both specimens are offered in the order they were created, the weaker one included. As
        // nothing is enshrined yet, each button reads as a first enshrining, not as a replacement.
        Assert.Equal([first, second], choose.Records);
        var items = choose.gridView.Items.Select(n => n.Node.GetComponent<ArtificeChooseItem>()!).Where(i => i.Node.ActiveSelf).ToList();
        Assert.All(items, i => Assert.Equal(("收录", 0), (i.txtBtn.Text, i.tips.Index)));

        TapOn(items.Single(i => i.Record == second).btnReplace.Node);
        Assert.False(choose.IsAlive);
        Assert.True(second.IsEmpty());
        // The cell is looked up again after the tap, and the panel is the one opened before it, so
        // this checks a live refresh and not a reopened screen.
        var cell = Cell(panel, KindB);
        Assert.True(cell.IsEnshrined);
        Assert.Equal(KindB, cell.title.Text);
        Assert.Equal("1/3", screen.Tabs[0].typeCount.Text);
        // The one left in the bag is worse: nothing to light.
        Assert.False(screen.Tabs[0].goTips.ActiveSelf);
        Assert.Equal(1, RelicData.Instance.GetRelicCount());
    }

    [Fact]
    public void Closing_the_collection_tells_the_rest_of_the_game_and_its_own_listeners_are_gone()
    {
        var screen = Open();
        var heard = 0;
        EventManager.AddListener(SaveFixture.NewOwner(), RelicData.UpdateRelicEvent, _ => heard++);
        // The count is taken with the screen open and includes the test's own listener. That
        // listener outlives the screen, so a lower count afterwards means that the screen's own
        // were removed.
        int before = EventManager.ListenerCount(RelicData.UpdateRelicEvent);
        Node.Destroy(screen.Node);
        Host.RunFrames(1);
        Assert.Equal(1, heard);
        Assert.True(EventManager.ListenerCount(RelicData.UpdateRelicEvent) < before);
    }
}
