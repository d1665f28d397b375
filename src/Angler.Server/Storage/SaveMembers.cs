namespace Angler.Server.Storage;

/// <summary>Names of the save texts the server keeps for each account, as the client sends and reads them.</summary>
public static class SaveMembers
{
    /// <summary>The texts of the upload block, in the order the client sends them.</summary>
    public static readonly IReadOnlyList<string> Upload =
    [
        "attr_module_data", "player_data", "prop_data", "attr_data", "book_data", "newbie_guide_data",
        "pond_data", "record_data", "relic_data", "res_data", "task_data", "event_data", "recast_data",
        "mall_data", "farm_data", "farm_reward_data",
    ];

    public const string PlayerProfile = "player_profile";
    public const string SkinData = "skin_data";
    public const string PlayerData = "player_data";

    /// <summary>Every save text a restore hands back: the upload block plus profile and skins.</summary>
    public static readonly IReadOnlyList<string> Restore = [PlayerProfile, .. Upload, SkinData];
}

/// <summary>Names of the other per-account documents.</summary>
public static class Documents
{
    public const string Mail = "mail";
    /// <summary>Mails the server wrote that no mail fetch has handed out yet (see <see cref="Endpoints.ServerMail"/>).</summary>
    public const string MailUnseen = "mail_unseen";
    public const string GiftCodes = "gift_codes";
    public const string ArenaLog = "arena_log";
    /// <summary>On an attacker: the day's fights per defender, which the arena bounds.</summary>
    public const string ArenaFights = "arena_fights";
    /// <summary>The last arena week end whose rank rewards were mailed to the account.</summary>
    public const string ArenaPaid = "arena_paid";
    /// <summary>When each leaderboard number of the account was last taken from an upload (Unix milliseconds by board).</summary>
    public const string RankMarks = "rank_marks";
    public const string Furnaces = "furnaces";
    public const string FurnaceProps = "furnace_props";
    public const string FurnaceLog = "furnace_log";
    /// <summary>On a thief: the furnaces of others the thief has workers on.</summary>
    public const string Raids = "raids";
}
