using System.Text.Json.Nodes;
using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>Who the player is: the account the server issued and the device login.</summary>
public sealed class UserData : LocalStorage<UserData>
{
    public UserData() => _jsonData = Initialize<JsonObject>();

    public long Id { get => GetValue("Id", 0L); set => SetValue("Id", value); }
    public string Uid { get => GetValue("Uid", ""); set => SetValue("Uid", value); }
    public int Region { get => GetValue("Region", 1); set => SetValue("Region", value); }
    public long Version { get => GetValue("Version", 0L); set => SetValue("Version", value); }
    public string Channel { get => GetValue("Channel", ""); set => SetValue("Channel", value); }
    public string Name { get => GetValue("Name", ""); set => SetValue("Name", value); }
    public long RegisterTime { get => GetValue("RegisterTime", 0L); set => SetValue("RegisterTime", value); }

    /// <summary>
    /// Whole calendar days from the registration day to the day of <paramref name="now"/>, by their dates alone:
    /// the registration day is day 0 and the next day begins at midnight, however late the account was made.
    /// </summary>
    public int RegisterDays(DateTime now) => (int)(now.Date - TimeUtility.TimestampToDateTime(RegisterTime).Date).TotalDays;
}
