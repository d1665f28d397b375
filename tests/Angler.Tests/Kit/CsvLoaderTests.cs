/*
 * Checks how the loader turns semicolon-separated tables into lists of typed rows. A table opens
 * with three header lines, and the cells of each later line fill the row type's fields in declared
 * order, private ones included. The tests cover line ends, number forms, error messages, sharing
 * of repeated texts, file encodings and the compiled readers for row types read often. The loader
 * keeps a read buffer between tables and counts what it has read, so some tests load several
 * tables in a set order.
 */
using System.Globalization;
using System.Text;
using Angler.Kit.Res;

namespace Angler.Tests.Kit;

public class CsvLoaderTests
{
#pragma warning disable CS0649, CS0169 // filled by the loader
    sealed class Row
    {
        /// <summary>
        /// The order of the fields is the order of the columns, so moving one changes which cell it
        /// receives.
        /// </summary>
        public string id = "";
        public int count;
        int hidden;                // non-public fields are columns too
        public long big;
        public float ratio;
        public int Hidden => hidden;
    }
#pragma warning restore CS0649, CS0169

    /// <summary>
    /// Three lines that yield no rows: field names, Chinese captions and types.
    /// </summary>
    const string Headers = "id;count;hidden;big;ratio\n编号;数量;隐藏;大数;比例\nstring;int;int;long;float\n";

    [Fact]
    public void Only_headers_or_blank_lines_give_an_empty_table()
    {
        Assert.Empty(CsvLoader.Load<Row>("Row", Headers));
        // Blank lines between the headers are passed over and do not count towards the three.
        Assert.Empty(CsvLoader.Load<Row>("Row", "\n\n" + Headers.Replace("\n", "\n\n")));
        Assert.Empty(CsvLoader.Load<Row>("Row", ""));
    }

    [Fact]
    public void Cells_fill_declared_fields_in_order_with_empty_numbers_reading_zero()
    {
        // The first row has an empty number, a padded number and two cells too many, and a blank
        // line follows it. The second keeps the spaces around its text and leaves the last number
        // empty. The lines end in CR LF, in a lone CR and, for the last row, in nothing.
        var text = Headers + "a;;3; -12 ;1.5;extra;cells\r\n\r\n b ;7;0;9000000000;\rlast;-1;2;3;0.25";
        var rows = CsvLoader.Load<Row>("Row", text);

        Assert.Equal(3, rows.Count);
        Assert.Equal(("a", 0, 3, -12L, 1.5f), (rows[0].id, rows[0].count, rows[0].Hidden, rows[0].big, rows[0].ratio));
        Assert.Equal((" b ", 7, 9000000000L, 0f), (rows[1].id, rows[1].count, rows[1].big, rows[1].ratio));
        Assert.Equal(("last", -1, 0.25f), (rows[2].id, rows[2].count, rows[2].ratio));
    }

    [Fact]
    public void Lines_ended_by_lone_carriage_returns_all_become_rows()
    {
        // The rows' list is sized from the line feeds: here there are none.
        var lines = Enumerable.Range(0, 9).Select(i => $"r{i};{i};0;0;0").ToList();
        // Header lines and rows alike are separated by CR alone, so the three headers must be
        // recognised without a line feed too.
        var rows = CsvLoader.Load<Row>("Row", Headers.Replace('\n', '\r') + string.Join('\r', lines));

        Assert.Equal(lines.Select((_, i) => ("r" + i, i)), rows.Select(r => (r.id, r.count)));
    }

    /// <summary>
    /// The first case stops before its last cell, which is an error with an empty value, whereas a
    /// cell that is present but empty reads as zero.
    /// </summary>
    [Theory]
    [InlineData("a;1;2;3", "ratio", "Single", "")]        // one cell short
    [InlineData("a;x;2;3;1", "count", "Int32", "x")]
    [InlineData("a;1;2;3;1,5", "ratio", "Single", "1,5")] // the decimal point is "."
    [InlineData("a;1;2;99999999999999999999;1", "big", "Int64", "99999999999999999999")]
    public void A_bad_row_writes_three_diagnostic_lines_and_fails(string line, string field, string type, string value)
    {
        using var log = KitFixture.CaptureLog();

        // The good row ahead of the bad one shows that the lines logged concern the failing row
        // alone.
        Assert.Throws<FormatException>(() => CsvLoader.Load<Row>("Row", Headers + "ok;1;1;1;1\n" + line));

        Assert.Equal(
            [(true, "File:Row"), (false, "line: " + line), (true, $"Field: {field}, Type: {type}, Value: {value}")],
            log.Lines);
    }

    [Fact]
    public void The_untyped_form_returns_a_list_of_the_row_class()
    {
        var list = CsvLoader.LoadCsv("Row", Headers + "a;1;2;3;4", typeof(Row));
        // IsType accepts the exact type only, so the untyped call must build a real List<Row> that
        // callers can cast to.
        Assert.IsType<List<Row>>(list);
        Assert.Single(list);
    }

#pragma warning disable CS0649 // filled by the loader
    sealed class Numbers
    {
        public int i;
        public long l;
        public float f;
    }

    struct Pair
    {
        public string name;
        public int count;
    }
#pragma warning restore CS0649

    [Theory]
    // Short plain digits and the forms the standard conversion also takes: white space, signs, leading
    // zeros, the largest values, exponents, fractions past what a float holds exactly.
    [InlineData("7;-9;0.25")]
    [InlineData(" 12 ;+5;-0.0")]
    [InlineData("007;0009;.5")]
    [InlineData("2147483647;9223372036854775807;5.")]
    [InlineData("-2147483648;-9223372036854775808;1e3")]
    [InlineData("123456789;123456789012345678;16777217")]
    [InlineData("-1;1;0.1")]
    [InlineData("0;0;3.4028235E+38")]
    [InlineData("1;1;123456.789")]
    [InlineData("1;1;0.30000001192092896")]
    public void Numbers_read_as_the_standard_conversion_reads_them(string line)
    {
        // The expected values come from the platform's own parsing in the invariant culture.
        // Awkward cases need no figures written out: 16777217 has no float of its own, and both
        // sides must round it alike.
        var cells = line.Split(';');
        var row = CsvLoader.Load<Numbers>("Numbers", "i;l;f\nint;long;float\n整;长;浮\n" + line).Single();

        Assert.Equal(int.Parse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture), row.i);
        Assert.Equal(long.Parse(cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture), row.l);
        // Bit for bit: the same float, negative zero included.
        Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(cells[2], NumberStyles.Float, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(row.f));
    }

    /// <summary>
    /// The first two numbers are one past the largest int and long. The others are full-width
    /// digits, a second decimal point, a space after the sign and a sign without digits.
    /// </summary>
    [Theory]
    [InlineData("2147483648;1;1", "i", "Int32", "2147483648")]
    [InlineData("1;9223372036854775808;1", "l", "Int64", "9223372036854775808")]
    [InlineData("１２;1;1", "i", "Int32", "１２")]
    [InlineData("1;1;1.2.3", "f", "Single", "1.2.3")]
    [InlineData("1;- 1;1", "l", "Int64", "- 1")]
    [InlineData("1;1;-", "f", "Single", "-")]
    public void A_number_out_of_range_or_of_another_form_fails_with_its_field(string line, string field, string type, string value)
    {
        using var log = KitFixture.CaptureLog();

        Assert.Throws<FormatException>(() => CsvLoader.Load<Numbers>("Numbers", "i;l;f\nint;long;float\n整;长;浮\n" + line));

        Assert.Equal((true, $"Field: {field}, Type: {type}, Value: {value}"), log.Lines[^1]);
    }

    [Fact]
    public void Long_lines_and_long_cells_are_cut_at_their_separators()
    {
        var name = string.Concat(Enumerable.Repeat("很长的名字", 9)); // 135 bytes of UTF-8
        var extra = string.Join(';', Enumerable.Range(0, 40));
        // The first row has a text of 33 characters, an empty number, 18 nines, which fit a long,
        // and 40 surplus cells that must be skipped. The second row then has to start at the right
        // place.
        var text = Headers + "id_" + new string('x', 30) + ";;17;" + new string('9', 18) + ";0.5;" + extra + "\n" + name + ";1;2;3;4";

        var rows = CsvLoader.Load<Row>("Row", text);

        Assert.Equal(("id_" + new string('x', 30), 0, 17, 999999999999999999L, 0.5f),
            (rows[0].id, rows[0].count, rows[0].Hidden, rows[0].big, rows[0].ratio));
        Assert.Equal((name, 1, 2, 3L, 4f), (rows[1].id, rows[1].count, rows[1].Hidden, rows[1].big, rows[1].ratio));
    }

    [Fact]
    public void A_row_struct_reads_like_a_row_class()
    {
        // The last line is a lone separator: not a blank line but two empty cells, so it makes a
        // row of an empty text and zero.
        var rows = CsvLoader.Load<Pair>("Pair", "name;count\nstring;int\n名;数\n鱼;3\n;");

        Assert.Equal([("鱼", 3), ("", 0)], rows.Select(r => (r.name, r.count)));
    }

#pragma warning disable CS0649 // filled by the loader
    struct Texts
    {
        public string kind, name;
    }
#pragma warning restore CS0649

    [Fact]
    public void Repeated_texts_are_shared_and_near_equal_ones_stay_apart()
    {
        // The kinds repeat texts that differ only by a space, a byte or a character; the names are unique at first
        // (so their column stops sharing) and then repeat.
        string[] kinds = ["鱼", "鱼竿", "a", "a ", "ab", "b", "鱼 "];
        // The kinds come round every 7 rows. The names are all different for 60 rows and then the
        // same for 40.
        var lines = Enumerable.Range(0, 100).Select(i => (kinds[i % kinds.Length], i < 60 ? "名" + i : "同名")).ToList();
        var text = "kind;name\nstring;string\n类;名\n" + string.Concat(lines.Select(l => $"{l.Item1};{l.Item2}\n"));

        var rows = CsvLoader.Load<Texts>("Texts", text);

        Assert.Equal(lines, rows.Select(r => (r.kind, r.name)));
        // Rows 0 and 7 hold the same kind, as do rows 1 and 15 below; each pair must share one
        // string object, not merely equal ones.
        Assert.Same(rows[0].kind, rows[kinds.Length].kind);
        Assert.Same(rows[1].kind, rows[1 + 2 * kinds.Length].kind);
    }

    [Fact]
    public void Shared_texts_stay_apart_through_growth_and_equal_hashes()
    {
        // Two different texts of one hash, found by trying names: both must be kept, each shared by its own rows.
        var byHash = new Dictionary<int, string>();
        var (first, second) = ("", "");
        // Stops at the first two names with one hash. Hashes are ints and the names do not repeat,
        // so such a pair has to turn up.
        for (int i = 0; first.Length == 0; i++)
        {
            var name = "名" + i;
            int hash = CsvLoader.Cells.Hash(name);
            if (byHash.TryGetValue(hash, out var earlier)) (first, second) = (earlier, name);
            else byHash[hash] = name;
        }
        // Then far more texts than the first slots hold, each twice but never twice in a row: t0 t1 t0 t2 t1 t3 t2 ...
        var kinds = new List<string> { first, second, first, second };
        for (int i = 0; i < 3000; i++)
        {
            kinds.Add("t" + i);
            if (i > 0) kinds.Add("t" + (i - 1));
        }
        // Only the first column matters here; the second is filled with the same letter
        // throughout.
        var text = "kind;name\nstring;string\n类;名\n" + string.Concat(kinds.Select(k => k + ";x\n"));

        var rows = CsvLoader.Load<Texts>("Texts", text);

        Assert.Equal(kinds, rows.Select(r => r.kind));
        Assert.Same(rows[0].kind, rows[2].kind);
        Assert.Same(rows[1].kind, rows[3].kind);
        // Counts string objects by reference. As many objects as distinct texts, here 3002, means
        // that each text was kept once, even after the table of shared texts grew.
        var instances = rows.Select(r => r.kind).Distinct(ReferenceEqualityComparer.Instance).Count();
        Assert.Equal(kinds.Distinct().Count(), instances);
        // The next table knows none of these texts, and reads its own.
        Assert.Equal(["t5", "t5", "new"], CsvLoader.Load<Texts>("Texts", "kind;name\nstring;string\n类;名\nt5;a\nt5;b\nnew;c\n").Select(r => r.kind));
    }

    [Fact]
    public void A_table_file_that_is_missing_empty_or_a_folder_reads_as_the_standard_calls_read_it()
    {
        // A folder with a random name keeps parallel or earlier runs from meeting in the same
        // files.
        var folder = Path.Combine(Path.GetTempPath(), "tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var empty = Path.Combine(folder, "Empty.csv");
            File.WriteAllBytes(empty, []);
            Assert.Empty(CsvLoader.LoadCsvFile(empty, typeof(Row)));
            Assert.Throws<FileNotFoundException>(() => CsvLoader.LoadCsvFile(Path.Combine(folder, "Missing.csv"), typeof(Row)));
            // Opening a folder as a file must raise the exception the platform's file calls raise,
            // not one of the loader's own.
            Assert.Throws<UnauthorizedAccessException>(() => CsvLoader.LoadCsvFile(folder, typeof(Row)));
            // A relative path is the working folder's, a name with Chinese in it is found.
            var named = Path.Combine(folder, "鱼.csv");
            File.WriteAllText(named, Headers + "鱼;1;2;3;0.5\n");
            // The path is made relative to the current directory, so the loader has to resolve it
            // from there.
            Assert.Equal("鱼", ((List<Row>)CsvLoader.LoadCsvFile(Path.GetRelativePath(Environment.CurrentDirectory, named), typeof(Row))).Single().id);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8-bom")]
    [InlineData("utf-16")]
    public void A_table_file_reads_like_its_text_whatever_its_byte_order_mark(string encoding)
    {
        var path = Path.Combine(Path.GetTempPath(), "Row-" + Guid.NewGuid().ToString("N") + ".csv");
        var text = Headers + "鱼竿;1;2;3;0.5\r\n";
        // The flags decide whether WriteAllText puts a byte order mark first: none, the UTF-8 one,
        // or the little-endian UTF-16 one.
        Encoding written = encoding switch
        {
            "utf-8" => new UTF8Encoding(false),
            "utf-8-bom" => new UTF8Encoding(true),
            _ => new UnicodeEncoding(false, true),
        };
        File.WriteAllText(path, text, written);
        try
        {
            var rows = (List<Row>)CsvLoader.LoadCsvFile(path, typeof(Row));

            Assert.Equal(("鱼竿", 1, 2, 3L, 0.5f), (rows[0].id, rows[0].count, rows[0].Hidden, rows[0].big, rows[0].ratio));
            Assert.Single(rows);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Table_bytes_with_four_byte_or_malformed_sequences_read_as_each_cell_decodes()
    {
        // An emoji (two characters from four bytes), a stray continuation byte, a sequence cut short by the separator.
        byte[][] ids = ["鱼🎣"u8.ToArray(), [0x61, 0x80, 0x62], [0xE9, 0xB1]];
        // Joined as bytes, because encoding a string could not produce the malformed sequences.
        var bytes = Encoding.UTF8.GetBytes(Headers).Concat(ids.SelectMany(id => id.Concat(";1;2;3;0.5\n"u8.ToArray()))).ToArray();
        var path = Path.Combine(Path.GetTempPath(), "Row-" + Guid.NewGuid().ToString("N") + ".csv");
        File.WriteAllBytes(path, bytes);
        try
        {
            // Each id is decoded on its own to get the expected text. The loader must agree, so
            // the cut sequence may not swallow the separator after it.
            var expected = ids.Select(id => (Encoding.UTF8.GetString(id), 1, 0.5f));
            Assert.Equal(expected, ((List<Row>)CsvLoader.LoadCsvFile(path, typeof(Row))).Select(r => (r.id, r.count, r.ratio)));
            // The same bytes passed in directly must give the same rows as the file.
            Assert.Equal(expected, ((List<Row>)CsvLoader.LoadCsv("Row", bytes, typeof(Row))).Select(r => (r.id, r.count, r.ratio)));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_table_ends_where_its_bytes_end_after_a_longer_one_and_long_cells_read_whole()
    {
        // The read buffer is kept between tables: a longer table's bytes lie after a shorter one's last cell, here
        // digits after a number and a continuation byte after a sequence cut short.
        CsvLoader.Load<Row>("Row", Headers + "x;1;2;3;45678\n");
        // Reading past the end would pick up the 5678 left by the table before and give 45678.
        Assert.Equal(4f, CsvLoader.Load<Row>("Row", Headers + "x;1;2;3;4").Single().ratio);
        const string TextHeaders = "kind;name\nstring;string\n类;名\n";
        // Leaves the three bytes of 鱼 in the buffer. The next table ends after the first two of
        // them, so a decoder running on would find the third and complete the character.
        CsvLoader.Load<Texts>("Texts", TextHeaders + "a;鱼\n");
        var cut = Encoding.UTF8.GetBytes(TextHeaders + "a;").Concat((byte[])[0xE9, 0xB1]).ToArray();
        Assert.Equal(Encoding.UTF8.GetString([0xE9, 0xB1]), ((List<Texts>)CsvLoader.LoadCsv("Texts", cut, typeof(Texts))).Single().name);

        // Cells longer than the decoder's first buffer, of ASCII and of Chinese.
        string ascii = new('x', 700), chinese = string.Concat(Enumerable.Repeat("鱼竿", 200));
        // The first id takes 700 bytes, the second 400 characters in 1200 bytes; the row after the
        // long one shows that its end was found.
        var rows = CsvLoader.Load<Row>("Row", Headers + ascii + ";1;2;3;4\n" + chinese + ";5;6;7;8\n");
        Assert.Equal([ascii, chinese], rows.Select(r => r.id));
    }

#pragma warning disable CS0649, CS0169 // filled by the loader
    // Read only by the next test, which makes the loader compile their readers.
    sealed class Often
    {
        /// <summary>
        /// The fields match those of Row, but the type is its own, so loads in other tests do not
        /// decide when its reader is compiled.
        /// </summary>
        public string id = "";
        public int count;
        int hidden;
        public long big;
        public float ratio;
        public int Hidden => hidden;
    }

    /// <summary>
    /// The struct counterpart, as rows that are values have to be filled in place by the compiled
    /// reader too.
    /// </summary>
    struct OftenPair
    {
        public string name;
        public long count;
    }
#pragma warning restore CS0649, CS0169

    [Fact]
    public void A_row_class_read_often_reads_the_same_once_its_reader_is_compiled()
    {
        // Each table is large enough that, read once, it makes the loader compile the class's reader for the next.
        var text = Headers + string.Concat(Enumerable.Range(0, 3000).Select(i => $"r{i};{i};{-i};{i * 3000000000L};{i}.25\n"));
        var pairs = "name;count\nstring;long\n名;数\n" + string.Concat(Enumerable.Range(0, 6000).Select(i => $"鱼{i};{i}\n"));

        var first = CsvLoader.Load<Often>("Often", text);
        // The same text again, now through the compiled reader; the order of the two loads is what
        // makes this a comparison of both ways.
        var again = CsvLoader.Load<Often>("Often", text);
        var firstPairs = CsvLoader.Load<OftenPair>("OftenPair", pairs);
        var againPairs = CsvLoader.Load<OftenPair>("OftenPair", pairs);

        Assert.Equal(first.Select(r => (r.id, r.count, r.Hidden, r.big, r.ratio)), again.Select(r => (r.id, r.count, r.Hidden, r.big, r.ratio)));
        // Checks the last row against known values, as comparing the two loads alone would pass if
        // both went wrong in the same way.
        Assert.Equal(("r2999", 2999, -2999, 2999 * 3000000000L, 2999.25f), (again[^1].id, again[^1].count, again[^1].Hidden, again[^1].big, again[^1].ratio));
        Assert.Equal(firstPairs, againPairs);
        Assert.Equal(("鱼5999", 5999L), (againPairs[^1].name, againPairs[^1].count));

        // Captured after the good loads. The compiled reader must report a bad cell with the same
        // three lines as the plain one.
        using var log = KitFixture.CaptureLog();
        Assert.Throws<FormatException>(() => CsvLoader.Load<Often>("Often", text + "bad;1;2;x;4"));
        Assert.Equal(
            [(true, "File:Often"), (false, "line: bad;1;2;x;4"), (true, "Field: big, Type: Int64, Value: x")],
            log.Lines);
    }
}
