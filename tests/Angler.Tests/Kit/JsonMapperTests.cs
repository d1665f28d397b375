/*
 * Pins down how JsonMapper converts between numbers and texts when reading, which inputs it
 * refuses with JsonException, and how it writes fields, enumerations and dictionaries. The tests
 * go through a small class with public fields, so they also show that fields are mapped. Members
 * missing from the JSON keep their initial values, which lets each conversion row compare three
 * fields.
 */
using System.Text.Json;
using Angler.Kit.Config;

namespace Angler.Tests.Kit;

public class JsonMapperTests
{
    enum Quality { White, Green, Blue }

    sealed class Record
    {
        public string text = "";
        public int small;
        public long big;
        public Quality quality;
        public float ratio;
    }

    /// <summary>
    /// The last row is 2^53 + 1, which a double cannot hold, so it fails if whole numbers pass
    /// through floating point. The " 42" row shows that a leading space is accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"text\":12}", "12", 0, 0L)]                 // integer into text
    [InlineData("{\"text\":1.25}", "1.25", 0, 0L)]             // double into text
    [InlineData("{\"big\":1.9}", "", 0, 1L)]                   // double into 64-bit, truncated
    [InlineData("{\"big\":-1.9}", "", 0, -1L)]                 // toward zero
    [InlineData("{\"small\":2.99}", "", 2, 0L)]                // double into 32-bit
    [InlineData("{\"big\":\"\",\"small\":\"\"}", "", 0, 0L)]   // the empty text reads 0
    [InlineData("{\"big\":\"-1234567890123\",\"small\":\" 42\"}", "", 42, -1234567890123L)]
    [InlineData("{\"big\":9007199254740993}", "", 0, 9007199254740993L)] // whole numbers stay exact
    public void Value_conversions_apply_to_every_read(string json, string text, int small, long big)
    {
        var r = JsonMapper.Deserialize<Record>(json)!;
        Assert.Equal(text, r.text);
        Assert.Equal(small, r.small);
        Assert.Equal(big, r.big);
    }

    /// <summary>
    /// 3000000000 and 1e12 exceed the 32-bit maximum of 2147483647: they fail instead of wrapping
    /// round.
    /// </summary>
    [Theory]
    [InlineData("{\"big\":\"abc\"}")]
    [InlineData("{\"small\":\"3000000000\"}")]
    [InlineData("{\"small\":1e12}")]
    [InlineData("{\"text\":true}")]
    public void Text_that_is_no_decimal_integer_fails_the_read(string json) =>
        Assert.Throws<JsonException>(() => JsonMapper.Deserialize<Record>(json));

    [Fact]
    public void Writes_fields_in_order_with_enumerations_as_integers_and_dictionaries_in_insertion_order()
    {
        // Blue is the third member, hence 2. The ratio must be written as a float; widened to
        // double it would read 0.10000000149011612.
        var r = new Record { text = "鱼", small = 1, big = 2, quality = Quality.Blue, ratio = 0.1f };
        Assert.Equal("{\"text\":\"鱼\",\"small\":1,\"big\":2,\"quality\":2,\"ratio\":0.1}", JsonMapper.Serialize(r));

        // "z" goes in before "a", so sorted output would fail.
        var map = new Dictionary<string, int> { ["z"] = 1, ["a"] = 2 };
        Assert.Equal("{\"z\":1,\"a\":2}", JsonMapper.Serialize(map));
        var keyed = JsonMapper.Deserialize<Dictionary<long, string>>("{\"7\":\"x\"}")!;
        Assert.Equal("x", keyed[7]);
    }
}
