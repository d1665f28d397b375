/*
 * Keeps the player's amounts as members of one JSON object, each under its resource id. The
 * constructor loads that object and then reads the starting amounts from the resource table, which
 * the getters pass as the fallback for their key. The spirit stone, vitality, lifespan and
 * sunshine setters write first and then trigger an event named by the same id, so a listener that
 * reads back gets the new amount. Age triggers none here.
 */
using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>The wallet: spirit stones, vitality, lifespan, age and sunshine. Each setter raises its event.</summary>
public sealed class ResData : LocalStorage<ResData>
{
    public const string LingShiId = "lingshi";
    public const string VitalityId = "tili";
    public const string LifeId = "shouyuan";
    public const string AgeId = "nianling";
    public const string SunshineId = "Sunshine";

    readonly long _defaultLingShi, _defaultVitality, _defaultLife, _defaultAge;

    /// <summary>
    /// The resource table must be loaded before the first instance is built, since the fallbacks
    /// are read once and kept.
    /// </summary>
    public ResData()
    {
        _jsonData = Initialize<JsonObject>();
        _defaultLingShi = StartingAmount(LingShiId);
        _defaultVitality = StartingAmount(VitalityId);
        _defaultLife = StartingAmount(LifeId);
        _defaultAge = StartingAmount(AgeId);
    }

    protected override bool MemberReads(string key, string text) =>
        SaveTextCheck.MemberReads(SaveMembers.ResData, key, text, IsCipherOfInteger);

    /// <summary>
    /// The cast drops any fraction of base_value; a missing row is reported and counts as 0.
    /// </summary>
    static long StartingAmount(string resId)
    {
        var row = GetResData(resId);
        if (row != null)
            return (long)row.base_value;
        ContentErrors.ReportOnce("resource has no row " + resId);
        return 0;
    }

    public static resource? GetResData(string resId) => DataSource.dataConfig.resource.Find(r => r.id == resId);

    public EncodeNumber LingShi
    {
        get => GetNumber(LingShiId, _defaultLingShi);
        set
        {
            SetNumber(LingShiId, value);
            EventManager.TriggerEvent(LingShiId);
        }
    }

    /// <summary>Never stored below 0.</summary>
    public EncodeNumber Vitality
    {
        get => GetNumber(VitalityId, _defaultVitality);
        set
        {
            SetNumber(VitalityId, value < 0 ? new EncodeNumber(0) : value);
            EventManager.TriggerEvent(VitalityId);
        }
    }

    public EncodeNumber Life
    {
        get => GetNumber(LifeId, _defaultLife);
        set
        {
            SetNumber(LifeId, value);
            EventManager.TriggerEvent(LifeId);
        }
    }

    public long Age { get => GetValue(AgeId, _defaultAge); set => SetValue(AgeId, value); }

    /// <summary>
    /// Starts from a fixed 100 instead of a table row, and AddRes has no case for it, so changes go
    /// through this property.
    /// </summary>
    public long Sunshine
    {
        get => GetValue(SunshineId, 100L);
        set
        {
            SetValue(SunshineId, value);
            EventManager.TriggerEvent(SunshineId);
        }
    }

    /// <summary>Adds to spirit stones, vitality, lifespan or age; any other id is ignored.</summary>
    public void AddRes(string resId, long delta)
    {
        // Each += runs the getter and then the setter, so events and the vitality floor apply: 20
        // vitality with a delta of -30 ends at 0.
        switch (resId)
        {
            case LingShiId: LingShi += delta; break;
            case VitalityId: Vitality += delta; break;
            case LifeId: Life += delta; break;
            case AgeId: Age += delta; break;
        }
    }

    /// <summary>
    /// A negative delta adds. Negating long.MinValue yields the same value without throwing.
    /// </summary>
    public void RemoveRes(string resId, long delta) => AddRes(resId, unchecked(-delta));
}
