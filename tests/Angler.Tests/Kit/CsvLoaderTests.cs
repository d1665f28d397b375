using Angler.Kit.Res;

namespace Angler.Tests.Kit;

public class CsvLoaderTests
{
#pragma warning disable CS0649, CS0169 // filled by the loader
    sealed class Row
    {
        public string id = "";
        public int count;
        int hidden;                // non-public fields are columns too
        public long big;
        public float ratio;
        public int Hidden => hidden;
    }
#pragma warning restore CS0649, CS0169

    const string Headers = "id;count;hidden;big;ratio\n编号;数量;隐藏;大数;比例\nstring;int;int;long;float\n";

    [Fact]
    public void Only_headers_or_blank_lines_give_an_empty_table()
    {
        Assert.Empty(CsvLoader.Load<Row>("Row", Headers));
        Assert.Empty(CsvLoader.Load<Row>("Row", "\n\n" + Headers.Replace("\n", "\n\n")));
        Assert.Empty(CsvLoader.Load<Row>("Row", ""));
    }

    [Fact]
    public void Cells_fill_declared_fields_in_order_with_empty_numbers_reading_zero()
    {
        var text = Headers + "a;;3; -12 ;1.5;extra;cells\r\n\r\n b ;7;0;9000000000;\rlast;-1;2;3;0.25";
        var rows = CsvLoader.Load<Row>("Row", text);

        Assert.Equal(3, rows.Count);
        Assert.Equal(("a", 0, 3, -12L, 1.5f), (rows[0].id, rows[0].count, rows[0].Hidden, rows[0].big, rows[0].ratio));
        Assert.Equal((" b ", 7, 9000000000L, 0f), (rows[1].id, rows[1].count, rows[1].big, rows[1].ratio));
        Assert.Equal(("last", -1, 0.25f), (rows[2].id, rows[2].count, rows[2].ratio));
    }

    [Theory]
    [InlineData("a;1;2;3", "ratio", "Single", "")]        // one cell short
    [InlineData("a;x;2;3;1", "count", "Int32", "x")]
    [InlineData("a;1;2;3;1,5", "ratio", "Single", "1,5")] // the decimal point is "."
    [InlineData("a;1;2;99999999999999999999;1", "big", "Int64", "99999999999999999999")]
    public void A_bad_row_writes_three_diagnostic_lines_and_fails(string line, string field, string type, string value)
    {
        using var log = KitFixture.CaptureLog();

        Assert.Throws<FormatException>(() => CsvLoader.Load<Row>("Row", Headers + "ok;1;1;1;1\n" + line));

        Assert.Equal(
            [(true, "File:Row"), (false, "line: " + line), (true, $"Field: {field}, Type: {type}, Value: {value}")],
            log.Lines);
    }

    [Fact]
    public void The_untyped_form_returns_a_list_of_the_row_class()
    {
        var list = CsvLoader.LoadCsv("Row", Headers + "a;1;2;3;4", typeof(Row));
        Assert.IsType<List<Row>>(list);
        Assert.Single(list);
    }
}
