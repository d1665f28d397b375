using Angler.Engine.Tweening;
using Angler.Engine.World;

namespace Angler.Kit.UI;

/// <summary>Tabs: each tab button shows its panel and takes the selected colour.</summary>
public sealed class TabView : Component
{
    public Color normalColor = new(180 / 255f, 175 / 255f, 162 / 255f);
    public Color selectedColor = new(223 / 255f, 222 / 255f, 218 / 255f);
    public List<Node> tabController = new();
    public List<Node> tabPanel = new();
    public readonly UiEvent<int> OnClickTab = new();

    protected override void Start() => Initialize();

    /// <summary>Binds each tab button to its tab; a screen that fills the lists later calls it again.</summary>
    public void Initialize()
    {
        for (int i = 0; i < tabController.Count; i++)
        {
            int index = i;
            tabController[i].GetComponent<Button>()?.OnClick.AddListener(() => SelectTab(index));
        }
    }

    public void SelectTab(int index)
    {
        for (int i = 0; i < tabPanel.Count; i++)
        {
            tabPanel[i].SetActive(i == index);
            if (i < tabController.Count && tabController[i].GetComponent<BorderRadius>() is { } tab)
                tab.Color = i == index ? selectedColor : normalColor;
        }
        OnClickTab.Invoke(index);
    }
}

/// <summary>A bar whose first child is the fill, sized to the progress.</summary>
public sealed class ProgressBar : Component
{
    public float value;
    RectTransform? _mask;
    float _width;
    Vector2 _temp;
    Tween? _tween;

    public float progress
    {
        get => value;
        set
        {
            Prepare();
            this.value = Math.Clamp(value, 0, 1);
            _temp.X = this.value * _width;
            _tween?.Kill();
            var mask = _mask!;
            var from = Vector2.Zero;
            var target = _temp;
            _tween = Tween.Custom(Node, 0.2f, () => from = mask.SizeDelta, t => mask.SizeDelta = Vector2.Lerp(from, target, t))
                .SetEase(Ease.Linear);
        }
    }

    /// <summary>Sets the fill at once, stopping a running tween first.</summary>
    public void SetProgress(float v)
    {
        Prepare();
        value = Math.Clamp(v, 0, 1);
        _tween?.Kill();
        _temp.X = value * _width;
        _mask!.SizeDelta = _temp;
    }

    void Prepare()
    {
        if (_mask is not null) return;
        _mask = Node.Children[0].Rect;
        _width = Node.Rect.Width;
        _temp = new Vector2(0, Node.Rect.Height);
    }
}

/// <summary>Shows one of several sprites on the object's image.</summary>
public sealed class SwitchSprite : Component
{
    public Sprite[] sprites = [];

    public void SwitchIndex(int index)
    {
        if (GetComponent<Image>() is { } image) image.Sprite = sprites[index];
        else if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprites[index];
    }
}

/// <summary>An icon button with a red dot and a locked look.</summary>
public sealed class TipsButton : Component
{
    public Image imgIcon = null!;
    public Node goTips = null!;
    bool _isUnlock = true;

    public void ActiveTips(bool tips) => goTips.SetActive(tips);
    public bool IsTips() => goTips.ActiveSelf;

    public bool IsUnlock
    {
        get => _isUnlock;
        set
        {
            imgIcon.Color = new Color(1, 1, 1, value ? 1 : 0.5f);
            _isUnlock = value;
        }
    }

    public Sprite? GetSprite() => imgIcon.Sprite;
}

/// <summary>A number drawn with digit sprites.</summary>
public sealed class ArtNumber : Component
{
    public Sprite[] font = [];
    public Label number = null!;

    public void SetNumber(long value)
    {
        number.SpriteSet = font;
        number.Text = ArtNumberText.Build(value);
    }
}

/// <summary>Fixes a text at the size that automatic fitting chose for it.</summary>
public sealed class TextAutoSize : Component
{
    public void AutoSize(Label text)
    {
        text.AutoSize = true;
        text.ForceLayout();
        float size = text.ResolvedFontSize;
        text.AutoSize = false;
        text.FontSize = size;
    }
}

/// <summary>Gives its text an outline.</summary>
public sealed class TextOutline : Component
{
    public Color color = Color.Black;
    public float width = 0.1f;

    protected override void Start()
    {
        if (GetComponent<Label>() is not { } label) return;
        label.OutlineColor = color;
        label.OutlineWidth = width;
    }
}

/// <summary>Fits its image's sprite inside the box the object had when it woke, keeping the aspect ratio.</summary>
public sealed class ImageFitter : Component
{
    public Vector2 targetSize;
    RectTransform? _rt;
    Image? _imgSource;

    protected override void Awake() => Init();

    void Init()
    {
        _rt = Node.Rect;
        targetSize = _rt.Size;
        _imgSource = GetComponent<Image>();
    }

    public void SizeFitter()
    {
        if (_rt is null) Init();
        if (_imgSource?.Sprite is not { } sprite) return;
        _rt!.SizeDelta = ScreenFit.FitInside(targetSize, new Vector2(sprite.Width, sprite.Height));
    }
}

/// <summary>Keyboard hooks of a mini-game host for a text field; the host bridge does nothing in this build.</summary>
public sealed class MiniGameInputField : Component, IPointerClickHandler, IPointerExitHandler
{
    InputField? _inputField;
    bool _isShowKeyboard;

    public bool IsShowKeyboard => _isShowKeyboard;

    protected override void Start() => _inputField = GetComponent<InputField>();

    public void ShowKeyboard() => _isShowKeyboard = true;
    public void HideKeyboard() => _isShowKeyboard = false;
    public void OnKeyboardConfirm(string value) => _isShowKeyboard = false;
    public void OnKeyboardComplete(string value) => _isShowKeyboard = false;

    public void OnKeyboardInput(string value)
    {
        if (_inputField is { } field && field.IsInteractable()) field.Text = value;
    }

    public void OnPointerClick(PointerEventData e) => ShowKeyboard();

    public void OnPointerExit(PointerEventData e)
    {
        if (_inputField is not { } field || !field.IsInteractable()) _isShowKeyboard = false;
    }
}
