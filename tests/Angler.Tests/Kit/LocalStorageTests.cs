/*
 * Checks how a LocalStorage class loads, guards and saves its data, which SaveStore holds as one
 * JSON text under the class name. KvData stands for the flat key/value form and BagData for a
 * typed list. A typical test seeds a raw text in the store, reads Instance, whose constructor
 * loads that text, and then compares both the typed values and the text left in the store.
 * Instances are singletons that load once, so a text has to be seeded before the first read, or
 * the instance reset after it. Forget does that reset around each test.
 */
using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Tests.Kit;

public sealed class KvData : LocalStorage<KvData>
{
    /// <summary>
    /// Loading happens in the constructor, so the first read of Instance fixes what this class
    /// sees. A later change made directly in the store goes unnoticed until the singleton is reset.
    /// </summary>
    public KvData() => _jsonData = Initialize<JsonObject>();
}

public sealed class BagCell
{
    public string id = "";
    public EncodeNumber count = new();
    public long cost;
}

public sealed class BagData : LocalStorage<BagData>
{
    /// <summary>
    /// Held apart from the base class's key/value object, which is why GetCount still answers 0
    /// when this list has a cell.
    /// </summary>
    public List<BagCell> _localStorage;

    public BagData() => _localStorage = Initialize<List<BagCell>>();

    /// <summary>
    /// Hands the list to the base explicitly, because that is the data to be written here. Adding a
    /// cell does not save by itself, so callers change the list and then call this.
    /// </summary>
    public override void Save() => Save(_localStorage);
}

public class LocalStorageTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when Forget
    /// runs.
    /// </summary>
    readonly GameHost _host = GameHost.StartHeadless();

    public LocalStorageTests() => Forget();

    /// <summary>
    /// The loaded instances are dropped before the store is closed, and the host goes last, so the
    /// next test cannot meet data loaded by this one.
    /// </summary>
    public void Dispose()
    {
        Forget();
        SaveStore.Close();
        _host.Dispose();
    }

    /// <summary>
    /// The next read of each Instance constructs and loads again. A further storage class used by
    /// these tests has to be added here, or its data would carry over from one test to the next.
    /// </summary>
    static void Forget()
    {
        Singleton<KvData>.ResetInstance();
        Singleton<BagData>.ResetInstance();
        Singleton<SettingsData>.ResetInstance();
    }

    /// <summary>
    /// The marker tells a key that was never written from one that holds an empty text.
    /// </summary>
    static string Stored(string key) => SaveStore.Current.GetString(key, "<absent>");

    [Fact]
    public void A_fresh_installation_starts_empty_and_writes_flags_as_True_and_False()
    {
        var data = KvData.Instance;
        Assert.Equal("", data.GetLocalStorage());
        Assert.Equal(0, data.GetCount());
        Assert.True(data.GetValue("Flag", true));

        // No Save call follows these writes: each SetValue must reach the store by itself. In
        // single precision 0.1f + 0.2f rounds to the float nearest 0.3 and prints as 0.3, where a
        // sum in double would give 0.30000000000000004.
        data.SetValue("Flag", true);
        data.SetValue("Level", 12);
        data.SetValue("Big", 9_000_000_000L);
        data.SetValue("Ratio", 0.1f + 0.2f);
        data.SetValue("Name", "渔夫");

        const string text = "{\"Flag\":\"True\",\"Level\":\"12\",\"Big\":\"9000000000\",\"Ratio\":\"0.3\",\"Name\":\"渔夫\"}";
        Assert.Equal(text, Stored("KvData"));
        Assert.Equal(text, data.GetLocalStorage());
        Assert.Equal((true, 12, 9_000_000_000L, 0.3f), (data.GetValue("Flag", false), data.GetValue("Level", 0), data.GetValue("Big", 0L), data.GetValue("Ratio", 0f)));
    }

    /// <summary>
    /// A member that fails to convert is dropped from the live data, so a second read finds the key
    /// absent and returns the default without logging again.
    /// </summary>
    [Fact]
    public void Stored_texts_are_read_once_with_flags_in_any_case_and_a_bad_member_reads_as_its_default_once_logged_and_kept_aside()
    {
        const string text = "{\"A\":\"true\",\"B\":\"FALSE\",\"C\":\"x\",\"D\":\"99999999999\",\"N\":\"1vHTEF+nghuu\"}";
        SaveStore.Current.SetString("KvData", text);
        var data = KvData.Instance;
        var errors = new List<string>();
        Action<LogLevel, string> collect = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.Written += collect;
        try
        {
            Assert.True(data.GetValue("A", false));
            Assert.False(data.GetValue("B", true));
            // C is no integer and D exceeds the int limit of 2147483647, so they give the caller's
            // defaults 7 and 8. N gives 9 in the same way. C and N are read twice to show that the
            // failure is handled once.
            Assert.Equal((7, 7, 8, 9L), (data.GetValue("C", 7), data.GetValue("C", 7), data.GetValue("D", 8), data.GetNumber("N", 9).Decode()));
            Assert.Equal(9, data.GetNumber("N", 9).Decode());
        }
        finally { Log.Written -= collect; }

        // One error each for C, D and N, although five reads met them.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("LocalStorage is error KvData.", e, StringComparison.Ordinal));
        // The copy still holds all five members, so the failures of D and N did not replace the
        // text set aside when C failed.
        Assert.Equal(text, Stored("KvData" + KvData.CorruptSuffix));
        Assert.Equal("{\"A\":\"true\",\"B\":\"FALSE\"}", Stored("KvData"));
        Assert.Equal(Stored("KvData"), data.GetLocalStorage());

        SaveStore.Current.SetString("KvData", "{}"); // behind the loaded class's back
        Assert.True(KvData.Instance.ContainsKey("A"));
    }

    /// <summary>
    /// Reading a plain "120" is enough to rewrite the member in its encoded form, with no Set call.
    /// </summary>
    [Fact]
    public void GetNumber_guards_a_plain_integer_on_read_and_leaves_absent_keys_absent()
    {
        SaveStore.Current.SetString("KvData", "{\"LingShi\":\"120\"}");
        var data = KvData.Instance;

        var number = data.GetNumber("LingShi", 0);
        Assert.Equal(120, number.Decode());
        Assert.Equal($"{{\"LingShi\":\"{EncodeNumber.Encode(120)}\"}}", Stored("KvData"));

        // Each read hands out a new EncodeNumber with the same encoded text, so the sum has to go
        // back through SetNumber to be stored.
        var again = data.GetNumber("LingShi", 0);
        Assert.NotSame(number, again);
        Assert.Equal(number.Encode(), again.Encode());

        Assert.Equal(5, data.GetNumber("Missing", 5).Decode());
        Assert.False(data.ContainsKey("Missing"));

        Assert.Equal(120, data.GetNumber("LingShi", 0).Decode());
        data.SetNumber("LingShi", again + 30);
        Assert.Equal(150, data.GetNumber("LingShi", 0).Decode());
    }

    /// <summary>
    /// The extra spaces in the seeded text would vanish in any save, so finding them unchanged
    /// proves that removing B wrote nothing.
    /// </summary>
    [Fact]
    public void Removing_an_absent_key_writes_nothing_and_removing_a_present_one_saves()
    {
        const string text = "{ \"A\" : \"1\" }";
        SaveStore.Current.SetString("KvData", text);
        var data = KvData.Instance;

        data.RemoveKey("B");
        Assert.Equal(text, Stored("KvData"));

        data.RemoveKey("A");
        Assert.Equal("{}", Stored("KvData"));
    }

    /// <summary>
    /// The three texts are one cut off in the middle, one with a repeated member name and one whose
    /// root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"Music\":\"True\",")]
    [InlineData("{\"Music\":\"True\",\"Music\":\"False\"}")]
    [InlineData("[1,2]")]
    public void A_broken_save_is_logged_and_kept_aside_before_anything_overwrites_it(string broken)
    {
        SaveStore.Current.SetString("KvData", broken);
        var errors = new List<string>();
        Action<LogLevel, string> collect = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.Written += collect;
        try
        {
            var data = KvData.Instance;
            Assert.Equal(0, data.GetCount());
            // After a failed load the members count as none, yet the raw text is still returned
            // and still stored. The first SetValue is what replaces it, and the broken text is
            // then found under the suffixed key.
            Assert.Equal(broken, data.GetLocalStorage());
            Assert.Equal(broken, Stored("KvData"));
            data.SetValue("Effect", false);
        }
        finally { Log.Written -= collect; }

        Assert.Equal(2, errors.Count);
        Assert.Equal("LocalStorage is error KvData", errors[0]);
        Assert.Equal("{\"Effect\":\"False\"}", Stored("KvData"));
        Assert.Equal(broken, Stored("KvData" + KvData.CorruptSuffix));
    }

    /// <summary>
    /// EncodeNumber is written as an object whose single "value" member holds the encoded text. On
    /// reading, an empty string in a long field becomes 0, which relies on the conversions
    /// registered when the test module starts.
    /// </summary>
    [Fact]
    public void Typed_collections_round_trip_and_read_through_the_value_conversions()
    {
        var bag = BagData.Instance;
        bag._localStorage.Add(new BagCell { id = "item_yu_1_1", count = new EncodeNumber(3), cost = 40 });
        bag.Save();
        var text = Stored("BagData");
        Assert.Equal($"[{{\"id\":\"item_yu_1_1\",\"count\":{{\"value\":\"{EncodeNumber.Encode(3)}\"}},\"cost\":40}}]", text);

        Singleton<BagData>.ResetInstance();
        SaveStore.Current.SetString("BagData", text.Replace("\"cost\":40", "\"cost\":\"\""));
        var reread = BagData.Instance._localStorage.Single();
        Assert.Equal((3L, 0L), (reread.count.Decode(), reread.cost));
        Assert.Equal(0, BagData.Instance.GetCount());
    }

    /// <summary>
    /// The "user" member is a string that itself contains JSON, hence the double escaping. Empty,
    /// null and missing members must leave the local save as it was.
    /// </summary>
    [Fact]
    public void A_server_copy_is_restored_only_from_a_non_empty_member()
    {
        SaveStore.Current.SetString("KvData", "{\"Kept\":\"1\"}");
        var copy = JsonMapper.ParseObject("{\"empty\":\"\",\"none\":null,\"user\":\"{\\\"Level\\\":\\\"9\\\"}\"}");

        LocalStorage<KvData>.SetLocalStorage<KvData>(copy, "empty");
        LocalStorage<KvData>.SetLocalStorage<KvData>(copy, "none");
        LocalStorage<KvData>.SetLocalStorage<KvData>(copy, "missing");
        Assert.Equal("{\"Kept\":\"1\"}", Stored("KvData"));

        LocalStorage<KvData>.SetLocalStorage<KvData>(copy, "user");
        Assert.Equal(9, KvData.Instance.GetValue("Level", 0));
    }

    /// <summary>
    /// The key is recorded before the throw, so a2 is in the list while c is not visited. The order
    /// is that of the text, not the alphabet, and the exception does not reach the caller.
    /// </summary>
    [Fact]
    public void Foreach_walks_members_in_order_and_a_failure_ends_the_walk()
    {
        SaveStore.Current.SetString("KvData", "{\"b\":\"1\",\"a\":\"2\",\"c\":\"3\"}");
        var seen = new List<string>();

        KvData.Instance.Foreach((key, value) =>
        {
            seen.Add(key + value);
            if (key == "a")
                throw new InvalidOperationException("stop");
        });

        Assert.Equal(["b1", "a2"], seen);
        Assert.Equal(3, KvData.Instance.GetCount());
    }

    [Fact]
    public void Settings_default_to_on_and_stay_off_once_turned_off()
    {
        var settings = SettingsData.Instance;
        Assert.Equal((true, true, true), (settings.Music, settings.Effect, settings.Vibrate));

        // The reset forces a reload, so the value must come from the store. Only Music is stored,
        // since reading a default writes nothing.
        settings.Music = false;
        Singleton<SettingsData>.ResetInstance();

        Assert.False(SettingsData.Instance.Music);
        Assert.True(SettingsData.Instance.Effect);
        Assert.Equal("{\"Music\":\"False\"}", Stored("SettingsData"));
    }
}
