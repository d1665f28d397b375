/*
 * Plays one relic from the cast to the collection on LakeFixture, with taps on the screen instead
 * of calls into the popups. Each stage hands the next its state: the scripted catch fills a bag
 * cell, the appraisal turns that same cell into a relic, and enshrining empties it again. Expected
 * prices, names and totals are read from the tables, since the test does not supply them itself.
 * The test writes to process-wide singletons, and the xUnit collection keeps it from running in
 * parallel with other classes of that collection.
 */
using Angler.Game;
using Angler.Game.Fishing;
using Angler.Game.Relic;
using Angler.Tests.Data;
using Angler.Tests.Fishing;

namespace Angler.Tests.Relic;

/// <summary>The road of one relic on the real lake and the shipped tables: caught, appraised from its catch popup, kept and found in the collection.</summary>
[Collection(DataCollection.Name)]
public sealed class RelicRoadTests
{
    const string Unappraised = "item_fabao_wjd_renjie";

    [Fact]
    public void A_relic_caught_on_the_lake_is_appraised_from_its_catch_popup_kept_and_enshrined_in_the_collection()
    {
        using var lake = new LakeFixture(seed: 3);
        var scene = lake.LoadLake();
        var host = lake.Host;
        // Joins the screens through their hooks before any popup is opened.
        GameHooks.Connect();
        // The next catch is scripted to be an unappraised relic.
        PlayerData.Instance.FishCount = new EncodeNumber(10);
        // The count stands at 10, so the row for catch 11 applies to the next fish landed.
        DataSource.dataConfig.fishing_time.Add(new fishing_time { id = "road_relic", times = 11, item_id = Unappraised, weight_min = 1, weight_max = 1 });
        ResData.Instance.LingShi = new EncodeNumber(1000);
        ResData.Instance.Vitality = new EncodeNumber(100);
        var manager = GUIManager.Instance;

        // A cast may end without a catch, so up to ten are tried. The scripted row stays due as
        // long as the count has not moved on.
        for (int cast = 0; cast < 10 && !PopupCatch.IsOpen(); cast++)
        {
            host.RunUntil(() => scene.buttonCast.Enabled && !DataManager.isCatchingFish, 10);
            host.Headless!.Tap(UiTesting.ScreenCentre(scene.buttonCast.Node));
            // Waits for either end of a cast: the popup is open, or the line is back and the
            // button can be used again.
            host.RunUntil(() => PopupCatch.IsOpen() || (!DataManager.isCatchingFish && scene.buttonCast.Enabled), 20);
        }
        var popup = manager.canvasNormal.Children.Select(c => c.GetComponent<PopupCatch>()).Single(p => p is not null)!;
        Assert.Equal(Unappraised, popup.PropRow.id);
        Assert.True(popup.menuRelic.ActiveSelf);
        // The price is text in the table and is parsed with the invariant culture, so the
        // machine's settings do not affect it.
        var price = long.Parse(popup.PropRow.use_para, System.Globalization.CultureInfo.InvariantCulture);

        host.Tap("btnAppraisalNormal");
        host.RunFrames(2);
        Assert.Equal(1000 - price, ResData.Instance.LingShi.Decode());
        Assert.False(PopupCatch.IsOpen());
        var appraisal = manager.canvasNormal.Children.Select(c => c.GetComponent<PopupAppraisal>()).Single(a => a is not null)!;
        // The cell is held from here on, because the appraisal rewrites this object and its
        // unappraised id can no longer be used to find it.
        var cell = appraisal.Slot;
        Assert.Same(cell, PropData.Instance.GetPropById(Unappraised));

        host.Step(0.3f);
        host.Headless!.Tap(UiTesting.ScreenCentre(appraisal.Candidates[1].ShapeNode));
        host.Step(0.3f);
        // The pieces are copied to a list first, so a tap that changes the collection cannot break
        // the loop.
        foreach (var piece in appraisal.Picked!.MaskPieces.ToList())
        {
            host.Headless.Tap(UiTesting.ScreenCentre(piece));
            host.RunFrames(2);
        }
        host.Step(1.3f);
        Assert.True(appraisal.artificePanel.ActiveSelf);

        // The result is kept in the bag as soon as it shows.
        var relic = RelicData.GetRelicData(cell.subId)!;
        Assert.Equal((relic.relic_id, PropType.Relic), (cell.propId, cell.type));
        Assert.InRange(cell.ratio, 0, 1);
        // Checks the stored save as well as memory: the result must be written before any button
        // on the result panel is pressed.
        Assert.Contains(cell.subId, SaveFixture.Stored(nameof(PropData)));
        Assert.Equal(1, PlayerData.Instance.GetRelicTypeCount(relic.included_type));

        host.Headless.Tap(UiTesting.ScreenCentre(appraisal.btnArtifice.Node));
        host.RunFrames(2);
        Assert.False(appraisal.IsAlive);
        Assert.True(cell.IsEmpty());
        // The row was read before enshrining, as the cell is empty by now and can no longer name
        // its relic.
        var enshrined = RelicData.Instance.GetRelic(relic.included_type, relic.relic_id)!;
        Assert.Equal(relic.id, enshrined.subId);

        manager.OpenRelic(relic.included_type);
        host.RunFrames(1);
        var collection = manager.FindPopup<PopupArtifice>()!;
        int total = DataSource.dataConfig.relic_list.Count(l => l.tab_id == relic.included_type);
        // The selected index is used because the tab's place depends on which categories are
        // shown, not on the table's order.
        Assert.Equal("1/" + total, collection.Tabs[collection.SelectedIndex].typeCount.Text);
        var kind = collection.Panels[collection.SelectedIndex].gridView.Items.Select(c => c.Node.GetComponent<ArtificeItem>()!)
            .Single(c => c.Node.ActiveSelf && c.Record.propId == relic.relic_id);
        Assert.True(kind.IsEnshrined);
        Assert.Equal(PropData.GetPropData(relic.relic_id)!.name, kind.title.Text);
    }
}
