using Angler.Data.Server;

namespace Angler.Game.Arena;

/// <summary>Opens an arena fight on an opponent's build, fetched from the server.</summary>
public static class ArenaFight
{
    /// <summary>
    /// Fetches the opponent's build and opens the fight ("仙武台", 30 seconds). Touch stays blocked until the battle
    /// screen stands; every end without a battle lowers the blocker again. <paramref name="onStarted"/> hears that
    /// the battle opens, <paramref name="onFailed"/> every end without one (a refusal, a network failure, an
    /// unreadable build), so that what was paid for the fight can be given back. A revenge names the entry it
    /// avenges (<paramref name="revengeLog"/>), whose time the result reports; the result reckons from the points
    /// the fight started from (<paramref name="selfPoints"/>).
    /// </summary>
    public static void Start(long opponentId, int selfPoints, ArenaLog? revengeLog = null, Action? onStarted = null, Action? onFailed = null)
    {
        var gui = GUIManager.Instance;
        gui.BlockTouch(0);
        // Not owned by the screen that asks: the list closes as the fight opens, and a refund must still arrive.
        ServerBridge.GetArenaPlayerData(null, opponentId, enemy =>
        {
            EventManager.TriggerEvent(ArenaKey.Battle);
            if (enemy is null)
            {
                gui.UnblockTouch();
                onFailed?.Invoke();
                return;
            }
            onStarted?.Invoke();
            try
            {
                gui.Open<Battle.Battle>(battle =>
                {
                    battle.SetEnemyData(enemy, revengeLog);
                    battle.OnArenaOver = victory => gui.Open<ArenaResult>(result => result.Init(victory, enemy, selfPoints, revengeLog));
                    battle.Initialize(Battle.BattleType.Arena, Battle.Battle.ArenaTitle, Battle.Battle.ArenaSeconds);
                });
            }
            finally
            {
                // Once the battle stands, or if it could not be built: the game must not stay locked.
                gui.UnblockTouch();
            }
        }, text =>
        {
            gui.UnblockTouch();
            Toast.ShowToast(text);
            onFailed?.Invoke();
        });
    }
}
