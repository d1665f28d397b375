namespace Angler.Server.Tests.Storage;

/// <summary>
/// The boards read from their indexes against a full count: a table of accounts whose numbers tie and leave gaps,
/// over two regions, with players of this week, of last week and of no week, computer players and forbidden ones.
/// Each board's top, every player's place, the arena's neighbours and an ended week's ranks must be what sorting
/// every account says, on both stores, and a player's place must stay so past the exact count, where it is counted
/// from the board's marks.
/// </summary>
public sealed class BoardTests : IDisposable
{
    const int FishWeek = 12;
    static readonly long Week = ArenaSettlementWeek(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.FromHours(8)));
    static readonly long LastWeek = Week - Account.ArenaWeekMs;

    static long ArenaSettlementWeek(DateTimeOffset now) => Endpoints.ArenaSettlement.WeekStart(now, TimeSpan.FromHours(8));

    TestDatabase _database = null!;
    readonly List<IGameStore> _stores = [];

    public void Dispose()
    {
        _stores.ForEach(s => s.Dispose());
        _database?.Dispose();
    }

    IGameStore Open(StoreKind kind, int exactPlaces = 1000, int markStep = 1000)
    {
        _database ??= new TestDatabase(kind);
        IGameStore store = kind == StoreKind.Postgres
            ? new PostgresGameStore(_database.ConnectionString, exactPlaces, markStep)
            : new SqliteGameStore(_database.SqlitePath, exactPlaces, markStep);
        _stores.Add(store);
        return store;
    }

    static Task Scanning(IGameStore store) => store switch
    {
        PostgresGameStore p => p.Scanning,
        SqliteGameStore s => s.Scanning,
        _ => Task.CompletedTask,
    };

    /// <summary>Seventy accounts drawn from a few numbers each, so that most of them tie with others.</summary>
    static List<Account> Table(IGameStore store)
    {
        var random = new Random(49);
        T Pick<T>(params T[] values) => values[random.Next(values.Length)];
        var accounts = new List<Account>();
        for (var i = 0; i < 70; i++)
            accounts.Add(store.Insert(new Account
            {
                Uid = "board-" + i,
                Region = 1 + i % 2,
                Forbidden = i % 17 == 5,
                IsComputer = i % 7 == 3,
                XiuWei = Pick(0L, 10, 10, 50, 1000, 1000, 123_456_789),
                BattleLevel = Pick(1L, 2, 2, 30, 201),
                WeeklyFishDate = Pick(FishWeek, FishWeek - 1, 0),
                WeeklyFishCount = Pick(0L, 3, 3, 70),
                ArenaWeek = Pick(Week, Week, LastWeek, 0),
                ArenaPoints = Pick(0L, 990, 1000, 1000, 1020, 1020, 1500),
                ArenaPrevPoints = Pick(1000L, 1300),
            }));
        return accounts;
    }

    // What each board ranks by, as the game's rules say, written out here rather than taken from the store.
    static long Value(Ranking ranking, Account a) => ranking switch
    {
        Ranking.XiuWei => a.XiuWei,
        Ranking.BattleLevel => a.BattleLevel,
        Ranking.WeeklyFish => a.IsComputer || a.WeeklyFishDate == FishWeek ? a.WeeklyFishCount : 0,
        _ => a.ArenaWeek == Week ? a.ArenaPoints : 1000,
    };

    static long WeekOf(Ranking ranking) => ranking switch { Ranking.WeeklyFish => FishWeek, Ranking.ArenaPoints => Week, _ => 0 };

    static List<Account> Sorted(IEnumerable<Account> accounts, Func<Account, long> value) =>
        accounts.Where(a => !a.Forbidden).OrderByDescending(value).ThenBy(a => a.Id).ToList();

    public static TheoryData<StoreKind, Ranking> Boards()
    {
        var data = new TheoryData<StoreKind, Ranking>();
        var kinds = TestDatabase.PostgresServer != null || TestDatabase.InCi ? new[] { StoreKind.Sqlite, StoreKind.Postgres } : [StoreKind.Sqlite];
        foreach (var kind in kinds)
            foreach (var ranking in Enum.GetValues<Ranking>())
                data.Add(kind, ranking);
        return data;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public async Task A_boards_top_and_every_players_place_agree_with_a_full_count_also_past_the_exact_count(StoreKind kind, Ranking ranking)
    {
        var accounts = Table(Open(kind));
        var week = WeekOf(ranking);
        // Past three accounts ahead in a part, places count from marks two accounts apart.
        var stores = new[] { _stores[0], Open(kind, exactPlaces: 3, markStep: 2) };
        foreach (var region in new[] { 1, 2 })
            stores[1].PreparePlaces(ranking, region, week);
        await Scanning(stores[1]);

        foreach (var region in new[] { 1, 2 })
        {
            var expected = Sorted(accounts.Where(a => a.Region == region), a => Value(ranking, a));
            var top = stores[0].Top(ranking, region, 12, week);
            Assert.Equal(expected.Take(12).Select(a => a.Id), top.Select(a => a.Id));
            Assert.Equal(expected.Take(12).Select(a => Value(ranking, a)), top.Select(a => Value(ranking, a)));
            foreach (var store in stores)
                foreach (var a in accounts.Where(a => a.Region == region))
                {
                    var ahead = expected.Count(b => b.Id != a.Id && (Value(ranking, b) > Value(ranking, a) || (Value(ranking, b) == Value(ranking, a) && b.Id < a.Id)));
                    Assert.True(ahead + 1 == store.PlaceOf(ranking, a, week), $"{a.Id} of region {region}: place {store.PlaceOf(ranking, a, week)}, counted {ahead + 1}");
                }
        }
        var everyRegion = Sorted(accounts, a => Value(ranking, a)).Take(20).Select(a => a.Id);
        Assert.Equal(everyRegion, stores[0].Top(ranking, null, 20, week).Select(a => a.Id));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void Arena_neighbours_and_an_ended_weeks_ranks_agree_with_a_full_count(StoreKind kind)
    {
        var store = Open(kind);
        var accounts = Table(store);

        foreach (var self in accounts.Where(a => a.Region == 1).Take(12))
            foreach (var points in new long[] { 0, 990, 1000, 1010, 1020, 1500, 2000 })
            {
                var expected = accounts.Where(a => a.Region == 1 && !a.Forbidden && a.Id != self.Id)
                    .OrderBy(a => Math.Abs(Value(Ranking.ArenaPoints, a) - points)).ThenByDescending(a => Value(Ranking.ArenaPoints, a)).ThenBy(a => a.Id)
                    .Take(5).ToList();
                var near = store.NearestInPoints(1, points, self.Id, 5, Week);
                Assert.Equal(expected.Select(a => (a.Id, Value(Ranking.ArenaPoints, a))), near.Select(a => (a.Id, a.ArenaPoints)));
            }

        // Last week's ranks: its accounts by points, those brought into this week since by the points they kept aside.
        long Ended(Account a) => a.ArenaWeek == LastWeek ? a.ArenaPoints : a.ArenaWeek == Week ? a.ArenaPrevPoints : 1000;
        foreach (var region in new int?[] { 1, 2, null })
        {
            var expected = Sorted(accounts.Where(a => region == null || a.Region == region), Ended).Take(15);
            Assert.Equal(expected.Select(a => (a.Id, Ended(a))), store.EndedWeekTop(region, LastWeek, 15).Select(a => (a.Id, a.ArenaPoints)));
        }
        Assert.Equal([1, 2], store.Regions());
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void A_board_read_again_shows_a_write_made_since_at_once_whether_it_enters_leaves_or_moves_on_it(StoreKind kind)
    {
        var store = Open(kind);
        var accounts = Enumerable.Range(0, 12).Select(i => store.Insert(new Account { Uid = "kept-" + i, XiuWei = 100 * (i + 1) })).ToList();
        long[] Top() => store.Top(Ranking.XiuWei, 1, 5).Select(a => a.Id).ToArray();
        Assert.Equal(accounts.AsEnumerable().Reverse().Take(5).Select(a => a.Id), Top());

        // From below into the top, out of it, and within it; one of them inside a unit.
        store.Update(accounts[0] with { XiuWei = 5_000 });
        Assert.Equal(accounts[0].Id, Top()[0]);
        store.Atomically(() =>
        {
            store.Update(accounts[11] with { XiuWei = 1 });
            return 0;
        });
        Assert.DoesNotContain(accounts[11].Id, Top());
        store.Update(accounts[9] with { XiuWei = 4_000 });
        Assert.Equal([accounts[0].Id, accounts[9].Id, accounts[10].Id, accounts[8].Id, accounts[7].Id], Top());
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Another_servers_write_shows_once_the_kept_top_has_been_read_again_beside_the_requests(StoreKind kind)
    {
        var store = Open(kind);
        var other = Open(kind);
        var accounts = Enumerable.Range(0, 6).Select(i => store.Insert(new Account { Uid = "beside-" + i, XiuWei = 100 * (i + 1) })).ToList();
        long Best() => store.Top(Ranking.XiuWei, 1, 5)[0].Id;
        Assert.Equal(accounts[^1].Id, Best());

        // This server does not hear of the other's write: its kept top stands until read again, then shows it, and
        // keeps showing it (a read done beside the requests must not be handed out again once it is old).
        other.Update(accounts[0] with { XiuWei = 9_000 });
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Best() != accounts[0].Id && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal(accounts[0].Id, Best());
        other.Update(accounts[0] with { XiuWei = 1 });
        until = DateTime.UtcNow.AddSeconds(10);
        while (Best() == accounts[0].Id && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal(accounts[^1].Id, Best());
    }
}
