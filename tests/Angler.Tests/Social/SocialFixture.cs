using System.Text.Json.Nodes;
using Angler.Engine.Platform;
using Angler.Game.Social;
using Angler.Kit.Config;
using Angler.Server.Storage;
using Angler.Tests.Kit;
using Angler.Tests.Startup;

namespace Angler.Tests.Social;

/// <summary>
/// The social screens over the shipped tables, talking to a real server on loopback: a signed-in player, the
/// screen manager standing, the clock fixed. Screens other features own are recorded when opened by name.
/// </summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public abstract class SocialTest : IDisposable
{
    public const string Fish = "item_yu_1_1", Pill = "item_danyao_tilidan", Jade = "item_xianyu";

    protected readonly StartupFixture Game;
    protected GameHost Host => Game.Host;
    protected GUIManager Manager { get; }
    protected long Id { get; private set; }
    protected DateTime Now;

    readonly Func<DateTime> _previousNow = SaveClock.Now;
    readonly Func<long> _previousTimestamp = SaveClock.Timestamp;

    protected SocialTest(IReadOnlyDictionary<string, string>? giftCodes = null)
    {
        Game = new StartupFixture(giftCodes: giftCodes);
        // The mail fetch drops mails by the game clock itself, so the fixed clock stands where that one does.
        Now = DateTimeOffset.FromUnixTimeMilliseconds(Angler.Kit.Net.TimeManager.GetCurrTimestamp()).UtcDateTime;
        SaveClock.Now = () => Now;
        SaveClock.Timestamp = () => new DateTimeOffset(Now).ToUnixTimeMilliseconds();
        ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        PopupInvite.ResetState();
        Manager = GUIManager.Instance;
        Id = SignIn("device-social-1", "我");
        Host.RunFrames(1);
    }

    public virtual void Dispose()
    {
        SaveClock.Now = _previousNow;
        SaveClock.Timestamp = _previousTimestamp;
        PopupInvite.ResetState();
        Game.Dispose();
    }

    protected long NowMs => new DateTimeOffset(Now).ToUnixTimeMilliseconds();

    /// <summary>This installation as the player of a server account, its saves forgotten and its store emptied first.</summary>
    protected long SignIn(string uid, string name, long battleLevel = 1)
    {
        var account = Game.Arrange(uid, 1);
        Game.Store.Update(Game.Store.Find(account.Id)! with { Name = name, BattleLevel = battleLevel });
        Become(uid, account.Id, 1, name);
        PlayerData.Instance.BattleLevel = battleLevel;
        PlayerData.Instance.SetCurrentRows();
        return account.Id;
    }

    /// <summary>This installation as another device's player of an existing account: a fresh local save at that version.</summary>
    protected void Become(string uid, long id, long version, string name)
    {
        SaveStore.DeleteAll();
        Angler.Tests.Data.SaveFixture.ForgetSaves();
        EmailData.Reset();
        StartupFixture.LocalUser(uid, id, version);
        UserData.Instance.Name = name;
        PlayerData.Instance.SetCurrentRows();
        Id = id;
    }

    /// <summary>A player of the server no client plays, with a name and numbers.</summary>
    protected Account Other(string name, Func<Account, Account>? shape = null)
    {
        var account = Game.Store.Insert(new Account { Uid = "other-" + Guid.NewGuid().ToString("N"), Name = name, CreateTime = 1 });
        account = shape?.Invoke(account) ?? account;
        Game.Store.Update(account);
        return account;
    }

    protected T Open<T>() where T : Component
    {
        var screen = Manager.Open<T>();
        Host.RunFrames(2);
        return screen;
    }

    protected void Tap(string name)
    {
        Host.Tap(name);
        Host.RunFrames(1);
    }

    protected void RunUntil(Func<bool> condition) => Game.RunUntil(condition);

    protected static List<string> Toasts() => KitFixture.ToastTexts();

    protected static string TextOf(Node node, string name) => node.FindDeep(name)!.GetComponent<Label>()!.Text;

    protected static long Held(string id) => PropData.Instance.GetPropUnitsById(id);

    /// <summary>Fills the bag with single fish until <paramref name="free"/> cells are left.</summary>
    protected static void FillBag(int free)
    {
        var bag = PropData.Instance;
        while (bag.GetFreeCount() > free) bag.AddProp(Fish, 1, 0, false);
    }

    /// <summary>The server's copy of this player's mailbox.</summary>
    protected List<EmailStruct> ServerMails() =>
        JsonMapper.Deserialize<List<EmailStruct>>(Game.Store.GetDocument(Id, Documents.Mail) ?? "[]")!;

    protected void PutServerMails(params EmailStruct[] mails) =>
        Game.Store.PutDocuments(Id, new Dictionary<string, string> { [Documents.Mail] = JsonMapper.Serialize(mails.ToList()) });

    int _mails;

    /// <summary>A mail sent an hour ago, each one a minute before the one made before it (so they list in the order made).</summary>
    protected EmailStruct Mail(string title, TimeSpan left, bool read = false, bool claimed = false, params (string id, long count, long worth)[] items) => new()
    {
        title = title,
        content = title + "的内容",
        sendTime = NowMs - (long)TimeSpan.FromHours(1).TotalMilliseconds - 60_000L * _mails++,
        deadTime = NowMs + (long)left.TotalMilliseconds,
        isRead = read,
        isGet = claimed,
        list = items.Select(i => new EmailProp { propId = i.id, count = i.count, worth = i.worth }).ToList(),
    };

    protected static JsonObject Form(Recorder.Sent sent) => sent.Form!;
}
