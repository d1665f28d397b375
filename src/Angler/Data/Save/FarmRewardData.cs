/*
 * Keeps a saved first-in, first-out queue of field element ids: AddReward appends units,
 * RemoveReward drops the head, and both save the list before raising FarmKey.UpdateReward, so
 * listeners see stored state.
 */
using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>Field elements waiting to be placed on the board, one entry per unit, oldest first.</summary>
public sealed class FarmRewardData : LocalStorage<FarmRewardData>
{
    readonly List<string> _localStorage;

    public FarmRewardData() => _localStorage = Initialize<List<string>>();

    public void AddReward(string propId, long count)
    {
        for (long i = 0; i < count; i++)
            _localStorage.Add(propId);
        Save();
        EventManager.TriggerEvent(FarmKey.UpdateReward);
    }

    public new int GetCount() => _localStorage.Count;

    /// <summary>
    /// Throws on an empty queue, so callers check GetCount first.
    /// </summary>
    public string GetFirst() => _localStorage[0];

    public void RemoveReward()
    {
        if (_localStorage.Count == 0)
            return;
        _localStorage.RemoveAt(0);
        Save();
        EventManager.TriggerEvent(FarmKey.UpdateReward);
    }

    public override void Save() => Save(_localStorage);
}
