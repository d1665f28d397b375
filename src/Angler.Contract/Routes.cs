namespace Angler.Contract;

/// <summary>
/// The server's routes, each written once: the game posts to them (after its server address) and the server maps
/// them, so a renamed route cannot leave one side behind.
/// </summary>
public static class Routes
{
    // The clock.
    public const string GetTimestamp = "getTimestamp";

    // Accounts and their saves.
    public const string FindUid = "user/findUid";
    public const string CreateData = "user/createData";
    public const string UpdateData = "user/updateData";
    public const string FindName = "user/findName";
    public const string UpdateName = "user/updateName";
    public const string UpdateProfile = "user/updateProfile";
    public const string UpdatePlayerData = "user/updatePlayerData";
    public const string UpdateSkin = "user/updateSkin";
    public const string RandomPlayer = "user/randomPlayer";

    // The mailbox.
    public const string GetEmail = "user/getEmail";
    public const string UpdateEmail = "user/updateEmail";

    // Leaderboards, invitations and gift codes.
    public const string GetRank = "user/getRank";
    public const string GetRankSelf = "user/getRankSelf";
    public const string GetInviter = "invite/getInviter";
    public const string AddInviter = "invite/addInviter";
    public const string ExchangeKey = "cdkey/exchangeKey";

    // Furnaces, robbing, prizes and the furnace log.
    public const string GetFurnace = "user/getFurnace";
    public const string CreateFurnace = "user/createFurnace";
    public const string UpdateFurnace = "user/updateFurnace";
    public const string FurnaceDone = "user/furnaceDone";
    public const string GetFurnaceProp = "user/getFurnaceProp";
    public const string GetFurnaceLog = "user/getFurnaceLog";
    public const string RandomAlchemyList = "user/randomAlchemyList";
    public const string GetAlchemyList = "user/getAlchemyList";

    // The arena: ranks, opponents, an opponent's build, recording a fight and the attack log.
    public const string GetArenaRankSelf = "user/getArenaRankSelf";
    public const string GetArenaRank = "user/getArenaRank";
    public const string RandomArenaList = "user/randomArenaList";
    public const string GetArenaList = "user/getArenaList";
    public const string GetArenaPlayerData = "user/getArenaPlayerData";
    public const string UpdateArenaBattle = "user/updateArenaBattle";
    public const string GetArenaLog = "user/getArenaLog";
}
