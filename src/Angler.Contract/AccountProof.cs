namespace Angler.Contract;

/// <summary>
/// What a call that acts for an account, or reads what is only its own, proves: the <see cref="FormMembers.Token"/>
/// that the handshake handed this device for the account the call names. The game adds it to these routes' forms,
/// the server checks it on them; every other route is open (boards, the lake's players, the arena's and the alchemy's
/// lists, another player's furnaces and build).
/// </summary>
public static class AccountProof
{
    /// <summary>The code of a call whose token is missing, wrong or another account's; it changes nothing.</summary>
    public const int RefusedCode = 401;

    /// <summary>The words of that refusal, which the game shows when a fresh handshake did not mend it.</summary>
    public const string RefusedMessage = "登录已失效，请重启游戏";

    /// <summary>The routes that need the token, each with the form member that names the account it acts for.</summary>
    public static readonly IReadOnlyDictionary<string, string> Routes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [Contract.Routes.UpdateData] = FormMembers.Id,
        [Contract.Routes.UpdateName] = FormMembers.Id,
        [Contract.Routes.UpdateProfile] = FormMembers.Id,
        [Contract.Routes.UpdatePlayerData] = FormMembers.Id,
        [Contract.Routes.UpdateSkin] = FormMembers.Id,
        [Contract.Routes.GetEmail] = FormMembers.Id,
        [Contract.Routes.UpdateEmail] = FormMembers.Id,
        [Contract.Routes.GetInviter] = FormMembers.Id,
        [Contract.Routes.AddInviter] = FormMembers.SrcId,
        [Contract.Routes.ExchangeKey] = FormMembers.Id,
        [Contract.Routes.CreateFurnace] = FormMembers.Id,
        [Contract.Routes.UpdateFurnace] = FormMembers.Id,
        [Contract.Routes.GetFurnaceProp] = FormMembers.Id,
        [Contract.Routes.GetFurnaceLog] = FormMembers.Id,
        [Contract.Routes.UpdateArenaBattle] = FormMembers.SrcId,
        [Contract.Routes.GetArenaLog] = FormMembers.Id,
    };
}
