namespace Angler.Data.Server;

/// <summary>Another player's stored build, the opponent of an arena fight.</summary>
public sealed class PlayerBattleInfo
{
    public PlayerProfile? playerProfile;
    public int points;
    public int playerLevel;
    public int rodLevel;
    public int shipLevel;
    /// <summary>JSON text: module name to attribute id to number, as the attribute-module save writes it.</summary>
    public string attr_module_data = "";
    /// <summary>JSON text: book id to level, as the book save writes it.</summary>
    public string book_data = "";
}
