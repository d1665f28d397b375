using Angler.Engine.Tweening;
using Angler.Kit.Res;

namespace Angler.Kit.UI;

/// <summary>Press-down zoom shared by the kit's buttons: about the button's middle, wherever its pivot is.</summary>
struct PressZoom
{
    Tween? _tween;

    public void To(Node node, Vector2 scale)
    {
        _tween?.Kill();
        var rect = node.Rect;
        Vector2 start = default, shift = default, applied = default;
        _tween = Tween.Custom(node, 0.1f, () =>
        {
            start = node.LocalScale;
            // A button pinned to a corner pivots on that corner; moving the pivot by what the middle would travel
            // keeps the middle still. The shift is linear in the scale, so a press cut short adds up exactly.
            shift = (new Vector2(0.5f) - rect.Pivot) * rect.Size * (start - scale);
            applied = default;
        }, v =>
        {
            node.LocalScale = Vector2.Lerp(start, scale, v);
            var step = shift * v;
            rect.AnchoredPosition += step - applied;
            applied = step;
        });
    }
}

static class ClickSound
{
    // Without a clip of its own, a button asks the screen manager for the shared click sound.
    public static void Play(string? audioClip)
    {
        if (!string.IsNullOrEmpty(audioClip)) AudioManager.PlayEffect(audioClip);
        else EventManager.TriggerEvent("EventClickButton");
    }
}

/// <summary>The standard button: zooms while pressed, can sound on click, and has a greyed state that still takes clicks.</summary>
public class ButtonExt : Button
{
    public bool transitionScale = true;
    public float zoomScale = 0.9f;
    public bool audioEffect;
    /// <summary>Resource path of the click sound; empty for the shared one.</summary>
    public string? audioClip;

    Vector2 _originalScale = Vector2.One;
    bool _isInteractable = true;
    PressZoom _zoom;

    protected override void Awake()
    {
        base.Awake();
        _originalScale = Node.LocalScale;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (transitionScale) _zoom.To(Node, _originalScale * zoomScale);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (transitionScale) _zoom.To(Node, _originalScale);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        if (audioEffect) ClickSound.Play(audioClip);
    }

    /// <summary>A disabled button takes no clicks and no zoom.</summary>
    public void SetEnable(bool value)
    {
        Enabled = value;
        ShowGreyed(!value);
    }

    /// <summary>Greys the button; clicks still arrive, so the screen's handler answers a click on a greyed button.</summary>
    public void SetInteractable(bool isInteractable)
    {
        _isInteractable = isInteractable;
        ShowGreyed(!isInteractable);
    }

    public new bool IsInteractable() => _isInteractable;

    // Full or half alpha as the phone build did; the grey switch gives our plain tint the greyed look.
    void ShowGreyed(bool greyed)
    {
        if (GetComponent<Image>() is not { } image) return;
        image.Color = image.Color.WithAlpha(greyed ? 0.5f : 1f);
        image.Grey = greyed;
    }
}

/// <summary>A button with separate click, double-click and repeating long-press events.</summary>
public class ButtonEvent : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new(), onDoubleClick = new(), onLongPress = new();
    public bool transitionScale = true;
    public float zoomScale = 0.9f;
    public bool audioEffect;
    public string? audioClip;
    public float longPressDuration = 0.5f;

    bool _isStartPress;
    // Cleared at each press and tested by the click, but never set: a release over the button after long-press events still clicks.
    bool _isLongPress;
    double _startPressTime;
    Vector2 _originalScale = Vector2.One;
    PressZoom _zoom;

    protected override void Start() => _originalScale = Node.LocalScale;

    protected override void Update()
    {
        if (!_isStartPress || Time.GameTime <= _startPressTime + longPressDuration) return;
        _startPressTime = Time.GameTime;
        onLongPress.Invoke();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        _startPressTime = Time.GameTime;
        _isStartPress = true;
        _isLongPress = false;
        if (transitionScale) _zoom.To(Node, _originalScale * zoomScale);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        _isStartPress = false;
        if (transitionScale) _zoom.To(Node, _originalScale);
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        _isStartPress = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_isLongPress || !IsInteractable()) return;
        if (e.ClickCount == 1)
        {
            if (audioEffect) ClickSound.Play(audioClip);
            onClick.Invoke();
        }
        else if (e.ClickCount == 2) onDoubleClick.Invoke();
    }
}

/// <summary>Makes a world sprite with a collider clickable.</summary>
public sealed class SpriteButton : Component, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData e) => OnClick.Invoke();
}
