/*
 * Checks weighted random choice, access to fields by name and deep copying in QuillUtility.
 * Weighted choice draws from the static QuillUtility.Random, which the tests replace with a
 * ScriptedRandom that returns prepared draws and records the upper bounds it was asked for.
 * Dispose puts the shared generator back, because the static outlives the test. The field and copy
 * tests work on small sample types declared beside them.
 */
using Angler.Kit.Util;

namespace Angler.Tests.Kit;

/// <summary>Hands out scripted draws so weighted choices are deterministic.</summary>
sealed class ScriptedRandom(params long[] draws) : Random
{
    /// <summary>
    /// An empty queue throws on Dequeue, so one draw more than scripted fails the test.
    /// </summary>
    readonly Queue<long> _draws = new(draws);
    public List<long> Bounds { get; } = [];

    /// <summary>
    /// Only this overload is scripted; the others would still give real random values. The draw is
    /// not checked against maxValue, so a script has to stay below the total weight.
    /// </summary>
    public override long NextInt64(long maxValue)
    {
        Bounds.Add(maxValue);
        return _draws.Dequeue();
    }
}

public class QuillUtilityTests : IDisposable
{
    public void Dispose() => QuillUtility.Random = Random.Shared;

    /// <summary>
    /// Ids follow the position, a, b, c and so on, so an expected id names the entry that was
    /// chosen.
    /// </summary>
    static List<RandomWeight> Weights(params int[] weights) =>
        weights.Select((w, i) => new RandomWeight(((char)('a' + i)).ToString(), w)).ToList();

    /// <summary>
    /// With weights 2, 0, 3 the running totals are 2, 2, 5. Draw 1 is below 2 and gives index 0;
    /// draw 2 is not, so it passes both first entries and gives index 2. A zero weight never raises
    /// the total and so is never chosen.
    /// </summary>
    [Theory]
    // weights, the uniform draw, the chosen index
    [InlineData(new[] { 1, 1 }, 0, 0)]
    [InlineData(new[] { 1, 1 }, 1, 1)]
    [InlineData(new[] { 0, 5 }, 0, 1)]
    [InlineData(new[] { 3 }, 2, 0)]
    [InlineData(new[] { 2, 0, 3 }, 1, 0)]
    [InlineData(new[] { 2, 0, 3 }, 2, 2)]
    [InlineData(new[] { 2, 0, 3 }, 4, 2)]
    public void The_first_running_total_above_the_draw_is_chosen(int[] weights, long draw, int expected)
    {
        var random = new ScriptedRandom(draw);
        QuillUtility.Random = random;

        Assert.Equal(expected, QuillUtility.RandomWeight(Weights(weights)));
        // Single also proves that exactly one draw was made, with the sum of the weights as its
        // exclusive bound.
        Assert.Equal(weights.Sum(), random.Bounds.Single());
    }

    [Fact]
    public void Empty_or_weightless_lists_give_zero_without_drawing()
    {
        // The script is empty, so any draw would throw.
        QuillUtility.Random = new ScriptedRandom();
        Assert.Equal(0, QuillUtility.RandomWeight([]));
        Assert.Equal(0, QuillUtility.RandomWeight(Weights(0, 0)));
    }

    /// <summary>
    /// Draw 1 of total 3 takes b and removes it; draw 1 of the remaining total 2 then takes c,
    /// leaving a. Asking for two from that one entry must be refused before any draw, since the
    /// used-up script would throw a different exception.
    /// </summary>
    [Fact]
    public void Several_ids_are_drawn_without_replacement_from_the_callers_list()
    {
        var list = Weights(1, 1, 1);
        QuillUtility.Random = new ScriptedRandom(1, 1);

        Assert.Equal(["b", "c"], QuillUtility.RandomWeight(list, 2));
        Assert.Equal("a", Assert.Single(list).id);
        Assert.Throws<ArgumentOutOfRangeException>(() => QuillUtility.RandomWeight(list, 2));
    }

#pragma warning disable CS0414, IDE0051, IDE0052 // read by name
    sealed class Stats
    {
        public long hp = 100;
        public float atk = 1.5f;
        /// <summary>
        /// Private, so the lookup has to reach non-public fields too.
        /// </summary>
        int level = 3;
        public List<string> tags = ["x"];
    }
#pragma warning restore CS0414, IDE0051, IDE0052

    /// <summary>
    /// There is no numeric widening: a field of another number type gives the fallback, just as a
    /// missing name does. Setting a missing name does nothing and does not throw.
    /// </summary>
    [Fact]
    public void Fields_are_read_by_name_only_with_their_exact_number_type()
    {
        var s = new Stats();
        Assert.Equal(100L, QuillUtility.GetFieldValue(s, "hp", -1L));
        Assert.Equal(1.5f, QuillUtility.GetFieldValue(s, "atk", -1f));
        Assert.Equal(3, QuillUtility.GetFieldValue(s, "level", -1));
        Assert.Equal(-1f, QuillUtility.GetFieldValue(s, "hp", -1f));       // long read as float
        Assert.Equal(-1L, QuillUtility.GetFieldValue(s, "level", -1L));    // int read as long
        Assert.Equal(-1L, QuillUtility.GetFieldValue(s, "missing", -1L));
        Assert.Same(s.tags, QuillUtility.GetFieldValue<object?>(s, "tags", null));

        QuillUtility.SetFieldValue(s, "atk", 2.5f);
        QuillUtility.SetFieldValue(s, "missing", 9f);
        Assert.Equal(2.5f, s.atk);
    }

    sealed class Prop
    {
        public string id = "";
        public EncodeNumber count = new();
        public PropQuality quality;
        public int Level { get; set; }
        /// <summary>
        /// Has no setter, so a copy can get it right only through Level.
        /// </summary>
        public int Computed => Level * 2;
    }

    public enum PropQuality { White, Gold }

    [Fact]
    public void CloneObject_copies_deeply_and_shares_nothing()
    {
        var source = new Prop { id = "fabao_1", count = new EncodeNumber(4), quality = PropQuality.Gold, Level = 6 };
        var copy = QuillUtility.CloneObject(source);

        Assert.NotSame(source, copy);
        Assert.NotSame(source.count, copy.count);
        Assert.Equal(("fabao_1", 4L, PropQuality.Gold, 6), (copy.id, copy.count.Decode(), copy.quality, copy.Level));

        // SetNumber changes the object in place, so the copy would show 9 if the two still shared
        // one count.
        source.count.SetNumber(9);
        Assert.Equal(4, copy.count.Decode());
        Assert.Null(QuillUtility.CloneObject<Prop?>(null));
        Assert.Equal(5, QuillUtility.CloneObject(5));
    }
}
