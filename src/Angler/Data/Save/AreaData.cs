/*
 * Keeps passed area ids in one list loaded at construction; IsPass searches it, and AddPass
 * extends it and writes it back.
 */
using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>Area stages passed.</summary>
public sealed class AreaData : LocalStorage<AreaData>
{
    readonly List<string> _localStorage;

    public AreaData() => _localStorage = Initialize<List<string>>();

    public void AddPass(string areaId)
    {
        // A repeated pass adds no second entry.
        if (!_localStorage.Contains(areaId))
            _localStorage.Add(areaId);
        Save();
    }

    public bool IsPass(string areaId) => _localStorage.Contains(areaId);

    public override void Save() => Save(_localStorage);
}
