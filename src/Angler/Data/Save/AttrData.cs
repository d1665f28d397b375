using System.Text.Json.Nodes;
using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>Attribute amounts bought or granted by items, and the values derived from attribute totals.</summary>
public sealed class AttrData : LocalStorage<AttrData>
{
    public AttrData()
    {
        _jsonData = Initialize<JsonObject>();
        PublishIfMissing(AttrModuleType.Attr);
    }

    protected override bool MemberReads(string key, string text) =>
        SaveTextCheck.MemberReads(SaveMembers.AttrData, key, text, IsCipherOfInteger);

    public static attribute? GetAttrData(string attrId)
    {
        // A plain loop: totals read this often, and a lambda would allocate on every read.
        foreach (var row in DataSource.dataConfig.attribute)
            if (row.id == attrId)
                return row;
        return null;
    }

    /// <summary>Adds to the stored amount; without <paramref name="save"/> the totals see it only after the next write.</summary>
    public void AddAttr(string attrId, float value, bool save = true)
    {
        float sum = GetAttr(attrId) + value;
        if (save)
        {
            SetValue(attrId, sum);
            return;
        }
        _jsonData![attrId] = sum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes, then publishes the new amounts.</summary>
    public override void Save()
    {
        base.Save();
        UpdateAttrModule(AttrModuleType.Attr);
    }

    public override float GetAttr(string attrId) => GetValue(attrId, 0f);

    static float Total(string attrId) => AttrModuleData.Instance.GetAttr(attrId);

    static float BaseValue(string attrId)
    {
        var row = GetAttrData(attrId);
        if (row != null)
            return row.base_value;
        ContentErrors.ReportOnce("attribute has no row " + attrId);
        return 0;
    }

    public int GetMaxVitality() => (int)MathF.Floor(Total("other_tilishangxian"));

    public int GetMaxSunshine() => (int)MathF.Floor(Total("yangguangshangxian"));

    public float GetVitalityRecoverySpeed() => BaseValue("other_tilihuifu_base") / (1 + Total("other_tilihuifu"));

    public float GetSunshineRecoverySpeed() => BaseValue("yangguanghuifu_base") / (1 + Total("yangguanghuifu"));

    public float GetPlayerMoveSpeed() => BaseValue("other_yidongsudu_base") * (1 + Total("other_yidongsudu"));

    /// <summary>The sale price factor.</summary>
    public float GetSellAddition() => 1 + Total("other_shoumaijiqiao");

    /// <summary>Idle spirit stones per unit of time.</summary>
    public float GetLingShiEfficiency() => Total("guajilingshi");

    /// <summary>The idle time cap.</summary>
    public int GetMaxDuration() => (int)MathF.Floor(Total("guajishijian") * 60);

    /// <summary>A percentage text for value type 1, else the whole part.</summary>
    public static string FormatAttrValue(float value, long valueType) =>
        valueType == 1
            ? StringUtility.FormatPercent(value)
            : Math.Floor(value).ToString("0", CultureInfo.InvariantCulture);
}
