using Angler.Server.Players;
using Angler.Server.Protocol;

namespace Angler.Server.Endpoints;

/// <summary>
/// Accounts, saves, names, profiles, skins, mail and the lake's other players.
/// Reply codes are the ones the client reads: 200 success; 201 an unknown or refused account
/// (or, for the name calls, a name in use); 202 a version conflict or a newer server copy.
/// </summary>
public sealed class AccountApi(IGameStore store, ServerOptions options, ServerRandom random, ILogger log, AesCipher cipher, BoardValues boards,
    AccountTokens tokens)
{
    readonly TimeProvider time = options.Time;
    readonly int randomPlayerCount = options.RandomPlayerCount;
    readonly AccountQuota _quota = new(store, options.NewAccountsPerAddressPerHour, options.Time);

    const int MaxUidLength = 128;
    const int MaxNameLength = 24;
    const int MaxMails = 200;

    /// <summary>How far one upload may move the version on: far more than a player's uploads, far less than the range of the number.</summary>
    public const long MaxVersionStep = 1_000_000;

    long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public Reply GetTimestamp() => Reply.Ok(NowMs.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Start-up handshake: which copy of the save is newer. Every answer that names an account it may act as carries
    /// a new token for it (a forbidden account gets none).
    /// </summary>
    public Reply FindUid(RequestForm form)
    {
        var uid = form.Text(FormMembers.Uid);
        var version = form.Long(FormMembers.Version) ?? 0;
        if (string.IsNullOrEmpty(uid) || uid.Length > MaxUidLength) return Reply.Code201();
        // The narrow read first: most start-ups find the versions equal and need nothing else of the row.
        if (store.FindVersionByUid(uid) is not { } found) return Reply.Code201();
        if (found.Forbidden)
            return new Reply(202, new JsonObject { [AccountReply.Forbidden] = true, [AccountReply.Id] = found.Id }.ToJsonString(Json.Options));
        var token = tokens.Issue(found.Id);
        if (found.Version > version && store.Find(found.Id) is { } account) return new Reply(202, RestoreCopy(account, token));
        var data = new JsonObject { [AccountReply.Token] = token }.ToJsonString(Json.Options);
        return found.Version == version ? Reply.Ok(data) : new Reply(203, data);
    }

    string RestoreCopy(Account a, string token)
    {
        var docs = store.GetDocuments(a.Id);
        var copy = new JsonObject
        {
            [AccountReply.Forbidden] = false,
            [AccountReply.Id] = a.Id,
            [AccountReply.Version] = a.Version,
            [AccountReply.Region] = a.Region,
            // No name yet: null keeps the one on the device.
            [AccountReply.Name] = a.Name.Length == 0 ? null : a.Name,
            [AccountReply.CreateTime] = DateTimeOffset.FromUnixTimeMilliseconds(a.CreateTime).UtcDateTime
                .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        };
        foreach (var member in SaveMembers.Restore)
            copy[member] = docs.TryGetValue(member, out var text) ? text : "";
        copy[AccountReply.Token] = token;
        return copy.ToJsonString(Json.Options);
    }

    /// <summary>Issues an account for a device uid, storing the first upload with it.</summary>
    public Reply CreateData(RequestForm form)
    {
        var uid = form.Text(FormMembers.Uid);
        if (string.IsNullOrEmpty(uid) || uid.Length > MaxUidLength) return Reply.Code201();
        var channel = Truncate(form.Text(FormMembers.Channel) ?? "", 32);
        var version = Math.Max(1, form.Long(FormMembers.Version) ?? 1);
        var address = form.ClientAddress;
        // An address past its bound is turned away before its save texts are read (the unit below checks again).
        if (store.FindByUid(uid) == null && !_quota.Allows(address)) return TooManyAccounts();
        if (version > MaxVersionStep || !UploadReads(form, null)) return Reply.Code201();
        var texts = UploadTexts(form, null);
        if (!Fits(texts, null)) return TooLarge(null);
        var issued = store.Atomically<Account?>(() =>
        {
            // A repeated create (a retry, two starts racing) gets the account already issued; nothing is overwritten.
            var existing = store.FindByUid(uid);
            if (existing != null) return existing;
            if (!_quota.Allows(address)) return null;
            // A new account starts the current arena week at the starting points.
            var account = store.Insert(new Account
            {
                Uid = uid, Channel = channel, CreateTime = NowMs,
                ArenaWeek = ArenaSettlement.WeekStart(time.GetUtcNow(), options.ArenaUtcOffset)
            });
            account = Ranked(account, WithUpload(account, form) with { Version = version }, texts);
            store.Update(account);
            store.PutDocuments(account.Id, texts);
            _quota.Made(address);
            return account;
        });
        if (issued == null) return TooManyAccounts();
        log.LogInformation("Account {Id} ready", issued.Id);
        var reply = new JsonObject { [AccountReply.Id] = issued.Id };
        // After the unit: a token's statement never waits in a unit another handshake of the account conflicts with.
        if (!issued.Forbidden) reply[AccountReply.Token] = tokens.Issue(issued.Id);
        return Reply.Ok(reply);
    }

    Reply TooManyAccounts()
    {
        log.LogWarning("Refused a new account: its address made {Count} in the last hour", options.NewAccountsPerAddressPerHour);
        return new Reply(429, null, "too many new accounts");
    }

    /// <summary>Whether an account's texts stay within the bound once <paramref name="writes"/> replace what it holds.</summary>
    bool Fits(IReadOnlyDictionary<string, string> writes, IReadOnlyDictionary<string, string>? held)
    {
        long total = 0;
        foreach (var (name, text) in held ?? new Dictionary<string, string>())
            if (!writes.ContainsKey(name)) total += System.Text.Encoding.UTF8.GetByteCount(text);
        foreach (var text in writes.Values)
            total += System.Text.Encoding.UTF8.GetByteCount(text);
        return total <= options.MaxAccountBytes;
    }

    Reply TooLarge(long? id)
    {
        log.LogWarning("Refused a write for account {Id}: its stored data would pass {Bytes} bytes", id ?? 0, options.MaxAccountBytes);
        return new Reply(413, null, "account data too large");
    }

    /// <summary>Stores <paramref name="writes"/> for the account when its texts stay within the bound; the reply otherwise.</summary>
    Reply? PutWithin(long id, Dictionary<string, string> writes)
    {
        if (!Fits(writes, store.GetDocuments(id))) return TooLarge(id);
        store.PutDocuments(id, writes);
        return null;
    }

    /// <summary>
    /// The save upload: refused for an unknown or forbidden account, 202 unless the version moves forward by at
    /// most <see cref="MaxVersionStep"/> (a version near the end of the number would leave the client no room).
    /// </summary>
    public Reply UpdateData(RequestForm form)
    {
        var version = form.Long(FormMembers.Version);
        // The texts are read before the unit: on one machine the units take turns, and reading a save is most of one.
        if (!UploadReads(form, form.Long(FormMembers.Id))) return Reply.Code201();
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.Id)) is not { } account) return Reply.Code201();
            if (version is not { } v || v <= account.Version || (Int128)v - account.Version > MaxVersionStep) return new Reply(202);
            var held = store.GetDocuments(account.Id);
            var texts = UploadTexts(form, held);
            if (!Fits(texts, held)) return TooLarge(account.Id);
            // Most of a save is as it was at the last upload; only what changed is written.
            foreach (var (name, text) in held)
                if (texts.TryGetValue(name, out var sent) && sent == text) texts.Remove(name);
            account = Ranked(account, WithUpload(account, form) with
            {
                Version = v,
                VitalityTime = form.Long(FormMembers.VitalityTime) ?? account.VitalityTime,
                PondTime = form.Long(FormMembers.PondTime) ?? account.PondTime,
            }, texts);
            store.Update(account);
            store.PutDocuments(account.Id, texts);
            return Reply.Ok();
        });
    }

    /// <summary>
    /// The uploaded account with its leaderboard numbers where they are believable (see <see cref="BoardValues"/>);
    /// adds the marks of when they were reached to the texts to store.
    /// </summary>
    Account Ranked(Account stored, Account uploaded, Dictionary<string, string> texts)
    {
        var held = store.GetDocument(stored.Id, Documents.RankMarks);
        var (ranked, marks, refused) = boards.Apply(stored, uploaded, held, NowMs);
        if (marks != held) texts[Documents.RankMarks] = marks;
        if (refused.Count > 0)
            log.LogWarning("Kept account {Id}'s {Boards} off the leaderboards: no play reaches the uploaded value", stored.Id, string.Join(", ", refused));
        return ranked;
    }

    /// <summary>200 when some player already holds the name, 201 when it is free.</summary>
    public Reply FindName(RequestForm form)
    {
        var name = CleanName(form.Text(FormMembers.Name));
        return name != null && store.IsNameTaken(name) ? Reply.Ok() : Reply.Code201();
    }

    /// <summary>Renames; without force a name another player holds is refused with 201.</summary>
    public Reply UpdateName(RequestForm form)
    {
        var name = CleanName(form.Text(FormMembers.Name));
        var force = form.Flag(FormMembers.Force) ?? false;
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.Id)) is not { } account || name == null) return Reply.Code201();
            if (account.Name == name) return Reply.Ok();
            if (!force && store.IsNameTaken(name)) return Reply.Code201();
            store.Update(account with { Name = name });
            return Reply.Ok();
        });
    }

    public Reply UpdateProfile(RequestForm form)
    {
        var text = form.Text(FormMembers.Data) ?? "";
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.Id)) is not { } account) return Reply.Code201();
            // A client that has not chosen a figure yet has no profile text to send; keep what is stored.
            if (string.IsNullOrWhiteSpace(text)) return Reply.Ok();
            if (Problem(SaveMembers.PlayerProfile, text) != null || ProfileJson.WithProfileSave(account, text) is not { } updated)
                return new Reply(400, null, "bad profile");
            if (PutWithin(account.Id, new() { [SaveMembers.PlayerProfile] = text }) is { } refused) return refused;
            store.Update(updated);
            return Reply.Ok();
        });
    }

    public Reply UpdatePlayerData(RequestForm form)
    {
        var text = form.Text(SaveMembers.PlayerData) ?? "";
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.Id)) is not { } account) return Reply.Code201();
            if (ProfileJson.ParseObject(text) == null || Problem(SaveMembers.PlayerData, text) != null) return new Reply(400, null, "bad player data");
            if (PutWithin(account.Id, new() { [SaveMembers.PlayerData] = text }) is { } refused) return refused;
            store.Update(ProfileJson.WithPlayerSave(account, text));
            return Reply.Ok();
        });
    }

    public Reply UpdateSkin(RequestForm form)
    {
        var text = form.Text(FormMembers.Data) ?? "";
        if (store.Writable(form.Long(FormMembers.Id)) is not { } account) return Reply.Code201();
        if (ProfileJson.ParseArray(text) == null || Problem(SaveMembers.SkinData, text) != null) return new Reply(400, null, "bad skin list");
        return store.Atomically(() => PutWithin(account.Id, new() { [SaveMembers.SkinData] = text }) ?? Reply.Ok());
    }

    public Reply GetEmail(RequestForm form)
    {
        if (store.Writable(form.Long(FormMembers.Id)) is not { } account) return Reply.Code201();
        return store.Atomically(() => Reply.Ok(ServerMail.HandOut(store, account.Id)));
    }

    /// <summary>
    /// Replaces the mail list with the client's, which must be a JSON array of mails only; mails the server wrote
    /// that no fetch has handed out yet stay (<see cref="ServerMail"/>).
    /// </summary>
    public Reply UpdateEmail(RequestForm form)
    {
        var text = form.Text(FormMembers.Data) ?? "";
        if (store.Writable(form.Long(FormMembers.Id)) is not { } account) return Reply.Code201();
        if (!MailTextCheck.IsMailList(text, out var count) || count > MaxMails)
            return new Reply(400, null, "bad mail list");
        return store.Atomically(() => PutWithin(account.Id, new() { [Documents.Mail] = ServerMail.WithUnseen(store, account.Id, text) }) ?? Reply.Ok());
    }

    /// <summary>A few other players for the lake's boats: profile and rod and ship levels.</summary>
    public Reply RandomPlayer(RequestForm form)
    {
        if (store.Known(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        // A stretch of the id range a few times the list's length, so the cost is the same among any number of players.
        var others = KeyRangeSample.Window(store, random, 4 * randomPlayerCount + 1, (from, n) => store.AccountsFrom(from, n), a => a.Id)
            .Where(a => a.Id != self.Id).ToList();
        var list = new JsonArray();
        foreach (var p in random.Pick(others, randomPlayerCount))
        {
            list.Add(new JsonObject
            {
                ["playerProfile"] = ProfileJson.Profile(p),
                ["rodLevel"] = p.RodLevel,
                ["shipLevel"] = p.ShipLevel,
            });
        }
        return Reply.Ok(list);
    }

    string? Problem(string member, string text) => SaveTextCheck.Problem(member, text, cipher.IsCipherOfInteger);

    /// <summary>
    /// Whether every save text of an upload reads as the game writes it (see <see cref="SaveTextCheck"/>): a text
    /// the game could not read back would only come back to the device in a restore.
    /// </summary>
    bool UploadReads(RequestForm form, long? accountId)
    {
        foreach (var member in SaveMembers.Upload)
        {
            if (Problem(member, form.Text(member) ?? "") is { } problem)
            {
                log.LogWarning("Refused an upload for account {Id}: {Member} {Problem}", accountId ?? 0, member, problem);
                return false;
            }
        }
        return true;
    }

    static Account WithUpload(Account a, RequestForm form)
    {
        long Num(string name, long old) => form.Long(name) ?? old;
        a = a with
        {
            XiuWei = Num(FormMembers.XiuWei, a.XiuWei),
            FishCount = Num(FormMembers.FishCount, a.FishCount),
            PlayerLevel = Num(FormMembers.PlayerLevel, a.PlayerLevel),
            BattleLevel = Num(FormMembers.BattleLevel, a.BattleLevel),
            AdCount = Num(FormMembers.AdCount, a.AdCount),
            LingShi = Num(FormMembers.LingShi, a.LingShi),
            TiLi = Num(FormMembers.TiLi, a.TiLi),
            GuangGaoQuan = Num(FormMembers.GuangGaoQuan, a.GuangGaoQuan),
            WeeklyFishCount = Num(FormMembers.WeeklyFishCount, a.WeeklyFishCount),
            WeeklyFishDate = Num(FormMembers.WeeklyFishDate, a.WeeklyFishDate),
        };
        var player = form.Text(SaveMembers.PlayerData);
        return string.IsNullOrEmpty(player) ? a : ProfileJson.WithPlayerSave(a, player);
    }

    /// <summary>
    /// The save texts of an upload. An empty text means the client never stored that class; it does
    /// not wipe a copy the server already holds.
    /// </summary>
    static Dictionary<string, string> UploadTexts(RequestForm form, IReadOnlyDictionary<string, string>? held)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in SaveMembers.Upload)
        {
            var text = form.Text(member) ?? "";
            if (text.Length > 0 || held == null || !held.ContainsKey(member)) texts[member] = text;
        }
        return texts;
    }

    static string? CleanName(string? name)
    {
        name = name?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return null;
        return name.Any(IsHidden) ? null : name;
    }

    // Control and format characters (direction overrides, zero-width marks) would let one name pass for another.
    static bool IsHidden(char c) => char.IsControl(c) || char.GetUnicodeCategory(c) is
        System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
        or System.Globalization.UnicodeCategory.ParagraphSeparator;

    static string Truncate(string s, int max) => s.Length <= max ? s : s[..max];
}
