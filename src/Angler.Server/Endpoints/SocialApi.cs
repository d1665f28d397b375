using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Angler.Server.Players;
using Angler.Server.Protocol;

namespace Angler.Server.Endpoints;

/// <summary>Leaderboards, invitations and gift codes.</summary>
public sealed class SocialApi(IGameStore store, IReadOnlyDictionary<string, string> giftCodes)
{
    const int RankLength = 50;
    /// <summary>Invitees bind while they are new: at this stage level or below.</summary>
    const long InviteeMaxBattleLevel = 10;

    static readonly (string Member, Ranking Ranking)[] Boards =
    [
        ("fish_count", Ranking.WeeklyFish), ("xiu_wei", Ranking.XiuWei), ("battle_level", Ranking.BattleLevel),
    ];

    public Reply GetRank(RequestForm form)
    {
        if (store.Known(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        var region = (int)(form.Long(FormMembers.Region) ?? self.Region);
        var week = form.Long(FormMembers.Week) ?? 0;
        var reply = new System.Text.StringBuilder("{");
        foreach (var (member, ranking) in Boards)
            reply.Append(reply.Length > 1 ? "," : "").Append('"').Append(member).Append("\":").Append(Shown(store.Top(ranking, region, RankLength, week), week));
        return Reply.Ok(reply.Append('}').ToString());
    }

    // A top the store hands out again while it keeps it is written out once for each week it is shown in.
    static readonly ConditionalWeakTable<IReadOnlyList<Account>, ConcurrentDictionary<long, string>> Written = new();

    static string Shown(IReadOnlyList<Account> top, long week)
    {
        var weeks = Written.GetOrCreateValue(top);
        if (weeks.TryGetValue(week, out var text)) return text;
        var list = new JsonArray();
        var place = 0;
        foreach (var a in top) list.Add(RankInfo(a, ++place, week));
        text = list.ToJsonString(Json.Options);
        // A few weeks a top: the clients name this one, or one beside it.
        if (weeks.Count < 4) weeks.TryAdd(week, text);
        return text;
    }

    public Reply GetRankSelf(RequestForm form)
    {
        if (store.Known(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        var week = form.Long(FormMembers.Week) ?? 0;
        var reply = new JsonObject();
        foreach (var (member, ranking) in Boards)
            reply[member] = RankInfo(self, store.PlaceOf(ranking, self, week), week);
        return Reply.Ok(reply);
    }

    static JsonObject RankInfo(Account a, int rank, long week) => new()
    {
        ["playerProfile"] = ProfileJson.Profile(a),
        ["xiu_wei"] = a.XiuWei,
        ["fish_count"] = a.IsComputer || a.WeeklyFishDate == week ? a.WeeklyFishCount : 0,
        ["battle_level"] = a.BattleLevel,
        ["rank"] = rank,
    };

    /// <summary>The players this account invited, with the progress the invitation tasks count.</summary>
    public Reply GetInviter(RequestForm form)
    {
        if (store.Writable(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        var list = new JsonArray();
        foreach (var a in store.InvitedBy(self.Id))
            list.Add(new JsonObject
            {
                ["playerProfile"] = ProfileJson.Profile(a),
                ["player_level"] = a.PlayerLevel,
                ["battle_level"] = a.BattleLevel,
                ["ad_count"] = a.AdCount,
            });
        return Reply.Ok(list);
    }

    /// <summary>Binds an inviter once. The reply is read as plain code and message, the message shown as it stands.</summary>
    public Reply AddInviter(RequestForm form)
    {
        var typed = form.Text(FormMembers.TargetId)?.Trim();
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.SrcId)) is not { } self) return new Reply(201, null, "用户ID错误，请重启游戏或者设置面板联系管理员");
            if (!long.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var targetId)
                || store.Known(targetId) is not { IsComputer: false } inviter)
                return new Reply(201, null, "仙友UID不存在");
            if (inviter.Id == self.Id) return new Reply(201, null, "无法绑定自己");
            if (self.InviterId != 0) return new Reply(202, null, "已绑定过仙友");
            if (inviter.InviterId == self.Id) return new Reply(201, null, "无法绑定自己邀请的仙友");
            if (self.BattleLevel > InviteeMaxBattleLevel) return new Reply(201, null, "仅限新仙友绑定");
            store.Update(self with { InviterId = inviter.Id });
            return Reply.Ok();
        });
    }

    /// <summary>Redeems a gift code once per account; the reply's data is the item list to pay.</summary>
    public Reply ExchangeKey(RequestForm form)
    {
        var key = form.Text(FormMembers.Key)?.Trim() ?? "";
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.Id)) is not { } self) return new Reply(203);
            if (!giftCodes.TryGetValue(key, out var items)) return new Reply(201);
            var redeemed = ProfileJson.ParseArray(store.GetDocument(self.Id, Documents.GiftCodes) ?? "[]") ?? [];
            if (redeemed.Any(n => n?.GetValue<string>() == key)) return new Reply(202);
            redeemed.Add(key);
            store.PutDocuments(self.Id, new Dictionary<string, string> { [Documents.GiftCodes] = redeemed.ToJsonString() });
            return Reply.Ok(items);
        });
    }

    /// <summary>
    /// Gift codes come from <c>gift-codes.json</c> in the data folder: an object of code to item list
    /// (<c>{"NEWYEAR": "item_a,1|item_b,2"}</c>). A missing file means no codes.
    /// </summary>
    public static IReadOnlyDictionary<string, string> LoadGiftCodes(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, "gift-codes.json");
        var codes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return codes;
        if (ProfileJson.ParseObject(File.ReadAllText(path)) is not { } obj)
            throw new InvalidDataException($"{path} must hold a JSON object of code to item list.");
        foreach (var (code, items) in obj)
            if (items is JsonValue v && v.TryGetValue<string>(out var list) && code.Trim().Length > 0)
                codes[code.Trim()] = list;
        return codes;
    }
}
