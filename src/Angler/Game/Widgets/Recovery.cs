using Angler.Data.Server;
using Angler.Kit.Util;

namespace Angler.Game.Widgets;

/// <summary>
/// A resource that refills by itself up to a maximum, also while the game is closed: the stored start
/// time survives the scene and the program, so the first tick after a return credits every whole unit
/// earned meanwhile. Ticks every 5 seconds of game time while the amount is below its maximum.
/// </summary>
public abstract class RecoveryBase : Component
{
    public const float TickSeconds = 5f;

    protected long _startTime;
    protected bool _isRecovering;
    bool _refillReported;
    readonly Action _calcRecovery;

    protected RecoveryBase() => _calcRecovery = CalcRecovery;

    public bool IsRecovering => _isRecovering;

    protected abstract long Held { get; set; }
    protected abstract long Maximum { get; }
    /// <summary>Seconds per unit.</summary>
    protected abstract float RefillSeconds { get; }
    protected abstract long StoredTime { get; set; }
    protected abstract void ShowValue();

    /// <summary>Refreshes the text and starts the refill when the amount is below its maximum.</summary>
    protected void Refresh()
    {
        ShowValue();
        if (!_isRecovering && Held < Maximum) StartRecovery();
    }

    public void StartRecovery()
    {
        long now = SaveClock.Timestamp();
        _startTime = StoredTime;
        // A start in the future (a clock that went back) would hold the refill until then.
        if (_startTime == 0 || _startTime > now)
        {
            _startTime = now;
            StoredTime = now;
        }
        _isRecovering = true;
        CancelInvoke(_calcRecovery);
        InvokeRepeating(_calcRecovery, 0f, TickSeconds);
    }

    public void CalcRecovery()
    {
        long max = Maximum;
        if (Held >= max)
        {
            CancelRecovery();
            return;
        }
        float refill = RefillSeconds;
        if (!(refill > 0))
        {
            if (_refillReported) return;
            _refillReported = true;
            KitLog.Error(GetType().Name + ": the refill time is not positive (" + refill.ToString(System.Globalization.CultureInfo.InvariantCulture) + "); nothing is refilled.");
            return;
        }
        long now = SaveClock.Timestamp();
        long units = (long)MathF.Floor((now - _startTime) / 1000 / refill);
        if (units <= 0) return;
        // The part of a unit already waited is dropped.
        _startTime = now;
        StoredTime = now;
        bool full = Held + units >= max;
        Held = full ? max : Held + units;
        if (full) CancelRecovery();
    }

    public void CancelRecovery()
    {
        _isRecovering = false;
        StoredTime = 0;
        CancelInvoke(_calcRecovery);
    }
}

/// <summary>The vitality display and its refill; the scene's one registered instance.</summary>
public sealed class VitalityRecovery : RecoveryBase
{
    public const string RefillPopup = "PrefabVitalityTips";
    static VitalityRecovery? _instance;

    public Label txtVitality = null!;

    public static VitalityRecovery? Instance => _instance is { IsAlive: true } ? _instance : null;

    protected override void Awake()
    {
        if (Instance is null) _instance = this;
    }

    protected override void OnDestroy()
    {
        // Dies with its scene without cancelling: the stored start time stays for the catch-up.
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        UpdateVitality(null);
        EventManager.AddListener(this, ResData.VitalityId, UpdateVitality);
    }

    public void UpdateVitality(object? arg) => Refresh();

    protected override long Held
    {
        get => ResData.Instance.Vitality.Decode();
        set => ResData.Instance.Vitality = new EncodeNumber(value);
    }

    protected override long Maximum => AttrData.Instance.GetMaxVitality();
    protected override float RefillSeconds => AttrData.Instance.GetVitalityRecoverySpeed();
    protected override long StoredTime { get => PlayerData.Instance.VitalityTime; set => PlayerData.Instance.VitalityTime = value; }

    protected override void ShowValue()
    {
        if (txtVitality is null) return;
        txtVitality.Text = StringUtility.FormatNumber(Held) + "/" + StringUtility.FormatNumber(Maximum);
    }

    /// <summary>Seconds until vitality is full, from the save alone.</summary>
    public static int GetRecoveryTime() => ServerBridge.VitalityTime();

    public void OnClickAdd() => GameHooks.Hub.OpenVitalityRefill();
}

/// <summary>The sunshine display of the spirit field and its refill.</summary>
public sealed class SunshineRecovery : RecoveryBase
{
    public Label textValue = null!;

    protected override void Start()
    {
        UpdateValue(null);
        EventManager.AddListener(this, ResData.SunshineId, UpdateValue);
    }

    public void UpdateValue(object? arg) => Refresh();

    protected override long Held { get => ResData.Instance.Sunshine; set => ResData.Instance.Sunshine = value; }
    protected override long Maximum => AttrData.Instance.GetMaxSunshine();
    protected override float RefillSeconds => AttrData.Instance.GetSunshineRecoverySpeed();
    protected override long StoredTime { get => PlayerData.Instance.SunshineTime; set => PlayerData.Instance.SunshineTime = value; }

    protected override void ShowValue()
    {
        if (textValue is null) return;
        textValue.Text = StringUtility.FormatNumber(Held);
    }
}
