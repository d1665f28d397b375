using Angler.Engine.Tweening;
using Angler.Kit.Res;

namespace Angler.Game.Fishing;

// The catch side of the lake: the cast button's guards, what a catch costs and counts, where it goes next,
// and the auto-fishing switch.
public sealed partial class FishScene
{
    Tween? _autoSpin;

    public const string EventLimitToast = CastGuard.EventLimitToast;
    public const string AutoLockedToast = CastGuard.AutoLockedToast;
    public const string VitalityPopup = Widgets.VitalityRecovery.RefillPopup;
    public const int MaxStoredEvents = CastGuard.MaxStoredEvents;
    /// <summary>The auto-fishing button's alpha until the fishing manual is learned.</summary>
    public const float LockedAutoAlpha = 0.5f;
    /// <summary>The auto button's face while auto fishing runs.</summary>
    public static readonly Color AutoOnColor = Palette.Confirm;
    /// <summary>The auto-fishing icon turns once in this many seconds while auto fishing is on.</summary>
    public const float AutoSpinSeconds = 6;

    public void OnClickCastDown()
    {
        if (!DataManager.isCatchingFish) fisherPlayer.ShowLineGuides();
    }

    public void OnClickCastExit() => fisherPlayer.HideLineGuides();

    public void OnClickCastUp()
    {
        fisherPlayer.HideLineGuides();
        if (!CastGuard.AllowsCast()) return;
        if (!NewbieGuideData.Instance.IsFinishGuide(GuideStep))
        {
            CreateNpc();
            joystick?.SetActive(true);
            // The cast disables its button before the click lands, so the overlay would not see it.
            if (_guideOverlay is { IsAlive: true }) Node.Destroy(_guideOverlay);
            _guideOverlay = null;
            NewbieGuideData.Instance.FinishGuide(GuideStep);
        }
        if (DataManager.isCatchingFish) return;
        DataManager.isCatchingFish = true;
        buttonCast.Enabled = false;
        fisherPlayer.CastRod();
    }

    /// <summary>The auto-fishing button. Its guards hold back switching on; switching off always goes through.</summary>
    public void OnClickAuto()
    {
        if (IsAutoOn || CastGuard.AllowsAutoFishing()) SetAutoFish();
    }

    public bool IsAutoOn => autoFish.ActiveSelf;

    public void SetAutoFish()
    {
        bool on = !autoFish.ActiveSelf;
        autoFish.SetActive(on);
        DataManager.isAutoFish = on;
        fisherPlayer.isAuto = on;
        _autoSpin?.Kill();
        _autoSpin = on ? autoFish.TweenSpin(AutoSpinSeconds) : null;
        // The button's face shows the state too, so a stop by the bag or the vitality is seen at once.
        if (buttonAuto?.Node.GetComponent<Angler.Engine.UI.Image>() is { } face) face.Color = on ? AutoOnColor : Color.White;
    }

    /// <summary>A reeled-in catch: charge, count, free the cast button and route it.</summary>
    public void CatchFish(DropProp dropProp, float fishWeight)
    {
        _dropProp = dropProp;
        if (!DataManager.IsTreasureMap)
        {
            var res = ResData.Instance;
            float free = AttrModuleData.Instance.GetAttr("other_miantilixiaohao");
            float roll = (float)Angler.Kit.Util.QuillUtility.Random.NextDouble();
            if (free <= roll) res.Vitality = res.Vitality - 1;
            if (res.Vitality.Decode() <= 0 && IsAutoOn)
            {
                // Auto fishing stops here whatever its other checks say; the refill popup offers more vitality.
                GUIManager.Instance.Open<VitalityTips>();
                SetAutoFish();
            }
            AddFishCount();
        }
        CatchOver();
        ShowCatchDialog(fishWeight);
        _dropProp = null;
    }

    public void AddFishCount()
    {
        var player = PlayerData.Instance;
        player.FishCount = player.FishCount + 1;
        player.LevelFishCount += 1;
        player.WeeklyFishCount += 1;
        UpdateFishCount();
        TaskData.Instance.UpdateTask("diaoyu_id", 1, true, _dropProp?.propID ?? "");
        long count = player.FishCount.Decode();
        if (count <= 3 || count % 20 == 0) GameHooks.Fishing.UploadSave();
    }

    public void CatchOver()
    {
        buttonCast.Enabled = true;
        DataManager.isCatchingFish = false;
    }

    public void ShowCatchDialog(float fishWeight)
    {
        var drop = _dropProp;
        if (drop is null) return;
        bool auto = IsAutoOn;
        if (drop.propID.Length == 0)
        {
            if (drop.eventID.Length == 0) return;
            if (!auto) GameHooks.Fishing.OpenCaughtEncounter(drop.eventID);
            else
            {
                EventData.Instance.AddEvent(drop.eventID, EventType.Event);
                FishEvent.Instance?.UpdateEventTips();
            }
            return;
        }
        AudioManager.PlayEffect(audioCaught);
        var row = PropData.GetPropData(drop.propID);
        if (row is null)
        {
            Log.Error("A catch names an item the tables do not have: " + drop.propID);
            return;
        }
        if (row.type == 2)
        {
            if (!auto) ShowBag(row);
            else
            {
                EventData.Instance.AddEvent(drop.propID, EventType.Bag);
                FishEvent.Instance?.UpdateEventTips();
            }
            return;
        }
        if (auto) AutoPutBag(row, fishWeight);
        else PopupCatch.Create(row, fishWeight);
    }

    /// <summary>Opens an encounter; one from the store (<paramref name="stored"/>) leaves it when played to its end.</summary>
    public void ShowEvent(string eventId, bool stored = false) =>
        (stored ? GameHooks.Fishing.OpenStoredEncounter : GameHooks.Fishing.OpenEncounter)(eventId);

    public void ShowBag(item_list prop) => PopupSmallBag.Create(prop);

    /// <summary>Auto mode's put-away: one unit into the bag at the day's price, then off when the bag is full.</summary>
    public void AutoPutBag(item_list prop, float fishWeight)
    {
        if (prop.type == 1) AddFishpond(prop.id);
        long cost = CatchPrice(prop, fishWeight);
        PropData.Instance.AddProp(prop, 1, cost, true);
        if (PropData.Instance.IsFull(false) && IsAutoOn) SetAutoFish();
    }

    /// <summary>Whole spirit stones for one unit of the catch, in single precision and rounded down.</summary>
    public static int CatchPrice(item_list prop, float fishWeight)
    {
        float pricePara = CurrStage?.price_para ?? 1;
        float value;
        if (prop.type == 1)
        {
            float bonus = AttrData.Instance.GetSellAddition();
            value = prop.sell_value * fishWeight;
            value /= prop.weight_para;
            value *= pricePara;
            value *= bonus;
        }
        else
            value = pricePara * prop.sell_value;
        return (int)MathF.Floor(value);
    }

    public void AddFishpond(string id)
    {
        PondData.Instance.AddFishExp(id, 0, true);
        EventManager.TriggerEvent("EventUpdatePond");
    }
}
