using System.Globalization;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.Core;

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
            EventData.Instance.RemoveEvent(entry.id);
            UpdateEventTips();
            if (row is not null) scene.ShowBag(row);
            return;
        }
        EventData.CurrEventId = entry.id;
        scene.ShowEvent(entry.id);
    }
}

/// <summary>One scenery layer: two panels that scroll without end.</summary>
public sealed class Scenery : Component
{
    public float _minX = -10.2f, _maxX = 10.2f;

    public void UpdatePosition(float deltaX, float deltaY)
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].LocalPosition += new System.Numerics.Vector2(deltaX, deltaY);
        for (int i = 0; i < children.Count && i < 2; i++) FixPosition(children[i]);
    }

    public void FixPosition(Node child)
    {
        var p = child.LocalPosition;
        if (p.X < _minX) child.LocalPosition = new System.Numerics.Vector2(_maxX, p.Y);
        else if (p.X > _maxX) child.LocalPosition = new System.Numerics.Vector2(_minX, p.Y);
    }
}
