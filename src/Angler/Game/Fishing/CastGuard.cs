namespace Angler.Game.Fishing;

/// <summary>
/// The checks before the boat casts, shared by the cast button and the auto-fishing switch. Each refuses with its
/// own toast or popup and changes nothing else; the two ways ask them in their own order.
/// </summary>
public static class CastGuard
{
    public const string EventLimitToast = "奇遇最多储存200个，请先清理";
    public const string AutoLockedToast = "学习钓技《钓鱼经》后解锁";
    public const string AutoBook = "diaoji_1";
    public const int MaxStoredEvents = 200;

    /// <summary>A press of the cast button: vitality (free on a treasure map), a free bag cell, room for encounters.</summary>
    public static bool AllowsCast() =>
        (DataManager.IsTreasureMap || HasVitality()) && HasFreeCell() && HasEventRoom();

    /// <summary>Switching auto fishing on: the fishing manual learned, vitality, room for encounters, a bag not full.</summary>
    public static bool AllowsAutoFishing() =>
        KnowsAutoFishing() && HasVitality() && HasEventRoom() && !PropData.Instance.IsFull(true);

    public static bool HasVitality()
    {
        if (ResData.Instance.Vitality.Decode() > 0) return true;
        GUIManager.Instance.Open<VitalityTips>();
        return false;
    }

    static bool HasFreeCell()
    {
        if (PropData.Instance.GetFreeCount() > 0) return true;
        Toast.ShowToast(PropData.BagFullToast);
        return false;
    }

    static bool HasEventRoom()
    {
        if (EventData.Instance.GetCount() < MaxStoredEvents) return true;
        Toast.ShowToast(EventLimitToast);
        return false;
    }

    static bool KnowsAutoFishing()
    {
        if (BookData.Instance.GetLevel(AutoBook) > 0) return true;
        Toast.ShowToast(AutoLockedToast);
        return false;
    }
}
