using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Data.Server;

/// <summary>
/// Which save class travels under which member of the upload and of the server's copy, and how each
/// member is taken back into the store. The member names are the server's; the orders are the wire's.
/// </summary>
public static class SaveSync
{
    /// <param name="LocalProblem">
    /// Why the class's text in the store cannot be read now, and whether it cannot be read at all (rather than a
    /// member of it); null when it reads (or there is none).
    /// </param>
    public sealed record Member(string Name, Func<string> LastText, Action<JsonObject> Restore, Func<(string Why, bool Whole)?> LocalProblem, string PrefsKey);

    static Member Of<T, TShape>(string name) where T : LocalStorage<T>, new() where TShape : class
    {
        Shapes.Add(typeof(TShape));
        return new(name, () => LastText<T>(), reply => RestoreMember<T, TShape>(reply, name), () => LocalProblem<T, TShape>(name), LocalStorage<T>.PrefsKey);
    }

    // The stored shapes the members are read as, for preparing their readers.
    static readonly List<Type> Shapes = [];

    // A text that could not be read is not sent: the empty text leaves the server's copy as it is.
    static string LastText<T>() where T : LocalStorage<T>, new()
    {
        var data = Singleton<T>.Instance;
        return data.WasUnreadable ? "" : data.GetLocalStorage();
    }

    static readonly Member AttrModule = Of<AttrModuleData, Dictionary<string, Dictionary<string, float>>>(SaveMembers.AttrModuleData);
    static readonly Member Player = Of<PlayerData, JsonObject>(SaveMembers.PlayerData);
    static readonly Member Prop = Of<PropData, List<PropStruct>>(SaveMembers.PropData);
    static readonly Member Attr = Of<AttrData, JsonObject>(SaveMembers.AttrData);
    static readonly Member Book = Of<BookData, JsonObject>(SaveMembers.BookData);
    static readonly Member Guide = Of<NewbieGuideData, JsonObject>(SaveMembers.NewbieGuideData);
    static readonly Member Pond = Of<PondData, List<PondStruct>>(SaveMembers.PondData);
    static readonly Member Record = Of<RecordData, JsonObject>(SaveMembers.RecordData);
    static readonly Member Relic = Of<RelicData, Dictionary<string, List<PropStruct>>>(SaveMembers.RelicData);
    static readonly Member Res = Of<ResData, JsonObject>(SaveMembers.ResData);
    static readonly Member Task = Of<TaskData, Dictionary<string, long>>(SaveMembers.TaskData);
    static readonly Member Event = Of<EventData, List<EventStruct>>(SaveMembers.EventData);
    static readonly Member Recast = Of<RecastData, Dictionary<string, List<AttrValue>>>(SaveMembers.RecastData);
    static readonly Member Mall = Of<MallData, Dictionary<string, MallStruct>>(SaveMembers.MallData);
    static readonly Member Farm = Of<FarmData, List<FarmStruct>>(SaveMembers.FarmData);
    static readonly Member FarmReward = Of<FarmRewardData, List<string>>(SaveMembers.FarmRewardData);
    static readonly Member Profile = Of<PlayerProfileData, JsonObject>(SaveMembers.PlayerProfile);
    static readonly Member Skin = Of<SkinData, List<string>>(SaveMembers.SkinData);

    static readonly Member[] All =
        [AttrModule, Player, Prop, Attr, Book, Guide, Pond, Record, Relic, Res, Task, Event, Recast, Mall, Farm, FarmReward, Profile, Skin];

    static List<Member> InOrder(IReadOnlyList<string> names) => names.Select(name => All.Single(m => m.Name == name)).ToList();

    /// <summary>The save texts of the upload block, in the order they are sent.</summary>
    public static readonly IReadOnlyList<Member> Upload = InOrder(SaveMembers.Upload);

    /// <summary>The save members of the server's copy, in the order they are restored.</summary>
    public static readonly IReadOnlyList<Member> Restore = InOrder(SaveMembers.Restore);

    /// <summary>
    /// The save members whose text in the store cannot be read, each kept aside (under the store key and
    /// <see cref="LocalStorage{T}.CorruptSuffix"/>) before a restore can replace it; a text that does not read at
    /// all is taken out of the store, so it is not found again at the next start. Reads the store only, so the
    /// classes are still unused when the server's copy comes.
    /// </summary>
    public static List<string> SetAsideUnreadableLocalTexts()
    {
        var unreadable = new List<string>();
        var store = SaveStore.Current;
        foreach (var member in Restore)
        {
            if (member.LocalProblem() is not { } problem)
                continue;
            Log.Warn("local save: " + member.PrefsKey + " " + problem.Why);
            unreadable.Add(member.Name);
            if (!store.TryGetAnyKind(member.PrefsKey, out var text))
                continue;
            store.SetString(member.PrefsKey + LocalStorage<PlayerData>.CorruptSuffix, text);
            // A text with one bad member stays: its class drops the member and keeps the rest when it loads.
            if (problem.Whole)
                store.DeleteKey(member.PrefsKey);
        }
        return unreadable;
    }

    /// <summary>
    /// Reads a small text of every stored shape (one element of each collection), so the mapping of each is built
    /// before start-up reads the save on the main thread; called on the thread pool as early as the program can.
    /// </summary>
    public static void PrepareReaders()
    {
        foreach (var shape in Shapes)
        {
            if (shape == typeof(JsonObject)) continue;
            try { JsonMapper.Deserialize(Sample(shape), shape); }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                // Only a preparation: the real read reports what does not read.
            }
        }
    }

    static string Sample(Type type)
    {
        if (type == typeof(string)) return "\"\"";
        if (type.IsPrimitive) return "0";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "[" + Sample(type.GetGenericArguments()[0]) + "]";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return "{\"0\":" + Sample(type.GetGenericArguments()[1]) + "}";
        return "{}";
    }

    static (string Why, bool Whole)? LocalProblem<T, TShape>(string name) where T : LocalStorage<T>, new() where TShape : class
    {
        var store = SaveStore.Current;
        var text = store.GetString(LocalStorage<T>.PrefsKey, "");
        if (text.Length == 0)
            return store.TryGetAnyKind(LocalStorage<T>.PrefsKey, out _) ? ("is a row of another kind", true) : null;
        if (!Reads<TShape>(text))
            return ("does not read", true);
        return SaveTextCheck.Problem(name, text, static cipher => Crypto.TryDecodeLong(cipher, out _)) is { } why ? (why, false) : null;
    }

    public static long LingShi() => ResData.Instance.LingShi.Decode();

    public static long Vitality() => ResData.Instance.Vitality.Decode();

    public static long GuangGaoQuan() => PropData.Instance.GetGuangGaoQuan();

    /// <summary>
    /// Writes member <paramref name="name"/> into T's store entry when it is present, not empty and reads
    /// as T's stored shape; a member that does not read keeps the local entry (and is logged).
    /// </summary>
    static void RestoreMember<T, TShape>(JsonObject reply, string name) where T : LocalStorage<T>, new() where TShape : class
    {
        if (!reply.TryGetPropertyValue(name, out var member) || member == null)
            return;
        var text = member is JsonValue v && v.TryGetValue<string>(out var s) ? s : member.ToJsonString();
        if (text.Length == 0)
            return;
        if (!Reads<TShape>(text))
        {
            Log.Warn("restore: " + name + " is unreadable; the local copy is kept");
            return;
        }
        LocalStorage<T>.SetLocalStorage<T>(reply, name);
    }

    static bool Reads<TShape>(string text) where TShape : class
    {
        try
        {
            if (typeof(TShape) == typeof(JsonObject))
                return JsonMapper.ParseObject(text) != null;
            return JsonMapper.Deserialize<TShape>(text) != null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }
}
