/*
 * Holds the game's name as a constant, fixed at compile time.
 */
namespace Angler;

public static class GameInfo
{
    public const string Name = "Angler";
}
