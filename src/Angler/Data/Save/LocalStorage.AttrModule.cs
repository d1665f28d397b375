namespace Angler.Kit.Config;

// The save store's attribute hook lives with the attribute modules it feeds.
public abstract partial class LocalStorage<T>
{
    /// <summary>Publishes this class's contribution to every attribute, in table order.</summary>
    public void UpdateAttrModule(AttrModuleType type)
    {
        var value = new Dictionary<string, float>();
        foreach (var row in DataSource.dataConfig.attribute)
            value[row.id] = GetAttr(row.id);
        AttrModuleData.Instance.SetAttr(type, value);
    }

    /// <summary>Publishes on creation only when the module has never been published.</summary>
    protected void PublishIfMissing(AttrModuleType type)
    {
        if (!AttrModuleData.Instance.IsContains(type))
            UpdateAttrModule(type);
    }
}
