/*
 * Pins the exact layout of an order card by turning it into text and comparing it with the
 * expected string. The test writes the demands and reward into the config, loads the farm on an
 * empty board and describes the open card. It then fills the board, fires the update event and
 * describes the same card with its done button showing. Describe measures each visible part
 * relative to the card, and F keeps the numbers stable across rounding and culture.
 */
using System.Globalization;
using System.Text;
using Angler.Game.Farm;

namespace Angler.Tests.Farm;

/// <summary>The order card's size and where its parts stand, for few and many demands and short and long rewards, open and met.</summary>
public sealed class FarmOrderCardLayoutTests : FarmTest
{
    /// <summary>
    /// Coin is a single short reward. Long has four whose widths follow their digits: 38 for one
    /// digit and 10 for each further one, so 123456 takes 88 and 98765 takes 78.
    /// </summary>
    const string Coin = "item_lingtianbi,5", Long = "item_lingtianbi,123456|item_lingtianjingyan,98765|box_1,3|item_lingtianbi,7";

    /// <summary>
    /// Demands are 64 wide with gaps of 11, so three need 214 and five need 364; one or two fall
    /// back to the least width, 178. The long rewards need 260 with their gaps of 6; a gap of 8,
    /// the button's 64 and a margin of 8 on both sides make 348. The wider need wins. An open card
    /// centres the rewards alone, a met one centres rewards and button together: (178 - 38 - 8 -
    /// 64) / 2 = 34.
    /// </summary>
    [Theory]
    [InlineData(1, Coin,
        "178x116 cell(57,20,64,64) reward(70,85,38,26)",
        "178x116 cell(57,20,64,64) reward(34,83,38,26) done(80,81,64,30)")]
    [InlineData(2, Coin,
        "178x116 cell(19.5,20,64,64) cell(94.5,20,64,64) reward(70,85,38,26)",
        "178x116 cell(19.5,20,64,64) cell(94.5,20,64,64) reward(34,83,38,26) done(80,81,64,30)")]
    [InlineData(3, Coin,
        "214x116 cell(0,20,64,64) cell(75,20,64,64) cell(150,20,64,64) reward(88,85,38,26)",
        "214x116 cell(0,20,64,64) cell(75,20,64,64) cell(150,20,64,64) reward(52,83,38,26) done(98,81,64,30)")]
    [InlineData(1, Long,
        "348x116 cell(142,20,64,64) reward(44,85,88,26) reward(138,85,78,26) reward(222,85,38,26) reward(266,85,38,26)",
        "348x116 cell(142,20,64,64) reward(8,83,88,26) reward(102,83,78,26) reward(186,83,38,26) reward(230,83,38,26) done(276,81,64,30)")]
    [InlineData(4, Long,
        "348x116 cell(29.5,20,64,64) cell(104.5,20,64,64) cell(179.5,20,64,64) cell(254.5,20,64,64) reward(44,85,88,26) reward(138,85,78,26) reward(222,85,38,26) reward(266,85,38,26)",
        "348x116 cell(29.5,20,64,64) cell(104.5,20,64,64) cell(179.5,20,64,64) cell(254.5,20,64,64) reward(8,83,88,26) reward(102,83,78,26) reward(186,83,38,26) reward(230,83,38,26) done(276,81,64,30)")]
    [InlineData(5, Long,
        "364x116 cell(0,20,64,64) cell(75,20,64,64) cell(150,20,64,64) cell(225,20,64,64) cell(300,20,64,64) reward(52,85,88,26) reward(146,85,78,26) reward(230,85,38,26) reward(274,85,38,26)",
        "364x116 cell(0,20,64,64) cell(75,20,64,64) cell(150,20,64,64) cell(225,20,64,64) cell(300,20,64,64) reward(16,83,88,26) reward(110,83,78,26) reward(194,83,38,26) reward(238,83,38,26) done(284,81,64,30)")]
    public void An_order_card_is_as_wide_as_its_demands_or_its_rewards_with_the_done_buttons_room_and_never_narrower_than_its_least(
        int demands, string reward, string open, string met)
    {
        var ids = Enumerable.Range(1, demands).Select(i => "a_" + i).ToArray();
        // The order must be changed before the load, because the card is built from it.
        var order = Save.Config.field_order.Find(o => o.id == MainOrder)!;
        order.demand = string.Join('|', ids.Select(id => id + ",1"));
        order.reward = reward;
        Board();
        LoadFarm();
        var card = Card(MainOrder);
        Assert.Equal(open, Describe(card));

        // Met while the card stands: the done button shows in the room kept for it.
        Board(ids.Select((id, i) => Free(i, id)).ToArray());
        // The event makes the standing card count again. The same card object is described twice,
        // so this checks that its width holds while the parts move.
        EventManager.TriggerEvent(FarmKey.UpdateTask);
        Host.RunFrames(1);
        Assert.Equal(met, Describe(card));
    }

    // The card's size, then each part's rectangle in the card (x, y from its top-left corner, y down).
    static string Describe(FarmTaskItem card)
    {
        var rect = card.Node.Rect;
        var own = rect.LocalRect;
        var s = new StringBuilder(F(own.Width)).Append('x').Append(F(own.Height));
        void Part(string name, Node node)
        {
            // A hidden part is left out of the text, which is why the expected strings for open
            // cards have no "done".
            if (!node.ActiveInHierarchy) return;
            var b = node.Rect.GetBoundsIn(rect);
            // The engine's y grows upward from the bottom edge. Subtracting the part's top from
            // the card's top turns it into a distance down from the top, such as 20 for a demand.
            s.Append(' ').Append(name).Append('(').Append(F(b.X - own.X)).Append(',').Append(F(own.YMax - b.YMax)).Append(',')
                .Append(F(b.Width)).Append(',').Append(F(b.Height)).Append(')');
        }
        foreach (var cell in card.Cells) Part("cell", cell.Node);
        foreach (var reward in card.rewardTransform.Children) Part("reward", reward);
        Part("done", card.goBtn.Node);
        return s.ToString();
    }

    /// <summary>
    /// One decimal keeps values such as 19.5 and drops float noise. The invariant culture keeps the
    /// point from becoming a comma on some machines, which would break the comparison.
    /// </summary>
    static string F(float v) => MathF.Round(v, 1).ToString(CultureInfo.InvariantCulture);
}
