using System.Text.Json.Nodes;
using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Data.Server;

/// <summary>How a save upload ended.</summary>
public enum UploadResult
{
    /// <summary>The server holds it (200).</summary>
    Stored,
    /// <summary>The server refused it and its own toast was shown (201, 202).</summary>
    Answered,
    /// <summary>It did not arrive or was not understood.</summary>
    Failed,
}

/// <summary>
/// The backend calls that several features share: account creation, the save upload with its version
/// bookkeeping, names, the public profile and skins. Every call posts an encrypted form to
/// <see cref="Domain"/> + path. While the account id is 0 no call that needs it is sent.
/// </summary>
public static partial class ServerBridge
{
    public const string UserIdErrorToast = "用户ID错误，请重启游戏或者设置面板联系管理员";
    public const string AccountErrorToast = "账号数据异常，请联系管理员！QQ群：";
    public const string VersionMismatchToast = "数据不匹配，请重启游戏";

    /// <summary>True once an upload was refused with 201: the game stays paused for the rest of the run.</summary>
    public static bool IsAccountFrozen
    {
        get => TimeManager.StaysPaused;
        private set => TimeManager.StaysPaused = value;
    }

    /// <summary>The base URL every endpoint path is appended to, ending in "/" (see <see cref="ServerAddress.Domain"/>).</summary>
    public static string Domain
    {
        get => ServerAddress.Domain;
        set => ServerAddress.Domain = value;
    }

    /// <summary>Forgets a set address, so the next read takes the deployment setting again.</summary>
    internal static void ResetDomain() => ServerAddress.Reset();

    /// <summary>Unpacks a reply body into its code and text (see <see cref="ServerEnvelope.Parse"/>).</summary>
    public static (int code, string? text) ParseResponse(string? res) => ServerEnvelope.Parse(res);

    /// <summary>The support chat group's number, a deployment setting.</summary>
    public static string SupportGroup => DeploymentSettings.Current.SupportGroup;

    // An upload asked for while the account is still being created is sent once the id arrives.
    static bool _uploadWaiting;

    /// <summary>Sends the device's first save and stores the account id the server issues.</summary>
    public static void CreateData()
    {
        var user = UserData.Instance;
        user.Version = 1;
        var request = new HttpRequest(null, Domain + Routes.CreateData);
        request.AddField(FormMembers.Uid, user.Uid);
        request.AddField(FormMembers.Channel, user.Channel);
        AddFieldData(request);
        request.PostPlain(ServerEnvelope.Reader((code, text) =>
        {
            if (code != 200 || ReadId(text) is not { } id)
            {
                Log.Warn("createData was not accepted: " + code.ToString(CultureInfo.InvariantCulture));
                return;
            }
            UserData.Instance.Id = id;
            AccountToken.Take(text);
            if (_uploadWaiting)
            {
                _uploadWaiting = false;
                UpdateData();
            }
        }, null), null);
    }

    static long? ReadId(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            var member = JsonMapper.ParseObject(text)[AccountReply.Id];
            if (member is JsonValue value && value.TryGetValue<long>(out var id) && id > 0 && id <= int.MaxValue)
                return id;
        }
        catch (Exception e) when (ServerEnvelope.IsUnreadable(e))
        {
        }
        return null;
    }

    /// <summary>
    /// The save upload; the version is raised first, whatever happens next. <paramref name="callback"/>
    /// hears true for code 200 and false for every other end (refusals, network failure, no account yet).
    /// </summary>
    public static void UpdateData(Action<bool>? callback = null) =>
        UpdateDataReporting(callback is null ? null : result => callback(result == UploadResult.Stored));

    /// <summary>
    /// The save upload, telling how it ended: stored (200), answered with a refusal whose own toast was shown
    /// (201, 202), or failed (no account yet, a network or HTTP failure, an unreadable reply, any other code).
    /// </summary>
    public static void UpdateDataReporting(Action<UploadResult>? onResult)
    {
        var user = UserData.Instance;
        // Never wraps: a version at its end stays there (and the server refuses it), rather than turning negative.
        if (user.Version < long.MaxValue)
            user.Version += 1;
        else
            Log.Warn("updateData: the save version is at its end and is not raised");
        if (user.Id == 0)
        {
            _uploadWaiting = true;
            onResult?.Invoke(UploadResult.Failed);
            return;
        }
        var id = user.Id;
        Post(null, Routes.UpdateData, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.VitalityTime, VitalityTime());
            request.AddField(FormMembers.PondTime, PondTime());
            AddFieldData(request);
        }, ServerEnvelope.Reader((code, _) =>
        {
            switch (code)
            {
                case 200:
                    onResult?.Invoke(UploadResult.Stored);
                    return;
                case 201:
                    Toast.ShowToast(AccountErrorToast + SupportGroup);
                    IsAccountFrozen = true;
                    Time.TimeScale = 0;
                    onResult?.Invoke(UploadResult.Answered);
                    return;
                case 202:
                    Toast.ShowToast(VersionMismatchToast);
                    onResult?.Invoke(UploadResult.Answered);
                    return;
            }
            // Any other code ends as a failure: a caller waiting for the answer must hear one.
            onResult?.Invoke(UploadResult.Failed);
        }, Failed), Failed);

        void Failed(string _) => onResult?.Invoke(UploadResult.Failed);
    }

    /// <summary>
    /// Asks whether a name is in use. 200: some player holds it (<paramref name="onSuccess"/>);
    /// 201: it is free (<paramref name="onError"/> with the empty text); any other code or a failure:
    /// <paramref name="onError"/> with the reply's or the error's text.
    /// </summary>
    public static void FindName(string name, Action? onSuccess, Action<string>? onError)
    {
        PostNameCall(Routes.FindName, request => request.AddField(FormMembers.Name, name), onSuccess, onError);
    }

    /// <summary>Renames the account; with <paramref name="isForce"/> even to a name another player holds. Codes as <see cref="FindName"/>: 200 done.</summary>
    public static void UpdateName(string name, bool isForce, Action? onSuccess = null, Action<string>? onError = null)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
        {
            onError?.Invoke("");
            return;
        }
        PostNameCall(Routes.UpdateName, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.Name, name);
            request.AddField(FormMembers.Force, isForce);
        }, onSuccess, onError);
    }

    static void PostNameCall(string path, Action<HttpRequest> form, Action? onSuccess, Action<string>? onError) =>
        Post(null, path, form, ServerEnvelope.Reader((code, text) =>
        {
            // Every code but 200 ends in onError, not only 201, so a rename waiting for the answer is never left hanging.
            if (code == 200)
                onSuccess?.Invoke();
            else
                onError?.Invoke(code == 201 ? "" : text ?? "");
        }, onError), onError);

    public static void UpdatePlayerData() => PostForAccount(Routes.UpdatePlayerData, SaveMembers.PlayerData, PlayerData.Instance.GetLocalStorage());

    public static void UpdateProfile() => PostForAccount(Routes.UpdateProfile, FormMembers.Data, PlayerProfileData.Instance.GetLocalStorage());

    public static void UpdateSkin() => PostForAccount(Routes.UpdateSkin, FormMembers.Data, SkinData.Instance.GetLocalStorage());

    /// <summary>Replaces the server's mailbox with the game's list, once the server's list has been fetched.</summary>
    public static void UpdateEmail() => EmailData.UploadList();

    /// <summary>Replaces the server's mailbox with <paramref name="list"/>; <paramref name="onStored"/> runs once the server holds it.</summary>
    public static void UpdateEmail(List<EmailStruct> list, Action? onStored)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        var data = JsonMapper.Serialize(list);
        Post(null, Routes.UpdateEmail, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.Data, data);
        }, ServerEnvelope.Reader((code, _) =>
        {
            if (code == 200)
                onStored?.Invoke();
        }, null), null);
    }

    /// <summary>
    /// Fetches the mailbox: expired mails dropped (one expiring this very moment stays), newest first; it
    /// becomes the game's list, then <paramref name="callback"/> runs. A code other than 200 shows the user-id error.
    /// </summary>
    public static void GetEmail(Component? owner, Action? callback)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        FetchRecord<List<EmailStruct>>(owner, Routes.GetEmail, request => request.AddField(FormMembers.Id, id), list =>
        {
            var now = TimeManager.GetCurrTimestamp();
            list.RemoveAll(mail => mail.deadTime < now);
            list.Sort(static (a, b) => b.sendTime.CompareTo(a.sendTime));
            EmailData.SetFetched(list);
            callback?.Invoke();
        }, read: EmailData.ReadList);
    }

    /// <summary>Names pass as they stand: no text is examined.</summary>
    public static void TextCensor(string content, Action<bool>? onComplete) => onComplete?.Invoke(true);

    /// <summary>A call whose reply is ignored; it waits for the account to exist.</summary>
    static void PostForAccount(string path, string member, string text)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        Post(null, path, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(member, text);
        }, null, null);
    }

    /// <summary>
    /// Posts a form to <paramref name="path"/>, written at once by <paramref name="form"/>. A route that acts for the
    /// account (<see cref="AccountProof.Routes"/>) carries its token, added last: a run that holds none asks for one
    /// first, and a token the server refuses is renewed by one more handshake and the same form sent once more. A
    /// second refusal shows its words and reaches <paramref name="onSuccess"/> as any other reply does; a handshake
    /// that failed reaches <paramref name="onError"/>.
    /// </summary>
    static void Post(Component? owner, string path, Action<HttpRequest> form, Action<string>? onSuccess, Action<string>? onError)
    {
        var written = new HttpRequest(owner, Domain + path);
        form(written);
        if (!AccountProof.Routes.ContainsKey(path))
        {
            written.PostPlain(onSuccess, onError);
            return;
        }
        Send(null, renewed: false);

        void Send(string? refused, bool renewed) => AccountToken.Get(refused, token =>
        {
            // A screen that closed while the token came asks nothing more.
            if (owner is { IsAlive: false })
                return;
            var request = written.Copy();
            if (token != null)
                request.AddField(FormMembers.Token, token);
            request.PostPlain(res =>
            {
                if (ServerEnvelope.CodeOf(res) == AccountProof.RefusedCode)
                {
                    if (!renewed)
                    {
                        Send(token, renewed: true);
                        return;
                    }
                    Toast.ShowToast(AccountProof.RefusedMessage);
                }
                onSuccess?.Invoke(res);
            }, onError);
        }, error =>
        {
            if (owner is not { IsAlive: false })
                onError?.Invoke(error);
        });
    }

    /// <summary>Appends the save upload block: the summary numbers, then every save class's last text.</summary>
    public static void AddFieldData(HttpRequest request)
    {
        // Every class is loaded before any text is read: loading one may write another (the pond marks the player's save).
        foreach (var member in SaveSync.Upload)
            member.LastText();
        var player = PlayerData.Instance;
        request.AddField(FormMembers.Version, UserData.Instance.Version);
        request.AddField(FormMembers.XiuWei, player.GetXiuWei());
        request.AddField(FormMembers.FishCount, player.FishCount.Decode());
        request.AddField(FormMembers.PlayerLevel, player.PlayerLevel);
        request.AddField(FormMembers.BattleLevel, player.BattleLevel);
        request.AddField(FormMembers.AdCount, player.AdCount);
        request.AddField(FormMembers.LingShi, SaveSync.LingShi());
        request.AddField(FormMembers.TiLi, SaveSync.Vitality());
        request.AddField(FormMembers.GuangGaoQuan, SaveSync.GuangGaoQuan());
        request.AddField(FormMembers.WeeklyFishCount, player.WeeklyFishCount);
        request.AddField(FormMembers.WeeklyFishDate, player.WeeklyFishDate);
        foreach (var member in SaveSync.Upload)
            request.AddField(member.Name, member.LastText());
    }

    /// <summary>Seconds until vitality is full, from the save alone.</summary>
    public static int VitalityTime()
    {
        var max = AttrData.Instance.GetMaxVitality();
        var current = SaveSync.Vitality();
        if (current >= max)
            return 0;
        return (int)Math.Ceiling(AttrData.Instance.GetVitalityRecoverySpeed() * (max - current));
    }

    /// <summary>Seconds of idle pond time still to run before its income stops.</summary>
    public static int PondTime()
    {
        var start = PlayerData.Instance.PondTime;
        if (start == 0)
            return 0;
        // A clock that ran back behind the stamp counts as no idle time, not as more than the cap.
        var elapsed = Math.Max(0, (SaveClock.Timestamp() - start) / 1000);
        var max = AttrData.Instance.GetMaxDuration();
        return elapsed < max ? (int)(max - elapsed) : 0;
    }

    /// <summary>Unpacks a reply; false (and a log line) when the body is not our envelope.</summary>
    internal static bool TryParse(string res, out int code, out string? text) => ServerEnvelope.TryParse(res, out code, out text);

    /// <summary>Forgets the run's upload state (tests, a reset save).</summary>
    internal static void ResetState()
    {
        IsAccountFrozen = false;
        _uploadWaiting = false;
        AccountToken.Reset();
    }
}
