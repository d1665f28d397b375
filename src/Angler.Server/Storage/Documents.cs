namespace Angler.Server.Storage;

/// <summary>Names of the per-account documents besides the save texts (<see cref="SaveMembers"/>).</summary>
public static class Documents
{
    public const string Mail = "mail";
    /// <summary>Mails the server wrote that no mail fetch has handed out yet (see <see cref="Endpoints.ServerMail"/>).</summary>
    public const string MailUnseen = "mail_unseen";
    public const string GiftCodes = "gift_codes";
    public const string ArenaLog = "arena_log";
    /// <summary>On an attacker: the day's fights per defender, which the arena bounds.</summary>
    public const string ArenaFights = "arena_fights";
    /// <summary>On an attacker: its last fights' keys, each with the record the fight's report was answered.</summary>
    public const string ArenaReports = "arena_reports";
    /// <summary>On an attacker: the arena tokens honest play could hold by now, which its fights are counted against.</summary>
    public const string ArenaTokens = "arena_tokens";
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
