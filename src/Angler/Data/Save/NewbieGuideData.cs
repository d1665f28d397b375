/*
 * Stores a true flag under the id of each finished guide step, so a step is reported to analytics
 * only once.
 */
using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>Newbie-guide steps done.</summary>
public sealed class NewbieGuideData : LocalStorage<NewbieGuideData>
{
    public NewbieGuideData() => _jsonData = Initialize<JsonObject>();

    protected override bool MemberReads(string key, string text) =>
        SaveTextCheck.MemberReads(SaveMembers.NewbieGuideData, key, text, IsCipherOfInteger);

    public bool IsFinishGuide(string id) => GetValue(id, false);

    /// <summary>Marks a step done, reporting it once.</summary>
    public void FinishGuide(string id)
    {
        // Tests that the key exists, not its value, unlike IsFinishGuide.
        if (ContainsKey(id))
            return;
        Analytics.GuideComplete(id);
        SetValue(id, true);
    }
}
