/*
 * Opens a fish, a relic, a herb and a bag on their popups in turn and measures each card in its
 * own coordinates. The item rows come from the loaded tables and the stage panel from the loaded
 * lake scene, so a change to a table, a picture or the layout can fail the test. Each popup is
 * destroyed before the next one opens, which keeps every measurement to a single card.
 */
using Angler.Game;
using Angler.Game.Fishing;

namespace Angler.Tests.Fishing.Popups;

/// <summary>The catch and bag popups over the real lake, on the shipped tables and pictures.</summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class CatchCardTests
{
    [Fact]
    public void Each_catch_stands_whole_on_its_card_and_leaves_the_stage_panel_uncovered()
    {
        using var lake = new LakeFixture();
        GameTemplates.RegisterAll();
        var scene = lake.LoadLake();
        var stagePanel = scene.textTitle!.Node.Parent!;
        var rows = DataSource.dataConfig.item_list;
        var fish = rows.First(r => r.type == (int)PropType.Fish && r.quality > 0);
        var relic = rows.First(r => r.type == (int)PropType.UnRelic);
        var herb = rows.First(r => r.type == (int)PropType.Other);
        var bag = rows.First(r => r.type == (int)PropType.Bag);

        foreach (var (name, open) in new (string, Func<Component>)[]
        {
            ("fish", () => PopupCatch.Create(fish, 2.35f)),
            ("relic", () => PopupCatch.Create(relic, 1)),
            ("herb", () => PopupCatch.Create(herb, 1)),
            ("bag", () => PopupSmallBag.Create(bag)),
        })
        {
            var popup = open();
            lake.Host.RunFrames(3);   // the pictures arrive and take their size
            // Either name marks the card's node; with neither present the test stops here on a
            // null.
            var card = (popup.Node.FindDeep("card") ?? popup.Node.FindDeep("rectBackground"))!.Rect;
            Assert.True(stagePanel.Rect.GetBoundsIn(card).Intersect(card.LocalRect).IsEmpty, name + ": the card covers the stage panel");
            foreach (var graphic in card.Node.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.Node.ActiveInHierarchy) continue;
                // Measured in the card's space, so the result does not depend on where the card
                // stands on the screen.
                var bounds = graphic.Rect.GetBoundsIn(card);
                Assert.True(card.LocalRect.Contains(bounds.Min) && card.LocalRect.Contains(bounds.Max), $"{name}: {graphic.Node.Name} leaves the card");
            }
            Node.DestroyImmediate(popup.Node);
        }
    }
}
