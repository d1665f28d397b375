using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>Owned skins (heads, frames, clothes, rod and ship skins) and what they add to the totals.</summary>
public sealed class SkinData : LocalStorage<SkinData>
{
    static readonly string[] DefaultSkins = { "head_101", "frame_1", "clothes_1", "rod_1", "ship_1" };

    readonly List<string> _localStorage;

    public SkinData()
    {
        _localStorage = Initialize<List<string>>();
        // The defaults are owned from the start; they reach the store with the list's next write.
        if (_localStorage.Count == 0)
            _localStorage.AddRange(DefaultSkins);
        PublishIfMissing(AttrModuleType.Skin);
    }

    public static skin? GetSkinData(string skinId) => DataSource.dataConfig.skin.Find(r => r.id == skinId);

    public static List<skin> GetSkinList(int type) => DataSource.dataConfig.skin.FindAll(r => r.type == type);

    public bool IsGetSkin(string skinId) => _localStorage.Contains(skinId);

    public IReadOnlyList<string> GetSkins() => _localStorage;

    /// <summary>Adds a skin not yet owned, writes, uploads the list and publishes; an owned one changes nothing.</summary>
    public void AddSkin(string skinId)
    {
        if (IsGetSkin(skinId))
            return;
        _localStorage.Add(skinId);
        Save(_localStorage);
        Hooks.Save.UploadSkins();
        UpdateAttrModule(AttrModuleType.Skin);
    }

    public override float GetAttr(string attrId)
    {
        float sum = 0;
        foreach (var skinId in _localStorage)
        {
            var row = GetSkinData(skinId);
            if (row == null)
                ContentErrors.ReportOnce("skin has no row " + skinId);
            else
                sum += ItemIdList.SumOf(row.base_attr, attrId);
        }
        return sum;
    }
}
