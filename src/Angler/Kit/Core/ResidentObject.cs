namespace Angler.Kit.Core;

/// <summary>Event names of the application's focus.</summary>
public static class ApplicationKey
{
    public const string Show = "EventShow";
    public const string Hide = "EventHide";
}

/// <summary>Lives for the whole run: turns application focus into "EventShow" and "EventHide", and owns requests made without an owner.</summary>
public sealed class ResidentObject : SingletonDontDestroy<ResidentObject>
{
    protected override void Start()
    {
        MiniGameBridge.OnShow(OnShow);
        MiniGameBridge.OnHide(OnHide);
    }

    void OnShow()
    {
        Log.Info("ApplicationKey.Show");
        EventManager.TriggerEvent(ApplicationKey.Show);
    }

    void OnHide() => EventManager.TriggerEvent(ApplicationKey.Hide);

    protected override void OnApplicationFocus(bool focused) =>
        EventManager.TriggerEvent(focused ? ApplicationKey.Show : ApplicationKey.Hide);
}
