using Angler.Server.Content;
using Angler.Server.Endpoints;
using Angler.Server.Players;
using Angler.Server.Protocol;

namespace Angler.Server.Alchemy;

/// <summary>
/// Furnaces, robbing, prizes and the furnace log. The server keeps each owner's six furnaces; a
/// thief's raids are the furnaces of others naming the thief, listed after the thief's own.
/// Positions are the server's: every write continues the tug-of-war from the stored state, and a
/// reported finish is checked against it, so neither side can move a furnace by writing numbers.
/// A thief's write touches only what a robbery changes: the thief, the thief's workers and fatigue.
/// </summary>
public sealed class AlchemyApi(IGameStore store, TimeProvider time, ServerRandom random, GameContent content)
{
    const int RobListLength = 6;
    /// <summary>Candidates read for the rob list: a few times its length.</summary>
    const int SampleSize = 4 * RobListLength;
    const int MaxEnemies = 3;
    const int MaxListedIds = 20;
    const int MaxLogEntries = 50;
    const int MaxPrizes = 100;
    /// <summary>A finish may be reported this far ahead of the server clock (client clocks lag or lead a little).</summary>
    const long FutureSlackMs = 10_000;
    /// <summary>The refill video draws this many alchemy levels above the owner's.</summary>
    const int VideoDrawLevels = 2;

    long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public Reply GetFurnace(RequestForm form)
    {
        if (store.Known(form.Long(FormMembers.Id)) is not { Forbidden: false } owner) return Reply.Code201();
        return Reply.Ok(Document(owner, 0));
    }

    /// <summary>
    /// First use: the owner's six furnaces. Refused once the owner has furnaces. The game draws them at the owner's
    /// alchemy level; one the stored level cannot draw is drawn again here at that level, so a made-up list gains
    /// nothing and first use still makes six furnaces.
    /// </summary>
    public Reply CreateFurnace(RequestForm form)
    {
        var sent = ProfileJson.ParseArray(form.Text(FormMembers.FurnaceData) ?? "");
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.Id)) is not { } owner) return Reply.Code201();
            if (sent == null || sent.Count > Furnace.Slots) return new Reply(400, null, "bad furnace list");
            if (Load(owner.Id).Count > 0) return new Reply(202);
            var slots = Enumerable.Range(0, Furnace.Slots).Select(i => new Furnace { Index = i, SelfId = owner.Id }).ToList();
            var wanted = new int[Furnace.Slots];
            var level = AlchemyLevel(owner.Id);
            foreach (var node in sent)
            {
                if (Furnace.Parse(node) is not { } f) return new Reply(400, null, "bad furnace");
                if (!Known(f)) return new Reply(400, null, "unknown item");
                wanted[f.Index] = f.SelfWorker;
                var slot = Checked(f with { SelfId = owner.Id, SelfWorker = 0, OtherId = 0, OtherWorker = 0, OtherFatigue = 0 });
                if (!slot.IsEmpty && !content.DrawnAt(slot.PropId, level) && random.Use(r => content.Draw(level, r)) is { } item)
                    slot = Filled(slot, item);
                slots[f.Index] = slot;
            }
            // Slot by slot, so that all of them together hold no more workers than the owner has.
            var now = NowMs;
            for (var i = 0; i < slots.Count; i++)
                if (!slots[i].IsEmpty)
                    slots[i] = slots[i] with
                    {
                        SelfWorker = Workers(owner, owner.Id, i, slots, slots[i].PropId, wanted[i], now),
                        SelfFatigue = Fatigue(owner, slots[i].SelfFatigue, now),
                    };
            Save(owner.Id, slots);
            return Reply.Ok();
        });
    }

    public Reply UpdateFurnace(RequestForm form)
    {
        var sent = Furnace.Parse(ProfileJson.ParseObject(form.Text(FormMembers.Furnace) ?? ""));
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.Id)) is not { } poster) return Reply.Code201();
            if (sent == null) return new Reply(400, null, "bad furnace");
            if (!Known(sent)) return new Reply(400, null, "unknown item");
            if (store.Known(sent.SelfId) is not { } owner) return Reply.Code201();
            var furnaces = Load(owner.Id);
            if (furnaces.Count == 0) return Reply.Code201();
            var now = NowMs;
            // A furnace that reached an end before this write is paid first: the finish report may still be on its
            // way, and a write taken as a continuation would wipe the finish it has to bear out.
            var stored = SettleFinished(owner, furnaces, sent.Index, now);

            Furnace next;
            if (owner.Id == poster.Id)
            {
                // The same item on a furnace nobody works on, placing no workers, is a refill that drew the same item again.
                bool sameFurnace = stored.PropId == sent.PropId && !stored.IsEmpty
                    && (stored.SelfWorker + stored.OtherWorker > 0 || sent.SelfWorker > 0);
                if (sameFurnace)
                {
                    // The owner's copy may be a few seconds old: the thief's side stays as stored.
                    next = Continue(stored, now) with
                    {
                        SelfWorker = Workers(owner, owner.Id, sent.Index, furnaces, stored.PropId, sent.SelfWorker, now),
                        SelfFatigue = Fatigue(owner, sent.SelfFatigue, now),
                    };
                }
                else
                {
                    // A new item (refill): only on a furnace nobody works on, so a raid cannot be wiped, and only one
                    // the owner's own draws can bring: at the stored alchemy level, or the refill video's levels above it.
                    if (!stored.IsEmpty && stored.SelfWorker + stored.OtherWorker > 0) return new Reply(202);
                    var level = AlchemyLevel(owner.Id);
                    if (!sent.IsEmpty && !content.DrawnAt(sent.PropId, level) && !content.DrawnAt(sent.PropId, level + VideoDrawLevels))
                        return new Reply(202);
                    next = Checked(sent with { SelfId = owner.Id, OtherId = 0, OtherWorker = 0, OtherFatigue = 0 });
                    if (!next.IsEmpty)
                        next = next with
                        {
                            SelfWorker = Workers(owner, owner.Id, sent.Index, furnaces, next.PropId, sent.SelfWorker, now),
                            SelfFatigue = Fatigue(owner, sent.SelfFatigue, now),
                        };
                }
            }
            else
            {
                if (stored.IsEmpty || stored.PropId != sent.PropId) return new Reply(202);
                if (stored.OtherId != 0 && stored.OtherId != poster.Id && stored.OtherWorker > 0) return new Reply(202);
                if (sent.OtherId != 0 && sent.OtherId != poster.Id) return new Reply(202);
                // The thief's own save says how many workers there are and how tired they are; with none left
                // over from the thief's other furnaces and raids, no raid is opened.
                var workers = Workers(poster, owner.Id, sent.Index, furnaces, stored.PropId, sent.OtherWorker, now);
                if (sent.OtherWorker > 0 && workers == 0) return new Reply(202);
                next = Continue(stored, now) with
                {
                    OtherId = sent.OtherWorker > 0 ? poster.Id : sent.OtherId,
                    OtherWorker = workers,
                    OtherFatigue = Fatigue(poster, sent.OtherFatigue, now),
                };
            }
            // Running from now while anyone works on it; standing (0) when nobody does; an emptied one waits from now.
            next = next with { LastTime = next.IsEmpty ? (stored.IsEmpty ? next.LastTime : now) : (next.SelfWorker + next.OtherWorker > 0 ? now : 0) };
            furnaces[sent.Index] = next;
            Save(owner.Id, furnaces);
            TrackRaid(stored, next);
            return Reply.Ok();
        });
    }

    /// <summary>
    /// A finished furnace, reported by either side (both may). The first report that the stored
    /// state bears out pays the winner and writes the logs; later ones find the furnace reset.
    /// </summary>
    public Reply FurnaceDone(RequestForm form)
    {
        var sent = Furnace.Parse(ProfileJson.ParseObject(form.Text(FormMembers.Furnace) ?? ""));
        var ownerWon = form.Flag(FormMembers.IsSelf) ?? false;
        var doneTime = form.Long(FormMembers.Time) ?? 0;
        var thiefId = form.Long(FormMembers.OtherId) ?? 0;
        return store.Atomically(() =>
        {
            if (sent == null || store.Known(form.Long(FormMembers.SelfId)) is not { } owner) return Reply.Code201();
            var furnaces = Load(owner.Id);
            if (furnaces.Count == 0) return Reply.Code201();
            var stored = furnaces[sent.Index];
            if (stored.IsEmpty || stored.PropId != sent.PropId || stored.LastTime == 0 || !Known(stored)) return new Reply(202);
            if (doneTime < stored.LastTime || doneTime > NowMs + FutureSlackMs) return new Reply(202);

            var v = stored.NetSpeed;
            var position = stored.PositionAt(doneTime);
            // The client rounds the done time down to whole seconds: allow one second of travel.
            var tolerance = Math.Abs(v) + 10;
            var borneOut = ownerWon
                ? v > 0 && position <= tolerance
                : v < 0 && thiefId != 0 && stored.OtherId == thiefId && position >= Furnace.End - tolerance;
            if (!borneOut) return new Reply(202);

            Finish(owner, furnaces, sent.Index, ownerWon, doneTime);
            return Reply.Ok();
        });
    }

    /// <summary>Resets a finished furnace at its done time, pays the winner and writes the logs.</summary>
    void Finish(Account owner, List<Furnace> furnaces, int index, bool ownerWon, long doneTime)
    {
        var stored = furnaces[index];
        furnaces[index] = stored.Reset(doneTime);
        Save(owner.Id, furnaces);
        TrackRaid(stored, furnaces[index]);

        var thief = stored.OtherId != 0 ? store.Find(stored.OtherId) : null;
        // An item the tables do not hold (written before they were checked) is cleared, never paid.
        if (!Known(stored)) return;
        if (ownerWon)
        {
            Pay(owner, stored.PropId, doneTime);
            WriteLog(owner, FurnaceLog.Mine, stored.PropId, doneTime, null);
        }
        else if (thief != null)
        {
            Pay(thief, stored.PropId, doneTime);
            WriteLog(thief, FurnaceLog.Steal, stored.PropId, doneTime, owner);
            WriteLog(owner, FurnaceLog.Stolen, stored.PropId, doneTime, thief);
        }
    }

    /// <summary>The stored furnace at <paramref name="index"/>, finished first when its pushes have taken it to an end by now.</summary>
    Furnace SettleFinished(Account owner, List<Furnace> furnaces, int index, long now)
    {
        var stored = furnaces[index];
        if (stored.IsEmpty || now <= stored.LastTime) return stored;
        var (end, doneAt) = stored.Reached(now);
        if (end == FurnaceEnd.Owner || (end == FurnaceEnd.Thief && stored.OtherId != 0))
            Finish(owner, furnaces, index, end == FurnaceEnd.Owner, doneAt);
        return furnaces[index];
    }

    /// <summary>
    /// Prizes waiting for the player, each with its number (<c>seq</c>). A prize stays listed until the
    /// client acknowledges it (<c>ack</c>: the highest number it has taken), so a reply lost on the way loses
    /// nothing: the next fetch brings the same prizes again.
    /// </summary>
    public Reply GetFurnaceProp(RequestForm form) => store.Atomically(() =>
    {
        if (store.Writable(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        var ack = form.Long(FormMembers.Ack) ?? 0;
        var prizes = LoadPrizes(self.Id);
        var kept = new JsonArray();
        foreach (var prize in prizes.List.OfType<JsonObject>())
            if (Int(prize[nameof(FurnaceProp.seq)]) > ack) kept.Add(prize.DeepClone());
        if (kept.Count != prizes.List.Count || prizes.Legacy) SavePrizes(self.Id, prizes.Seq, kept);
        return Reply.Ok(kept);
    });

    /// <summary>
    /// The prize list and the last number issued. A list stored before prizes were numbered is numbered on
    /// the way in, so it is acknowledged like any other.
    /// </summary>
    (long Seq, JsonArray List, bool Legacy) LoadPrizes(long id)
    {
        var node = Json.ParseReadable(store.GetDocument(id, Documents.FurnaceProps) ?? "");
        if (node is JsonObject o && o["list"] is JsonArray list) return (Int(o["seq"]), (JsonArray)list.DeepClone(), false);
        var legacy = node as JsonArray ?? [];
        long seq = 0;
        foreach (var prize in legacy.OfType<JsonObject>()) prize[nameof(FurnaceProp.seq)] = ++seq;
        return (seq, legacy, legacy.Count > 0);
    }

    void SavePrizes(long id, long seq, JsonArray list) =>
        store.PutDocuments(id, new Dictionary<string, string>
        {
            [Documents.FurnaceProps] = new JsonObject { ["seq"] = seq, ["list"] = list }.ToJsonString(Json.Options),
        });

    public Reply GetFurnaceLog(RequestForm form)
    {
        if (store.Writable(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        return Reply.Ok(store.GetDocument(self.Id, Documents.FurnaceLog) ?? "[]");
    }

    /// <summary>Players to rob: some who robbed the player (type 1), the rest others with furnaces (type 0).</summary>
    public Reply RandomAlchemyList(RequestForm form)
    {
        if (store.Known(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        var log = ProfileJson.ParseArray(store.GetDocument(self.Id, Documents.FurnaceLog) ?? "") ?? [];
        var robbers = log.OfType<JsonObject>()
            .Where(e => Int(e[nameof(FurnaceLog.type)]) == FurnaceLog.Stolen)
            .Select(e => Int(e[nameof(FurnaceLog.otherId)]))
            .Where(id => id != 0 && id != self.Id)
            .Distinct()
            .Where(id => store.Known(id) is { Forbidden: false } a && HasFurnaces(a))
            .ToList();
        var enemies = random.Pick(robbers, MaxEnemies);
        // Owners of furnaces (and computer players, who fill theirs themselves) from a stretch of the id range, so
        // the cost is the same among any number of players.
        var candidates = KeyRangeSample.Window(store, random, SampleSize, (from, n) => store.HoldersFrom(Documents.Furnaces, from, n), id => id);
        if (content.Items.Count > 0)
            candidates.AddRange(KeyRangeSample.Window(store, random, SampleSize, (from, n) => store.AccountsFrom(from, n, computersOnly: true), a => a.Id).Select(a => a.Id));
        var others = candidates.Distinct().Where(id => id != self.Id && !enemies.Contains(id)).ToList();
        var neighbours = new List<long>();
        foreach (var id in random.Pick(others, others.Count))
        {
            if (neighbours.Count == RobListLength - enemies.Count) break;
            if (store.Find(id) is { Forbidden: false } a && HasFurnaces(a)) neighbours.Add(id);
        }

        var list = new JsonArray();
        foreach (var id in enemies) list.Add(Document(store.Find(id)!, 1));
        foreach (var id in neighbours) list.Add(Document(store.Find(id)!, 0));
        return Reply.Ok(list);
    }

    /// <summary>Fresh documents of players the client holds, with the group it gave each.</summary>
    public Reply GetAlchemyList(RequestForm form)
    {
        var wanted = ProfileJson.ParseArray(form.Text(FormMembers.Ids) ?? "");
        if (wanted == null) return new Reply(400, null, "bad id list");
        var list = new JsonArray();
        foreach (var node in wanted.Take(MaxListedIds))
        {
            if (node is not JsonObject o || store.Known(Int(o[nameof(RobPlayer.id)])) is not { Forbidden: false } a) continue;
            list.Add(Document(a, (int)Math.Clamp(Int(o[nameof(RobPlayer.type)]), 0, 1)));
        }
        return Reply.Ok(list);
    }

    JsonObject Document(Account owner, int type)
    {
        var furnaces = Current(owner);
        var list = new JsonArray();
        foreach (var f in furnaces)
            list.Add(f.ToJson(ProfileJson.Profile(owner), ThiefProfile(f)));
        foreach (var raid in Raids(owner.Id))
        {
            var victims = Load(raid.SelfId);
            if (raid.Index >= victims.Count || store.Find(raid.SelfId) is not { } victim) continue;
            var f = victims[raid.Index];
            if (f.OtherId == owner.Id && !f.IsEmpty) list.Add(f.ToJson(ProfileJson.Profile(victim), ProfileJson.Profile(owner)));
        }
        var player = ProfileJson.ParseObject(store.GetDocument(owner.Id, SaveMembers.PlayerData) ?? "");
        return new JsonObject
        {
            [nameof(PlayerAlchemy.playerProfile)] = ProfileJson.Profile(owner),
            [nameof(PlayerAlchemy.level)] = AlchemyLevel(player),
            [nameof(PlayerAlchemy.count)] = player == null ? 0 : Int(player["AlchemyCount"]),
            [nameof(PlayerAlchemy.list)] = list,
            [nameof(PlayerAlchemy.type)] = type,
        };
    }

    JsonObject ThiefProfile(Furnace f) =>
        f.OtherId != 0 && f.OtherWorker > 0 && store.Find(f.OtherId) is { } thief ? ProfileJson.Profile(thief) : ProfileJson.Empty();

    bool HasFurnaces(Account a) => a.IsComputer ? content.Items.Count > 0 : Load(a.Id).Count > 0;

    /// <summary>
    /// The owner's furnaces, each that has stood empty for the pause refilled by the owner's alchemy level, whoever
    /// asks and whether or not the owner is there. The server is the one to draw a timed refill, so every viewer of
    /// an owner sees the same item, and a thief's workers land on the item the thief was shown. Computer players
    /// are filled from nothing the first time. A finish is left to the reports (and to the next write), which the
    /// clients count their refining by.
    /// </summary>
    List<Furnace> Current(Account owner)
    {
        var furnaces = Load(owner.Id);
        if (!Due(owner, furnaces, NowMs)) return furnaces;
        return store.Atomically(() =>
        {
            furnaces = Load(owner.Id);
            if (furnaces.Count == 0)
                furnaces = Enumerable.Range(0, Furnace.Slots).Select(i => new Furnace { Index = i, SelfId = owner.Id }).ToList();
            var now = NowMs;
            var level = AlchemyLevel(owner.Id);
            var changed = false;
            for (var i = 0; i < furnaces.Count; i++)
            {
                var f = furnaces[i];
                if (!RefillDue(f, now)) continue;
                if (random.Use(r => content.Draw(level, r)) is not { } item) continue;
                furnaces[i] = Filled(f, item) with
                {
                    LastTime = 0,
                    SelfWorker = 0,
                    SelfFatigue = owner.IsComputer ? 1 : f.SelfFatigue,
                    OtherId = 0,
                    OtherWorker = 0,
                    OtherFatigue = 0,
                };
                changed = true;
            }
            if (changed) Save(owner.Id, furnaces);
            return furnaces;
        });
    }

    /// <summary>A drawn item put in: its speed from the table, its start somewhere in the table's range.</summary>
    Furnace Filled(Furnace f, FurnaceItem item) => f with
    {
        PropId = item.ItemId,
        Speed = item.Speed,
        LastPos = random.Use(r => r.Next(item.DistanceMin, item.DistanceMax)),
    };

    /// <summary>The owner's alchemy level as its stored save holds it, which the owner's draws go by.</summary>
    int AlchemyLevel(long ownerId) => AlchemyLevel(ProfileJson.ParseObject(store.GetDocument(ownerId, SaveMembers.PlayerData) ?? ""));

    static int AlchemyLevel(JsonObject? player) => player == null ? 0 : (int)Math.Clamp(Int(player["AlchemyLevel"]), 0, int.MaxValue / 2);

    /// <summary>Whether reading the owner's furnaces has a refill to draw first (most reads do not, and stay reads).</summary>
    bool Due(Account owner, List<Furnace> furnaces, long now) =>
        furnaces.Count == 0 ? owner.IsComputer && content.Items.Count > 0 : furnaces.Any(f => RefillDue(f, now));

    bool RefillDue(Furnace f, long now) => f.IsEmpty && content.Items.Count > 0 && (now - f.LastTime) / 1000 >= content.RefillSeconds;

    /// <summary>The stored furnace moved on to now, where the pushes so far have taken it.</summary>
    static Furnace Continue(Furnace stored, long now) => stored with
    {
        LastPos = (float)Math.Clamp(stored.PositionAt(now), 0, Furnace.End),
        LastTime = stored.LastTime == 0 ? 0 : now,
    };

    /// <summary>An empty furnace, or one holding an item of the furnace table.</summary>
    bool Known(Furnace f) => f.IsEmpty || content.Item(f.PropId) != null;

    /// <summary>
    /// Workers a player may place on one furnace: no more than the item allows, nor than the player's stored save
    /// says the player owns (<c>AlchemyWorker</c>) less those at work on the player's other furnaces and raids.
    /// <paramref name="ownerFurnaces"/> is the owner's list as this write has it.
    /// </summary>
    int Workers(Account player, long ownerId, int index, List<Furnace> ownerFurnaces, string propId, int wanted, long now)
    {
        var cap = content.Item(propId) is { WorkerNum: > 0 } item ? item.WorkerNum : wanted;
        var busy = 0;
        foreach (var f in player.Id == ownerId ? ownerFurnaces : Load(player.Id))
            if (!(player.Id == ownerId && f.Index == index) && AtWork(f, now)) busy += f.SelfWorker;
        foreach (var (selfId, i) in Raids(player.Id).Distinct())
        {
            if (selfId == ownerId && i == index) continue;
            var victims = selfId == ownerId ? ownerFurnaces : Load(selfId);
            if (victims.FirstOrDefault(v => v.Index == i) is { } f && f.OtherId == player.Id && AtWork(f, now)) busy += f.OtherWorker;
        }
        return Math.Clamp(AlchemyRecord(player, now).Workers - busy, 0, Math.Min(wanted, cap));
    }

    /// <summary>A side's fatigue factor, no better than the one its stored save's fatigue gives.</summary>
    float Fatigue(Account player, float wanted, long now) => Math.Min(wanted, content.FatigueFactor(AlchemyRecord(player, now).Fatigue));

    /// <summary>A furnace holding an item that has not yet reached an end by now (a finish not yet reported frees its workers).</summary>
    static bool AtWork(Furnace f, long now) => !f.IsEmpty && f.Reached(now).End == FurnaceEnd.None;

    /// <summary>
    /// Workers owned (at most what the game sells) and today's fatigue from the player's stored save. The
    /// fatigue's day is the player's local date; a date that is today nowhere on earth (UTC-12 to UTC+14) is an earlier day's, and counts as none.
    /// </summary>
    (int Workers, long Fatigue) AlchemyRecord(Account player, long now)
    {
        var save = ProfileJson.ParseObject(store.GetDocument(player.Id, SaveMembers.PlayerData) ?? "");
        // No save holds more workers than the worker table sells, whatever it claims.
        var workers = save?["AlchemyWorker"] is { } w ? (int)Math.Clamp(Int(w), 0, content.MaxWorkers) : 1;
        var date = save?["AlchemyFatigueDate"] is JsonValue d && d.TryGetValue<string>(out var text) ? text : "";
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime;
        var today = new[] { -12, 0, 14 }.Any(h => DayKey.Of(utc.AddHours(h)) == date);
        return (workers, today ? Math.Max(0, Int(save?["AlchemyFatigue"])) : 0);
    }

    /// <summary>A new item's speed and start come from the content.</summary>
    Furnace Checked(Furnace f)
    {
        if (f.IsEmpty) return f with { SelfWorker = 0, LastPos = 0 };
        var item = content.Item(f.PropId);
        if (item == null) return f;
        return f with
        {
            Speed = item.Speed,
            LastPos = Math.Clamp(f.LastPos, item.DistanceMin, Math.Max(item.DistanceMin, item.DistanceMax - 1)),
        };
    }

    void Pay(Account winner, string propId, long doneTime)
    {
        if (winner.IsComputer) return;
        var (seq, prizes, _) = LoadPrizes(winner.Id);
        prizes.Add(new JsonObject { [nameof(FurnaceProp.propId)] = propId, [nameof(FurnaceProp.time)] = doneTime, [nameof(FurnaceProp.seq)] = ++seq });
        while (prizes.Count > MaxPrizes) prizes.RemoveAt(0);
        SavePrizes(winner.Id, seq, prizes);
    }

    void WriteLog(Account who, int type, string propId, long doneTime, Account? other)
    {
        if (who.IsComputer) return;
        var log = ProfileJson.ParseArray(store.GetDocument(who.Id, Documents.FurnaceLog) ?? "") ?? [];
        log.Insert(0, new JsonObject
        {
            [nameof(FurnaceLog.type)] = type,
            [nameof(FurnaceLog.propId)] = propId,
            [nameof(FurnaceLog.time)] = doneTime,
            [nameof(FurnaceLog.otherId)] = other?.Id ?? 0,
            [nameof(FurnaceLog.otherProfile)] = other == null ? null : ProfileJson.Profile(other),
        });
        while (log.Count > MaxLogEntries) log.RemoveAt(log.Count - 1);
        store.PutDocuments(who.Id, new Dictionary<string, string> { [Documents.FurnaceLog] = log.ToJsonString(Json.Options) });
    }

    /// <summary>Keeps the thief's list of raids in step with a furnace's change.</summary>
    void TrackRaid(Furnace before, Furnace after)
    {
        if (before.OtherId != 0 && (after.OtherId != before.OtherId || after.OtherWorker == 0 || after.IsEmpty))
            SetRaid(before.OtherId, before.SelfId, before.Index, on: false);
        if (after.OtherId != 0 && after.OtherWorker > 0 && !after.IsEmpty)
            SetRaid(after.OtherId, after.SelfId, after.Index, on: true);
    }

    void SetRaid(long thiefId, long ownerId, int index, bool on)
    {
        var raids = Raids(thiefId).Where(r => !(r.SelfId == ownerId && r.Index == index)).ToList();
        if (on) raids.Add((ownerId, index));
        var json = new JsonArray(raids.Select(r => (JsonNode)new JsonObject { ["selfId"] = r.SelfId, ["index"] = r.Index }).ToArray());
        store.PutDocuments(thiefId, new Dictionary<string, string> { [Documents.Raids] = json.ToJsonString() });
    }

    List<(long SelfId, int Index)> Raids(long thiefId) =>
        (ProfileJson.ParseArray(store.GetDocument(thiefId, Documents.Raids) ?? "") ?? [])
        .OfType<JsonObject>()
        .Select(o => (Int(o["selfId"]), (int)Int(o["index"])))
        .ToList();

    List<Furnace> Load(long ownerId) =>
        (ProfileJson.ParseArray(store.GetDocument(ownerId, Documents.Furnaces) ?? "") ?? [])
        .Select(Furnace.Parse).OfType<Furnace>().OrderBy(f => f.Index).ToList();

    void Save(long ownerId, IEnumerable<Furnace> furnaces)
    {
        var json = new JsonArray(furnaces.Select(f => (JsonNode)f.ToStored()).ToArray());
        store.PutDocuments(ownerId, new Dictionary<string, string> { [Documents.Furnaces] = json.ToJsonString() });
    }

    static long Int(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<long>(out var n) => n,
        JsonValue v when v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
        _ => 0,
    };
}
