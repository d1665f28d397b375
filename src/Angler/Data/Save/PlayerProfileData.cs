/*
 * Keeps the player's gender and cosmetic ids as keyed values in a JSON-backed save, each property
 * naming its own key and default, and combines them with the account's id and name into one
 * profile.
 */
using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>The player's appearance choices.</summary>
public sealed class PlayerProfileData : LocalStorage<PlayerProfileData>
{
    public PlayerProfileData() => _jsonData = Initialize<JsonObject>();

    protected override bool MemberReads(string key, string text) =>
        SaveTextCheck.MemberReads(SaveMembers.PlayerProfile, key, text, IsCipherOfInteger);

    /// <summary>0 male, any other value female.</summary>
    public int Gender { get => GetValue("Gender", 0); set => SetValue("Gender", value); }
    /// <summary>
    /// The key is a literal separate from the property name, so changing it would leave a value
    /// saved under the old key unread.
    /// </summary>
    public string Head { get => GetValue("Head", "head_101"); set => SetValue("Head", value); }
    public string Frame { get => GetValue("Frame", "frame_1"); set => SetValue("Frame", value); }
    public string Skin { get => GetValue("Skin", "clothes_1"); set => SetValue("Skin", value); }
    public string Rod { get => GetValue("Rod", "rod_1"); set => SetValue("Rod", value); }
    public string Ship { get => GetValue("Ship", "ship_1"); set => SetValue("Ship", value); }

    /// <summary>
    /// Builds a new object on each call, so a profile already handed out doesn't follow later
    /// changes; id and name are read from UserData at that moment, not stored here.
    /// </summary>
    public PlayerProfile GetProfile() => new()
    {
        id = UserData.Instance.Id,
        name = UserData.Instance.Name,
        gender = Gender,
        head = Head,
        frame = Frame,
        skin = Skin,
        rod = Rod,
        ship = Ship,
    };
}
