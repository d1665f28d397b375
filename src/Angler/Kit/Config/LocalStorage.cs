using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Angler.Kit.Config;

/// <summary>
/// Base of every save class: one JSON text per class in the key-value store, read once at first use,
/// written back whole on change. Key-value classes keep a flat object of texts in <see cref="_jsonData"/>;
/// typed-collection classes keep their own collection and save it with <see cref="Save(object)"/>.
/// <see cref="GetLocalStorage"/> is the last text read or written, which the server upload sends.
/// </summary>
public abstract partial class LocalStorage<T> : Singleton<T> where T : LocalStorage<T>, new()
{
    /// <summary>Suffix of the key under which a stored text that could not be read is kept.</summary>
    public const string CorruptSuffix = ".corrupt";

    protected JsonObject? _jsonData;
    protected readonly string _prefsKey;
    protected string _json = "";

    /// <summary>The store key of T: its bare class name ("PlayerData").</summary>
    public static string PrefsKey => typeof(T).Name;

    protected LocalStorage() => _prefsKey = PrefsKey;

    // Guarded members whose text was found to decode, so a value read every frame is checked once.
    Dictionary<string, string>? _checkedNumbers;
    // The texts of plain members already read, by the node read: a member parsed from the store makes its text on
    // each read otherwise. A member set anew is a new node, so a change is never missed.
    Dictionary<string, (JsonValue Node, string Text)>? _memberTexts;
    bool _keptAside;

    /// <summary>
    /// Whether the stored text could not be read when the class was loaded and nothing was saved since: the upload
    /// then sends the empty text, so the server's copy is never replaced by what could not be read.
    /// </summary>
    public bool WasUnreadable { get; private set; }

    /// <summary>
    /// Reads the stored text into a new U (an empty U when there is none). A text that does not parse, or a row
    /// of another kind, is logged, kept under the side key, and replaced in memory by an empty U (see
    /// <see cref="WasUnreadable"/>). A key-value member that does not read as its kind (<see cref="MemberReads"/>)
    /// is dropped: its default stands, the whole text is kept aside and the store holds the rest.
    /// </summary>
    protected U Initialize<U>() where U : class
    {
        var store = SaveStore.Current;
        _json = store.GetString(_prefsKey, "");
        if (_json.Length == 0)
        {
            if (store.TryGetAnyKind(_prefsKey, out var other))
            {
                Log.Error("LocalStorage is error " + _prefsKey);
                Log.Error("the stored row is not a text");
                KeepAside(other);
                WasUnreadable = true;
            }
            return Empty<U>();
        }
        U? parsed;
        try
        {
            parsed = typeof(U) == typeof(JsonObject) ? JsonMapper.ParseObject(_json) as U : JsonMapper.Deserialize<U>(_json);
            if (parsed is JsonObject checkedObject)
                DropUnreadableMembers(checkedObject);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("LocalStorage is error " + _prefsKey);
            Log.Error(e.Message);
            // What the player had is kept before any save can overwrite it.
            KeepAside(_json);
            WasUnreadable = true;
            return Empty<U>();
        }
        return parsed ?? Empty<U>();
    }

    /// <summary>Whether a key-value member's text reads as what the class keeps under that key; any text by default.</summary>
    protected virtual bool MemberReads(string key, string text) => true;

    /// <summary>Whether <paramref name="text"/> is the cipher text of an integer.</summary>
    protected static bool IsCipherOfInteger(string text) => Crypto.TryDecodeLong(text, out _);

    void DropUnreadableMembers(JsonObject data)
    {
        List<string>? bad = null;
        foreach (var (key, member) in data)
        {
            if (!MemberReads(key, MemberText(member)))
                (bad ??= []).Add(key);
        }
        if (bad == null)
            return;
        Log.Error("LocalStorage is error " + _prefsKey + ": unreadable " + string.Join(", ", bad) + "; their defaults stand");
        KeepAside(_json);
        foreach (var key in bad)
            data.Remove(key);
        SaveStore.Current.SetString(_prefsKey, Serialize(data));
    }

    /// <summary>
    /// A member that cannot be read as asked: its default stands from now on. The text as it was is kept aside,
    /// one line is logged, and the store holds the rest (so the upload sends a text that reads).
    /// </summary>
    void DropMember(string key, string why)
    {
        Log.Error("LocalStorage is error " + _prefsKey + "." + key + ": " + why + "; its default stands");
        KeepAside(_json);
        _jsonData!.Remove(key);
        _checkedNumbers?.Remove(key);
        _memberTexts?.Remove(key);
        // The store only: a class's own Save may republish derived values while this read is under way.
        Save(_jsonData);
    }

    // The first broken text of a run is the one kept; later ones of the same run are what the game made of it.
    void KeepAside(string text)
    {
        if (_keptAside)
            return;
        _keptAside = true;
        SaveStore.Current.SetString(_prefsKey + CorruptSuffix, text);
    }

    static U Empty<U>() where U : class =>
        typeof(U) == typeof(JsonObject) ? (U)(object)new JsonObject() : Activator.CreateInstance<U>();

    /// <summary>The JSON text of <paramref name="localStorage"/>, remembered as the last text written.</summary>
    protected string Serialize(object localStorage)
    {
        _json = localStorage is JsonNode node ? node.ToJsonString(JsonMapper.Options) : JsonMapper.Serialize(localStorage, localStorage.GetType());
        WasUnreadable = false;
        return _json;
    }

    /// <summary>Writes the key-value object; typed-collection classes override this to save their collection.</summary>
    public virtual void Save()
    {
        if (_jsonData == null)
            throw new InvalidOperationException($"{_prefsKey} keeps a collection: save it with Save(collection).");
        Save(_jsonData);
    }

    protected void Save(object localStorage) => SaveStore.Current.SetString(_prefsKey, Serialize(localStorage));

    /// <summary>This class's contribution to one attribute: the key-value member as a float, 0 when absent.</summary>
    public virtual float GetAttr(string attrId) =>
        _jsonData != null && _jsonData.ContainsKey(attrId) ? GetValue(attrId, 0f) : 0f;

    /// <summary>Member <paramref name="key"/> as a U; the default when it is absent or does not read as a U (then it is dropped, see <see cref="DropMember"/>).</summary>
    public U GetValue<U>(string key, U defaultValue)
    {
        if (_jsonData == null || !_jsonData.TryGetPropertyValue(key, out var member))
            return defaultValue;
        try
        {
            return FromText<U>(KnownText(key, member));
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            DropMember(key, "not a " + typeof(U).Name);
            return defaultValue;
        }
    }

    public void SetValue<U>(string key, U value)
    {
        (_jsonData ?? throw new InvalidOperationException($"{_prefsKey} keeps a collection, not keys."))[key] = ToText(value);
        Save();
    }

    /// <summary>
    /// A fresh guarded number from member <paramref name="key"/>: the default when absent (nothing written);
    /// a plain integer (a save from before the value was guarded) is stored back encoded at once. A text that is
    /// neither (a cut-off cipher text) reads as the default and is dropped (see <see cref="DropMember"/>).
    /// </summary>
    public EncodeNumber GetNumber(string key, long defaultValue)
    {
        if (_jsonData == null || !_jsonData.TryGetPropertyValue(key, out var member))
            return new EncodeNumber(defaultValue);
        string text;
        try
        {
            text = KnownText(key, member);
        }
        catch (InvalidOperationException)
        {
            DropMember(key, "not a text");
            return new EncodeNumber(defaultValue);
        }
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var plain))
        {
            var number = new EncodeNumber(plain);
            SetNumber(key, number);
            return number;
        }
        if (_checkedNumbers == null || !_checkedNumbers.TryGetValue(key, out var known) || known != text)
        {
            if (!IsCipherOfInteger(text))
            {
                DropMember(key, "not a guarded number");
                return new EncodeNumber(defaultValue);
            }
            (_checkedNumbers ??= new(StringComparer.Ordinal))[key] = text;
        }
        return new EncodeNumber(text);
    }

    public void SetNumber(string key, EncodeNumber value) => SetValue(key, value.Encode());

    public bool ContainsKey(string key) => _jsonData != null && _jsonData.ContainsKey(key);

    public void RemoveKey(string key)
    {
        if (_jsonData != null && _jsonData.Remove(key))
            Save();
    }

    /// <summary>Calls <paramref name="callback"/> with every member in order; a failure ends the walk (and is logged).</summary>
    public void Foreach(Action<string, string> callback)
    {
        try
        {
            foreach (var (key, member) in _jsonData!)
                callback(key, MemberText(member));
        }
        catch (Exception e)
        {
            Log.Warn($"{_prefsKey}: walk of the keys ended early: {e.Message}");
        }
    }

    public int GetCount() => _jsonData?.Count ?? 0;

    /// <summary>The last JSON text read from the store or written to it (empty for a class never stored).</summary>
    public string GetLocalStorage() => _json;

    /// <summary>
    /// Restores U's stored text from member <paramref name="key"/> of a server copy; an absent, null or empty
    /// member changes nothing. Effective only for a class not used yet in this run.
    /// </summary>
    public static void SetLocalStorage<U>(JsonObject jsonData, string key) where U : LocalStorage<U>, new()
    {
        if (!jsonData.TryGetPropertyValue(key, out var member) || member == null)
            return;
        var text = MemberText(member);
        if (text.Length > 0)
            SaveStore.Current.SetString(LocalStorage<U>.PrefsKey, text);
    }

    string KnownText(string key, JsonNode? member)
    {
        if (member is not JsonValue value) return MemberText(member);
        if (_memberTexts != null && _memberTexts.TryGetValue(key, out var known) && ReferenceEquals(known.Node, value)) return known.Text;
        var text = MemberText(value);
        (_memberTexts ??= new(StringComparer.Ordinal))[key] = (value, text);
        return text;
    }

    static string MemberText(JsonNode? member) => member switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => member.ToJsonString(),
    };

    // Without boxing: members are read every second or every frame.
    static U FromText<U>(string text)
    {
        if (typeof(U) == typeof(string)) return Unsafe.As<string, U>(ref text);
        if (typeof(U) == typeof(bool)) return As<bool, U>(bool.Parse(text));
        if (typeof(U) == typeof(int)) return As<int, U>(int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (typeof(U) == typeof(long)) return As<long, U>(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (typeof(U) == typeof(float)) return As<float, U>(float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
        if (typeof(U) == typeof(double)) return As<double, U>(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
        throw new NotSupportedException($"A save member cannot be read as {typeof(U).Name}.");
    }

    static TTo As<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);

    static string ToText<U>(U value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        EncodeNumber n => n.Encode(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
