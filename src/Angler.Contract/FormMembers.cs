namespace Angler.Contract;

/// <summary>
/// The members of the requests' forms, each written once beside <see cref="Routes"/>: the game adds them, the
/// server reads them, so a renamed member cannot leave one side behind. The save texts of the upload travel under
/// the names of <see cref="SaveMembers"/>.
/// </summary>
public static class FormMembers
{
    // Who asks: the device, the account, and the account's proof (see AccountProof).
    public const string Uid = "uid";
    public const string Channel = "channel";
    public const string Id = "id";
    public const string Token = "token";

    // The save upload's own members and its summary numbers, ahead of the save texts.
    public const string Version = "version";
    public const string VitalityTime = "vitalityTime";
    public const string PondTime = "pondTime";
    public const string XiuWei = "xiu_wei";
    public const string FishCount = "fish_count";
    public const string PlayerLevel = "player_level";
    public const string BattleLevel = "battle_level";
    public const string AdCount = "ad_count";
    public const string LingShi = "ling_shi";
    public const string TiLi = "ti_li";
    public const string GuangGaoQuan = "guang_gao_quan";
    public const string WeeklyFishCount = "weekly_fish_count";
    public const string WeeklyFishDate = "weekly_fish_date";

    // Names, the profile, skins and the mailbox (a JSON text under Data).
    public const string Name = "name";
    public const string Force = "force";
    public const string Data = "data";

    // Boards and lists of players.
    public const string Region = "region";
    public const string Week = "week";
    public const string ArenaId = "arena_id";
    public const string Ids = "ids";

    // Invitations and gift codes.
    public const string SrcId = "srcId";
    public const string TargetId = "targetId";
    public const string Key = "key";

    // Furnaces, finishes and prizes.
    public const string FurnaceData = "furnace_data";
    public const string Furnace = "furnace";
    public const string IsSelf = "isSelf";
    public const string Time = "time";
    public const string SelfId = "selfId";
    public const string OtherId = "otherId";
    public const string Ack = "ack";

    // A fight of the arena (besides SrcId and TargetId).
    public const string AttackResult = "attackResult";
    public const string SelfPoints = "selfPoints";
    public const string TargetPoints = "targetPoints";
    public const string LogTime = "logTime";
    /// <summary>The game's own key for one fight, the same on every sending of its report, so a repeat is answered with what was stored.</summary>
    public const string FightKey = "fightKey";
}

/// <summary>The members of the handshake's and the account creation's replies besides the save texts.</summary>
public static class AccountReply
{
    public const string Id = "id";
    /// <summary>The account's proof for this run, which every call that acts for it carries (see <see cref="AccountProof"/>).</summary>
    public const string Token = FormMembers.Token;
    public const string Forbidden = "forbidden";
    public const string Version = "version";
    public const string Region = "region";
    public const string Name = "name";
    public const string CreateTime = "create_time";
}

/// <summary>Names of the save texts: the upload block sends them, the server keeps them, a restore hands them back.</summary>
public static class SaveMembers
{
    public const string AttrModuleData = "attr_module_data";
    public const string PlayerData = "player_data";
    public const string PropData = "prop_data";
    public const string AttrData = "attr_data";
    public const string BookData = "book_data";
    public const string NewbieGuideData = "newbie_guide_data";
    public const string PondData = "pond_data";
    public const string RecordData = "record_data";
    public const string RelicData = "relic_data";
    public const string ResData = "res_data";
    public const string TaskData = "task_data";
    public const string EventData = "event_data";
    public const string RecastData = "recast_data";
    public const string MallData = "mall_data";
    public const string FarmData = "farm_data";
    public const string FarmRewardData = "farm_reward_data";
    public const string PlayerProfile = "player_profile";
    public const string SkinData = "skin_data";

    /// <summary>The texts of the upload block, in the order the game sends them.</summary>
    public static readonly IReadOnlyList<string> Upload =
    [
        AttrModuleData, PlayerData, PropData, AttrData, BookData, NewbieGuideData, PondData, RecordData, RelicData,
        ResData, TaskData, EventData, RecastData, MallData, FarmData, FarmRewardData,
    ];

    /// <summary>Every save text a restore hands back, in the order the game restores them: the upload block plus profile and skins.</summary>
    public static readonly IReadOnlyList<string> Restore =
    [
        PlayerProfile, AttrModuleData, PlayerData, AttrData, BookData, NewbieGuideData, PondData, PropData, RecastData,
        RecordData, RelicData, ResData, TaskData, EventData, SkinData, MallData, FarmData, FarmRewardData,
    ];
}
