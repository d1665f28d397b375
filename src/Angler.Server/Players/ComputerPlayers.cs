using Angler.Server.Content;

namespace Angler.Server.Players;

/// <summary>
/// Fills a fresh database with computer-made players, so the lake, the arena, robbing and the
/// rankings have people in them from the first run. They have no device uid, so no client can
/// log in as one of them.
/// </summary>
public static class ComputerPlayers
{
    static readonly string[] Surnames =
        ["李", "王", "张", "刘", "陈", "杨", "赵", "黄", "周", "吴", "徐", "孙", "胡", "朱", "林", "郭", "马", "罗", "叶", "萧", "云", "白", "苏", "沈"];
    static readonly string[] GivenNames =
        ["清风", "明月", "逍遥", "无尘", "青云", "紫霄", "玄机", "长生", "星河", "寒霜", "落雪", "惊鸿", "问道", "凌霄", "若水", "云游", "听澜", "观潮", "钓雪", "渔樵"];

    // Appearance ids the starting content always holds; the content's own skins add variety when at hand.
    const string Head = "head_101", Frame = "frame_1", Clothes = "clothes_1", Rod = "rod_1", Ship = "ship_1";

    /// <summary>Puts <paramref name="count"/> computer players into an empty store, their points of the arena week starting at <paramref name="arenaWeek"/>.</summary>
    public static void Seed(IGameStore store, Random random, int count, long nowMs, long arenaWeek, GameContent content)
    {
        // A database with accounts is never seeded, and asking so outside a unit holds nothing of the servers already
        // running on it: a count inside a unit would conflict with every account written meanwhile.
        if (count <= 0 || store.IdRange() != null) return;
        store.Atomically(() =>
        {
            // Checked inside the unit: servers starting together on one fresh database seed it once.
            if (store.CountAccounts() > 0) return 0;
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = UniqueName(random, names);
                var account = Make(random, name, nowMs, content) with { ArenaWeek = arenaWeek };
                account = store.Insert(account);
                store.PutDocuments(account.Id, Documents(account, random));
            }
            return 0;
        });
    }

    static string UniqueName(Random random, HashSet<string> taken)
    {
        for (var attempt = 0; ; attempt++)
        {
            var name = Surnames[random.Next(Surnames.Length)] + GivenNames[random.Next(GivenNames.Length)];
            if (attempt > 20) name += random.Next(10, 100).ToString(CultureInfo.InvariantCulture);
            if (taken.Add(name)) return name;
        }
    }

    static string Pick(Random random, GameContent content, int type, string fallback) =>
        content.SkinsByType.TryGetValue(type, out var ids) && ids.Count > 0 ? ids[random.Next(ids.Count)] : fallback;

    static Account Make(Random random, string name, long nowMs, GameContent content)
    {
        // Most players are early in the climb, a few far ahead.
        var playerLevel = 1 + (long)(59 * Math.Pow(random.NextDouble(), 2));
        var battleLevel = Math.Max(1, playerLevel * 2 + random.Next(-3, 12));
        var rodLevel = 1 + random.Next((int)Math.Max(1, playerLevel / 2));
        var shipLevel = 1 + random.Next((int)Math.Max(1, playerLevel / 2));
        var fishCount = battleLevel * 25 + random.Next(0, 400);
        var weekly = random.Next(0, 300);
        return new Account
        {
            Name = name,
            IsComputer = true,
            Channel = "computer",
            CreateTime = nowMs - random.NextInt64(1, 60) * 86_400_000L,
            Version = 1,
            Gender = random.Next(2),
            Head = Pick(random, content, 1, Head), Frame = Pick(random, content, 2, Frame), Skin = Pick(random, content, 3, Clothes),
            Rod = Pick(random, content, 4, Rod), Ship = Pick(random, content, 5, Ship),
            PlayerLevel = playerLevel,
            BattleLevel = battleLevel,
            RodLevel = rodLevel,
            ShipLevel = shipLevel,
            FishCount = fishCount,
            WeeklyFishCount = weekly,
            XiuWei = Power(playerLevel, rodLevel, shipLevel),
            ArenaPoints = 800 + random.Next(0, 800),
        };
    }

    static long Power(long playerLevel, long rodLevel, long shipLevel) =>
        playerLevel * 1200 + (rodLevel + shipLevel) * 300;

    static Dictionary<string, string> Documents(Account a, Random random)
    {
        string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
        var profile = new JsonObject
        {
            ["Gender"] = Text(a.Gender), ["Head"] = a.Head, ["Frame"] = a.Frame,
            ["Skin"] = a.Skin, ["Rod"] = a.Rod, ["Ship"] = a.Ship,
        };
        var player = new JsonObject
        {
            ["PlayerLevel"] = Text(a.PlayerLevel), ["BattleLevel"] = Text(a.BattleLevel),
            ["RodLevel"] = Text(a.RodLevel), ["ShipLevel"] = Text(a.ShipLevel),
            ["AlchemyLevel"] = Text(Math.Min(40, a.PlayerLevel / 3)), ["AlchemyCount"] = Text(a.PlayerLevel * 4),
        };
        // A plain build: the battle attributes a fight needs, growing with the realm.
        var level = (double)a.PlayerLevel;
        var attr = new JsonObject
        {
            ["battle_qixue"] = Math.Round(200 + level * 90 + random.Next(0, 60)),
            ["battle_gongji"] = Math.Round(20 + level * 9 + random.Next(0, 8)),
            ["battle_fangyu"] = Math.Round(5 + level * 3 + random.Next(0, 4)),
            ["battle_sudu"] = Math.Round(100 + level * 2 + random.Next(0, 10)),
            ["battle_baoji"] = Math.Round(0.05 + random.NextDouble() * 0.1, 3),
            ["battle_shanbi"] = Math.Round(0.03 + random.NextDouble() * 0.07, 3),
        };
        var skins = new JsonArray(new[] { Head, Frame, Clothes, Rod, Ship, a.Head, a.Frame, a.Skin, a.Rod, a.Ship }
            .Distinct().Select(id => (JsonNode)id).ToArray());
        return new Dictionary<string, string>
        {
            [SaveMembers.PlayerProfile] = profile.ToJsonString(),
            [SaveMembers.PlayerData] = player.ToJsonString(),
            [SaveMembers.AttrModuleData] = new JsonObject { ["Attr"] = attr }.ToJsonString(),
            [SaveMembers.BookData] = "{}",
            [SaveMembers.SkinData] = skins.ToJsonString(),
        };
    }
}
