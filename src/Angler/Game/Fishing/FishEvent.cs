/*
 * Shows the count of encounters and bags that auto fishing stored in EventData, hides itself at
 * zero, and opens one stored entry per click.
 */
namespace Angler.Game.Fishing;

/// <summary>The button of stored encounters and bags, with their count.</summary>
public sealed class FishEvent : SingletonReadOnly<FishEvent>
{
    public Label? textEventCount;

    protected override void Start()
    {
        Node.SetActive(false);
        UpdateEventTips();
    }

    public void UpdateEventTips()
    {
        int n = EventData.Instance.GetCount();
        Node.SetActive(n > 0);
        if (n > 0 && textEventCount is not null) textEventCount.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickEventTips()
    {
        var entry = EventData.Instance.GetEvent();
        if (entry is null || FishScene.Instance is not { } scene) return;
        if (entry.type == EventType.Bag)
        {
            var row = PropData.GetPropData(entry.id);
            // Removed before the popup opens, so a bag whose id has no table row still leaves the
            // count.
            EventData.Instance.RemoveEvent(entry.id);
            UpdateEventTips();
            if (row is not null) scene.ShowBag(row);
            return;
        }
        // No removal here: a stored encounter leaves only when played to its end.
        scene.ShowEvent(entry.id, stored: true);
    }
}
