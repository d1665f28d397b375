namespace Angler.Kit.Config;

/// <summary>Music, sound effects and vibration switches; every one on until the player turns it off. Stays on the device.</summary>
public sealed class SettingsData : LocalStorage<SettingsData>
{
    public SettingsData() => _jsonData = Initialize<System.Text.Json.Nodes.JsonObject>();

    public bool Music
    {
        get => GetValue("Music", true);
        set => SetValue("Music", value);
    }

    public bool Effect
    {
        get => GetValue("Effect", true);
        set => SetValue("Effect", value);
    }

    public bool Vibrate
    {
        get => GetValue("Vibrate", true);
        set => SetValue("Vibrate", value);
    }
}
