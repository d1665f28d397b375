using System.Globalization;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Tests.KitUI;

/// <summary>The kit's placing parts: corner close buttons, player rows and cell lists place what they hold themselves.</summary>
public sealed class KitLayoutTests : KitUiTest
{
    [Theory]
    [InlineData(620, 520)]
    [InlineData(700, 1440)]
    public void A_titled_panels_close_button_sits_in_its_corner_on_the_title_band_and_closes(float width, float height)
    {
        int closed = 0;
        var panel = TitledPanel("标题", (width, height), () => closed++);
        var close = panel.Node.Find("btnClose")!;
        var band = panel.Node.Find("titleBand")!;

        var bounds = close.Rect.GetBoundsIn(panel.Node.Rect);
        Assert.Equal(width / 2 - CloseInsetX, bounds.XMax, 3);
        Assert.Equal(band.Rect.GetBoundsIn(panel.Node.Rect).Center.Y, bounds.Center.Y, 3);

        close.GetComponent<ButtonExt>()!.OnClick.Invoke();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_player_row_puts_the_head_then_its_lines_from_the_left_and_the_button_against_the_right_and_reflows_a_hidden_line()
    {
        Label name, power, points;
        var row = PlayerRow("row", (660, 160), Panel("head", (100, 100)),
            [name = Text("textName", "名字", 32), power = Text("textPower", "战力 100", 26), points = Text("textPoints", "积分 1000", 26)],
            trailing: Button("btnGo", "挑战", (150, 76)));
        Host.RunFrames(1);
        RectF In(string n) => row.Node.FindDeep(n)!.Rect.GetBoundsIn(row.Node.Rect);

        Assert.Equal(-330 + RowInset, In("head").X, 3);
        Assert.Equal(330 - RowInset, In("btnGo").XMax, 3);
        Assert.Equal(In("textName").X, In("textPoints").X, 3);
        Assert.True(In("textName").X > In("head").XMax);
        // Head and button stand on the row's middle line, neither raised nor lowered by the side margin.
        Assert.Equal((0f, 0f), (In("head").Center.Y, In("btnGo").Center.Y));
        Assert.True(In("textName").Y > In("textPower").YMax && In("textPower").Y > In("textPoints").YMax);

        // Hiding a value moves the ones below it up: nothing is moved by hand.
        float pointsTop = In("textPoints").YMax;
        power.Node.SetActive(false);
        Host.RunFrames(1);
        Assert.True(In("textPoints").YMax > pointsTop);
    }

    [Fact]
    public void A_cell_list_fills_each_shown_copy_of_its_cell_with_its_entry_through_the_cells_own_type()
    {
        var shown = new Dictionary<int, Label>();
        var list = CellList("list", (600, 500), Text("cell", "", 28, Color.Black, (600, 100)),
            (index, cell) =>
            {
                cell.Text = "第" + index.ToString(CultureInfo.InvariantCulture);
                shown[index] = cell;
            },
            new Padding(0, 0, 10, 10), (0, 10));
        list.Under(Manager.Node);
        list.UpdateCount(20);
        Host.RunFrames(1);

        // 500 high with 110 a row: five rows show at once, and the first is the first entry.
        Assert.Equal([0, 1, 2, 3, 4], shown.Keys.Order().Take(5));
        Assert.All(shown, e => Assert.Equal("第" + e.Key.ToString(CultureInfo.InvariantCulture), e.Value.Text));
        Assert.False(list.prefabItem.ActiveSelf);
    }
}
