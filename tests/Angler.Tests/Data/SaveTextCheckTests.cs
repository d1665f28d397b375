/*
 * Compares the tables that SaveTextCheck judges save text by with the save classes themselves, and
 * checks how BookData treats a row of the wrong kind. The first test builds the expected tables by
 * reflection through KindOf, then stores a full ResData and hands its text to
 * SaveTextCheck.Problem, with IsCipher judging the guarded values. Both tests work on a
 * SaveFixture and on static singletons, so values are set before the stored text is read.
 */
using System.Reflection;
using Angler.Kit.Config;

namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class SaveTextCheckTests
{
    /// <summary>
    /// A type without an arm falls to Text, so a property of a new number type would be expected as
    /// Text until it gets one.
    /// </summary>
    static SaveTextCheck.Kind KindOf(Type type) => type switch
    {
        _ when type == typeof(int) => SaveTextCheck.Kind.Int32,
        _ when type == typeof(long) => SaveTextCheck.Kind.Int64,
        _ when type == typeof(bool) => SaveTextCheck.Kind.Flag,
        _ when type == typeof(float) => SaveTextCheck.Kind.Decimal,
        _ when type == typeof(EncodeNumber) => SaveTextCheck.Kind.Guarded,
        _ => SaveTextCheck.Kind.Text,
    };

    // The server checks uploads against these tables, so a save key added without them would be refused or unchecked.
    [Fact]
    public void The_checked_kinds_are_the_kinds_the_save_classes_keep_under_their_keys()
    {
        // DeclaredOnly leaves out inherited properties and CanWrite the computed ones, which have
        // no setter to load a value into.
        static Dictionary<string, SaveTextCheck.Kind> Properties<T>() => typeof(T)
            .GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(p => p.CanWrite)
            .ToDictionary(p => p.Name, p => KindOf(p.PropertyType));

        Assert.Equal(Properties<PlayerData>().OrderBy(p => p.Key), SaveTextCheck.PlayerKinds.OrderBy(p => p.Key));
        Assert.Equal(Properties<PlayerProfileData>().OrderBy(p => p.Key), SaveTextCheck.ProfileKinds.OrderBy(p => p.Key));

        // The wallet keeps its members under resource ids: every one of them written, the text passes.
        using var f = new SaveFixture();
        var res = ResData.Instance;
        res.LingShi = new EncodeNumber(5);
        res.Vitality = new EncodeNumber(6);
        res.Life = new EncodeNumber(-7_000_000_000_000);
        res.Age = 8;
        res.Sunshine = 9;
        var stored = SaveFixture.Stored("ResData");
        Assert.Equal(SaveTextCheck.ResKinds.Keys.Order(), Angler.Kit.Config.JsonMapper.ParseObject(stored).Select(m => m.Key).Order());
        Assert.Null(SaveTextCheck.Problem(SaveMembers.ResData, stored, IsCipher));
        // Needs Encode(5) to give the same text each time: otherwise Replace finds nothing and the
        // text passes as above.
        Assert.NotNull(SaveTextCheck.Problem(SaveMembers.ResData, stored.Replace(EncodeNumber.Encode(5), "1vHTEF+nghuu", StringComparison.Ordinal), IsCipher));
    }

    static bool IsCipher(string text)
    {
        // The pattern matches any number, so the answer is false only through the two caught
        // exceptions; others reach the test.
        try { return Crypto.DecodeLong(text) is var _; }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException) { return false; }
    }

    [Fact]
    public void A_save_row_of_another_kind_reads_as_empty_is_logged_and_kept_aside()
    {
        using var f = new SaveFixture();
        SaveStore.Current.SetInt("BookData", 42);
        var errors = new List<string>();
        Action<Angler.Engine.LogLevel, string> collect = (level, line) => { if (level == Angler.Engine.LogLevel.Error) errors.Add(line); };
        // Attached before BookData is read, because reading logs the error, and detached in the
        // finally because the event is static.
        Angler.Engine.Log.Written += collect;
        try
        {
            Assert.Equal(0, BookData.Instance.GetCount());
        }
        finally { Angler.Engine.Log.Written -= collect; }

        Assert.Equal("LocalStorage is error BookData", errors[0]);
        Assert.Equal("42", SaveFixture.Stored("BookData" + BookData.CorruptSuffix));
        Assert.True(BookData.Instance.WasUnreadable);
    }
}
