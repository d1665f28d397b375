namespace Angler.Kit.Core;

/// <summary>Hooks of a mini-game host platform; this build runs on none, so every call returns at once.</summary>
public static class MiniGameBridge
{
    /// <summary>True when the game was entered from the host's sidebar; nothing sets it here.</summary>
    public static bool isSideBarEnter;

    public static void VibrateShort() { }

    public static void OnShareAppMessage(string title, string imageUrl) { }

    public static void ShareAppMessage(string title, string imageUrl, Action? onSuccess) { }

    public static void StartRecord() { }

    public static void StopRecord() { }

    public static void OnShow(Action handler) { }

    public static void OnHide(Action handler) { }
}

/// <summary>Hooks of an analytics service; none is connected, so every call returns at once.</summary>
public static class Analytics
{
    public static void Init() { }

    public static void Register(string channel) { }

    public static void Login(string uid) { }

    public static void CreateRole() { }

    public static void GuideComplete(string guideId) { }

    public static void LevelUp(long level) { }
}
