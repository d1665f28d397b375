namespace Angler.Contract;

/// <summary>A player's public face as it travels to the server and back.</summary>
public sealed class PlayerProfile
{
    public long id;
    public string name = "";
    public int gender;
    public string head = "";
    public string frame = "";
    public string skin = "";
    public string rod = "";
    public string ship = "";
}
