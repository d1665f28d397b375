using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Data.Server;

/// <summary>Events of the arena.</summary>
public static class ArenaKey
{
    /// <summary>Raised, without payload, when an arena fight is about to open.</summary>
    public const string Battle = "EventArenaBattle";
    /// <summary>The count of arena tokens changed.</summary>
    public const string UpdateDouFaLing = "EventUpdateDouFaLing";
    /// <summary>A fight's result was recorded on the server.</summary>
    public const string RefreshArena = "EventRefreshArena";
}

// Furnaces and the arena opponent: calls that the alchemy screens, the alchemy dot and the arena share.
public static partial class ServerBridge
{
    public const string NetworkErrorToast = "网络错误，请稍后重试";

    /// <summary>Sends the player's first furnaces.</summary>
    public static void CreateFurnace(List<FurnaceStruct> list) =>
        PostForAccount(Routes.CreateFurnace, FormMembers.FurnaceData, JsonMapper.Serialize(list));

    /// <summary>
    /// Sends one furnace, the player's own (<paramref name="isSelf"/>) or one the player robs. When the server does
    /// not store it, <paramref name="onNotStored"/> hears why: true when the request failed, false when the server
    /// refused the change (the furnace moved on, or no worker is free by the server's copy of the save).
    /// </summary>
    public static void UpdateFurnace(bool isSelf, FurnaceStruct data, Action<bool>? onNotStored = null)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        void Form(HttpRequest request)
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.IsSelf, isSelf);
            request.AddField(FormMembers.Furnace, JsonMapper.Serialize(data));
        }
        if (onNotStored == null)
        {
            Post(null, Routes.UpdateFurnace, Form, null, null);
            return;
        }
        Post(null, Routes.UpdateFurnace, Form, ServerEnvelope.Reader((code, _) =>
        {
            if (code != 200)
                onNotStored(false);
        }, _ => onNotStored(true)), _ => onNotStored(true));
    }

    /// <summary>
    /// Fetches the furnace document of player <paramref name="id"/>. A code other than 200 shows the
    /// user-id error; an empty or unreadable document ends there; a failure reaches <paramref name="onError"/>.
    /// </summary>
    public static void GetFurnace(Component? owner, long id, Action<PlayerAlchemy>? onSuccess, Action<string>? onError = null)
    {
        if (id == 0)
            return;
        FetchRecord<PlayerAlchemy>(owner, Routes.GetFurnace, id, alchemy => onSuccess?.Invoke(alchemy), onError);
    }

    /// <summary>
    /// Fetches a player's record by id: a code other than 200 shows the user-id error; an empty or
    /// unreadable reply ends there; a failure reaches <paramref name="onError"/>.
    /// </summary>
    static void FetchRecord<T>(Component? owner, string path, long id, Action<T> onRecord, Action<string>? onError = null) where T : class =>
        FetchRecord(owner, path, request => request.AddField(FormMembers.Id, id), onRecord, onError);

    /// <summary>As <see cref="FetchRecord{T}(Component?, string, long, Action{T}, Action{string}?)"/>, with the form written by <paramref name="form"/>.</summary>
    /// <param name="read">Reads the reply's text; by default the whole text maps to <typeparamref name="T"/> or nothing.</param>
    static void FetchRecord<T>(Component? owner, string path, Action<HttpRequest> form, Action<T> onRecord, Action<string>? onError = null,
        Func<string, T?>? read = null) where T : class
    {
        Post(owner, path, form, ServerEnvelope.Reader((code, text) =>
        {
            if (code != 200)
            {
                Toast.ShowToast(UserIdErrorToast);
                return;
            }
            if (!string.IsNullOrEmpty(text) && (read != null ? read(text) : ReadRecord<T>(text, path)) is { } record)
                onRecord(record);
        }, onError), onError);
    }

    /// <summary>
    /// Fetches an opponent's build for an arena fight. A code other than 200 reaches <paramref name="onFailed"/>
    /// with the reply's text, a network failure with <see cref="NetworkErrorToast"/>; a 200 reaches
    /// <paramref name="onBuild"/> with the build, or null when it is unreadable.
    /// </summary>
    public static void GetArenaPlayerData(Component? owner, long id, Action<PlayerBattleInfo?> onBuild, Action<string> onFailed)
    {
        Post(owner, Routes.GetArenaPlayerData, request => request.AddField(FormMembers.Id, id), ServerEnvelope.Reader((code, text) =>
        {
            if (code != 200)
            {
                onFailed(text ?? "");
                return;
            }
            onBuild(string.IsNullOrEmpty(text) ? null : ReadRecord<PlayerBattleInfo>(text, Routes.GetArenaPlayerData));
        }, Failed), Failed);

        void Failed(string _) => onFailed(NetworkErrorToast);
    }

    static T? ReadRecord<T>(string text, string path) where T : class
    {
        try
        {
            return JsonMapper.Deserialize<T>(text);
        }
        catch (Exception e) when (ServerEnvelope.IsUnreadable(e))
        {
            Log.Warn(path + ": the reply is unreadable: " + Log.Digest(e.Message));
            return null;
        }
    }
}
