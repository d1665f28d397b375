using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Kit.Config;
using Angler.Kit.Net;
using Angler.Kit.Res;
using Angler.Kit.Util;

namespace Angler.Game.Startup;

/// <summary>
/// The first scene: loads the tables, logs in with the device identity, settles with the server which
/// copy of the save is newer, prepares the derived configuration and loads the first game scene.
/// </summary>
public sealed class SplashScene : Component
{
    public const string Channel = "TapTap";
    public const string IsUpdateProfileKey = "IsUpdateProfile";
    public const string ForbiddenLine1 = "您的UID:{0}";
    public const string ForbiddenLine2 = "异常，请联系管理员！QQ群：";

    public ButtonExt btnLogin = null!;
    public ProgressBar progressBar = null!;
    public Label progressText = null!;
    public string _playerName = "";

    /// <summary>The scene this start-up chose to load; empty until then.</summary>
    public string ChosenScene { get; private set; } = "";

    /// <summary>The last progress shown, in percent.</summary>
    public int ShownProgress { get; private set; }

    static bool _configParsed;

    // The save members whose local text did not read, when start-up asked for the server's copy because of them.
    List<string>? _unreadable;
    long _localVersion;
    bool _uploadAfterRestore;

    protected override void Start() => StartUp();

    void StartUp()
    {
        Time.TargetFrameRate = 60;
        Analytics.Init();
        if (!LoadConfig())
            return;
        InitNative();
        PlayMusic();
        if (ServerAddress.IsPending) StartCoroutine(ContactWhenTheServerStands());
        else Contact();
    }

    // The splash is drawn while an in-process server is still starting; its requests go once it stands.
    IEnumerator ContactWhenTheServerStands()
    {
        while (ServerAddress.IsPending)
            yield return null;
        Contact();
    }

    void Contact()
    {
        // The clock starts asking the server for the time as soon as the game runs.
        _ = TimeManager.Instance;
        LoadPlayerData();
    }

    /// <summary>Loads every table; false (start-up stops here, the splash stays) when a cell is bad.</summary>
    bool LoadConfig()
    {
        try
        {
            ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        }
        catch (Exception e)
        {
            Log.Error("load config failed: " + e.Message);
            return false;
        }
        _configParsed = false;
        Log.Info("load config over");
        SetProgress(40);
        return true;
    }

    void InitNative()
    {
        Device.SetScreenSleep(false);
        GameHooks.Startup.InitRewardVideo();
        // Chinese glyphs: the window's text renderer falls back to the system's CJK font itself.
        Login();
    }

    static void Login()
    {
        var user = UserData.Instance;
        if (user.Uid.Length != 0)
            return;
        user.Uid = Device.UniqueIdentifier;
        user.Channel = Channel;
    }

    void LoadPlayerData()
    {
        var user = UserData.Instance;
        Log.Info("Uid " + MaskUid(user.Uid));
        Log.Info("Version " + user.Version.ToString(CultureInfo.InvariantCulture));
        var version = user.Version;
        // A class whose text cannot be read is replaced by the server's copy of it, whatever the versions say:
        // asking as a device with nothing brings that copy back.
        var unreadable = SaveSync.SetAsideUnreadableLocalTexts();
        if (unreadable.Count > 0)
        {
            Log.Warn("the local " + string.Join(", ", unreadable) + " cannot be read; asking for the server's copy");
            version = 0;
            _unreadable = unreadable;
            _localVersion = user.Version;
        }
        var request = new HttpRequest(this, ServerBridge.Domain + Routes.FindUid);
        request.AddField(FormMembers.Uid, user.Uid);
        request.AddField(FormMembers.Version, version);
        request.PostPlain(ServerEnvelope.Reader(OnFindUid, OnFindUidFailed), OnFindUidFailed);
    }

    void OnFindUidFailed(string error)
    {
        Log.Warn("findUid failed (" + Log.Digest(error) + "); playing on the local save");
        ParseConfig();
        StartLoadScene();
    }

    /// <summary>The device uid identifies the player to the server, so the log shows only a digest of it.</summary>
    public static string MaskUid(string uid) =>
        uid.Length == 0 ? "(none)" : "#" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(uid)))[..8].ToLowerInvariant();

    void PlayMusic() => Resources.LoadAsync<AudioClip>("AudioBGM", this, clip =>
    {
        if (clip == null)
            return;
        GameUtility.AudioBGM = "AudioBGM";
        AudioManager.PlayMusic(clip);
        AudioManager.SetVolume(0.2f);
    });

    void OnFindUid(int code, string? text)
    {
        Log.Info("findUid " + code.ToString(CultureInfo.InvariantCulture));
        // Every answer that names the account brings this run's token; the codes are read as they always were.
        if (code is 200 or 202 or 203)
            AccountToken.Take(text);
        switch (code)
        {
            case 200:
                ParseConfig();
                if (SaveStore.Current.GetInt(IsUpdateProfileKey, 0) == 0)
                {
                    SaveStore.Current.SetInt(IsUpdateProfileKey, 1);
                    ServerBridge.UpdateProfile();
                }
                break;
            case 201:
                ParseConfig();
                ServerBridge.CreateData();
                UserData.Instance.RegisterTime = TimeManager.GetCurrTimestamp();
                Analytics.Register(UserData.Instance.Channel);
                break;
            case 202:
                var restored = UpdateLocalData(text ?? "");
                ParseConfig();
                if (!restored)
                    return;
                if (_uploadAfterRestore)
                    ServerBridge.UpdateData();
                break;
            case 203:
                ParseConfig();
                ServerBridge.UpdateData();
                break;
            default:
                ParseConfig();
                break;
        }
        StartLoadScene();
    }

    /// <summary>Takes the server's copy into the store; false when the account is forbidden.</summary>
    public bool UpdateLocalData(string text)
    {
        SetProgress(50);
        if (text.Length == 0)
            return true;
        JsonObject copy;
        bool forbidden;
        try
        {
            copy = JsonMapper.ParseObject(text);
            forbidden = ReadFlag(copy[AccountReply.Forbidden]);
        }
        catch (Exception e) when (ServerEnvelope.IsUnreadable(e))
        {
            Log.Warn("restore: the server's copy is unreadable: " + Log.Digest(e.Message));
            return true;
        }
        var user = UserData.Instance;
        if (forbidden)
        {
            ModalDialog.Show(new DialogModal
            {
                showCancel = false,
                confirmText = "确定",
                content = string.Format(CultureInfo.InvariantCulture, ForbiddenLine1, user.Id) + "\n" + ForbiddenLine2 + ServerBridge.SupportGroup,
            });
            return false;
        }
        try
        {
            if (ReadLong(copy[AccountReply.Id]) is { } id)
                user.Id = id;
            var copyVersion = ReadLong(copy[AccountReply.Version]);
            // Asked for because some texts did not read: a copy no newer than the local save replaces only those,
            // and the local classes reach the server with the next upload.
            var only = _unreadable != null && copyVersion is { } asked && asked <= _localVersion ? _unreadable : null;
            if (only == null && copyVersion is { } version)
                user.Version = version;
            if (ReadLong(copy[AccountReply.Region]) is { } region && region is >= int.MinValue and <= int.MaxValue)
                user.Region = (int)region;
            if (copy[AccountReply.Name] is JsonValue name && name.TryGetValue<string>(out var nameText))
                user.Name = nameText;
            if (copy[AccountReply.CreateTime] is JsonValue created && created.TryGetValue<string>(out var iso) && iso.Length > 0)
            {
                try { user.RegisterTime = TimeUtility.IsoToTimestamp(iso); }
                catch (FormatException) { Log.Warn("restore: create_time is unreadable"); }
            }
            foreach (var member in SaveSync.Restore)
                if (only == null || only.Contains(member.Name))
                    member.Restore(copy);
            _uploadAfterRestore = only != null && copyVersion < _localVersion;
        }
        catch (Exception e) when (ServerEnvelope.IsUnreadable(e))
        {
            Log.Warn("restore: a member of the server's copy is unreadable: " + Log.Digest(e.Message));
        }
        return true;
    }

    static bool ReadFlag(JsonNode? node) => node is JsonValue v &&
        (v.TryGetValue<bool>(out var flag) ? flag : v.TryGetValue<string>(out var s) && bool.TryParse(s, out var parsed) && parsed);

    static long? ReadLong(JsonNode? node)
    {
        if (node is not JsonValue v)
            return null;
        if (v.TryGetValue<long>(out var n))
            return n;
        if (v.TryGetValue<double>(out var d))
            return (long)d;
        return v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) ? p : null;
    }

    /// <summary>The derived configuration every reader relies on; once per start.</summary>
    public static void ParseConfig()
    {
        if (_configParsed)
            return;
        _configParsed = true;
        ConfigLoader.PrepareTables(DataSource.dataConfig);
        PlayerData.Instance.SetCurrentRows();
    }

    void StartLoadScene()
    {
        Analytics.Login(UserData.Instance.Uid);
        GameHooks.Startup.LoadNativeAd();
        if (_playerName.Length != 0)
            UserData.Instance.Name = _playerName;
        StartCoroutine(LoadScene());
    }

    IEnumerator LoadScene()
    {
        yield return null;
        ChosenScene = PlayerData.Instance.FishCount == 0 ? SceneNames.Login : SceneNames.Fish;
        Log.Info("sceneName " + ChosenScene);
        var operation = SceneManager.LoadSceneAsync(ChosenScene);
        operation.AllowSceneActivation = false;
        while (!operation.IsDone)
        {
            if (operation.Progress >= 0.9f)
            {
                operation.AllowSceneActivation = true;
                SetProgress(100);
            }
            else
            {
                SetProgress(50 + (int)(operation.Progress / 0.9f * 50));
            }
            yield return null;
        }
    }

    /// <summary>Shows a percentage on the bar and its label, never above 100.</summary>
    void SetProgress(int percent)
    {
        ShownProgress = Math.Clamp(percent, 0, 100);
        // At once, not tweened: game time may stand still while the clock waits for the server.
        progressBar?.SetProgress(ShownProgress / 100f);
        if (progressText != null)
            progressText.Text = ShownProgress.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Erases the whole key-value store (a development aid).</summary>
    public void OnClickDeletePrefs() => SaveStore.DeleteAll();

    /// <summary>A development aid: holds the screen.</summary>
    public void OnClickLogin() => GUIManager.Instance.BlockTouch(0);

    /// <summary>Forgets the once-per-start state (tests).</summary>
    internal static void ResetState() => _configParsed = false;
}
