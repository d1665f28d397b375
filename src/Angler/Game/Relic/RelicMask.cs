using Angler.Engine.Tweening;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Relic;

/// <summary>
/// One candidate of an appraisal: a relic under a mask of five numbered pieces, in one of the mask shapes. While the
/// candidates are drawn its outline takes the pick; once picked, each piece breaks once and the relic shows through.
/// </summary>
public sealed class RelicMask : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabRelicMask";
    public const int Pieces = 5;
    public const float Side = 400, IconSide = 300, FadeSeconds = 0.4f, LookAlpha = 0.4f;
    /// <summary>The mask shapes the table's <c>shape</c> names, by index.</summary>
    public const int ShapeCount = 3;

    // Caked earth with a dark rim, over a faint glow that shows the shape.
    static readonly Color Rim = Color.FromHex("#4e3d2c"), Dust = Color.FromHex("#9a876c"), Outline = new(1, 0.92f, 0.66f, 0.22f);

    public Image imgIcon = null!;
    public Image imgBroken = null!;
    public string audioClip = "sound/hurt";
    Node _shapes = null!;

    relic _relicData = null!;
    item_list? _propData;
    relic_broken? _brokenData;
    Button? _shapeButton;
    Tween? _lookTween;

    public event Action<relic, item_list?, relic_broken?> onClickShape = static (_, _, _) => { };
    public event Action<string> onClickMask = static _ => { };

    public relic Relic => _relicData;
    public item_list? Prop => _propData;
    public relic_broken? Broken => _brokenData;

    public Node Build() => Node.Size(Side, Side).Children(
        imgIcon = Image("imgIcon", (IconSide, IconSide)).NoRaycast(),
        imgBroken = Image("imgBroken").NoRaycast().Active(false),
        _shapes = Group("shapes", (Side, Side)).Children(
            Shape(0, Panel("outline", (Side, Side), Outline, Side / 2),
                // Three across the top, two under them.
                Piece(1, (100, 150), -100, 75), Piece(2, (100, 150), 0, 75), Piece(3, (100, 150), 100, 75),
                Piece(4, (150, 150), -75, -75), Piece(5, (150, 150), 75, -75)),
            Shape(1, Panel("outline", (IconSide + 40, Side), Outline, Palette.RadiusLarge),
                // Five bands, top to bottom.
                Piece(1, (IconSide, 60), 0, 120), Piece(2, (IconSide, 60), 0, 60), Piece(3, (IconSide, 60), 0, 0),
                Piece(4, (IconSide, 60), 0, -60), Piece(5, (IconSide, 60), 0, -120)),
            Shape(2, Panel("outline", (Side, Side), Outline, Palette.RadiusLarge * 2),
                // Four corners and a seal over their joint.
                Piece(1, (150, 150), -75, 75), Piece(2, (150, 150), 75, 75), Piece(3, (150, 150), -75, -75),
                Piece(4, (150, 150), 75, -75), Piece(5, (130, 130), 0, 0, round: true))));

    // A shape: its outline takes the pick and carries the fade of a peek; its pieces are its children.
    static Node Shape(int index, Image outline, params UiChild[] pieces) =>
        outline.Named("shape_" + index.ToString(CultureInfo.InvariantCulture)).Add((CanvasGroup _) => { })
            .Add((Button button) => button.TargetGraphic = outline).Children(pieces).Active(false).Node;

    static Node Piece(int number, (float W, float H) size, float x, float y, bool round = false) =>
        Panel(number.ToString(CultureInfo.InvariantCulture), size, Rim, round ? size.W / 2 : Palette.RadiusSmall,
            Panel("grain", (size.W - 8, size.H - 8), Dust, round ? (size.W - 8) / 2 : Palette.RadiusSmall - 2).NoRaycast()).At(x, y).Node;

    /// <summary>The candidate of a relic row: its shape shown, its appraised item, and one of its crack rows.</summary>
    public void Initialize(relic relicData)
    {
        _relicData = relicData;
        _propData = PropData.GetPropData(relicData.relic_id);
        if (_propData is null) ContentErrors.ReportOnce("item_list has no row " + relicData.relic_id + " for relic " + relicData.id);
        var cracks = DataSource.dataConfig.relic_broken.FindAll(r => r.group == relicData.broken_group);
        if (cracks.Count > 0) _brokenData = cracks[QuillUtility.Random.Next(cracks.Count)];
        else ContentErrors.ReportOnce("relic_broken has no row of group " + relicData.broken_group);
        int shape = relicData.shape is >= 0 and < ShapeCount ? relicData.shape : 0;
        if (shape != relicData.shape) ContentErrors.ReportOnce("relic " + relicData.id + " names mask shape " + relicData.shape);
        for (int i = 0; i < _shapes.Children.Count; i++) _shapes.Children[i].SetActive(i == shape);
        _shapeButton = ShapeNode.GetComponent<Button>();
        _shapeButton!.OnClick.AddListener(() =>
        {
            _shapeButton.Interactable = false;
            EventManager.TriggerEvent("EventClickButton");
            onClickShape(_relicData, _propData, _brokenData);
        });
    }

    /// <summary>The shape shown.</summary>
    public Node ShapeNode => _shapes.Children.FirstOrDefault(c => c.ActiveSelf) ?? _shapes.Children[0];

    /// <summary>The pieces still standing, by their numbers.</summary>
    public IEnumerable<Node> MaskPieces => ShapeNode.Children.Where(c => c.IsAlive && int.TryParse(c.Name, out _));

    public void LoadImage()
    {
        if (_propData is not null) GameUtility.LoadProp(imgIcon, _propData.pic);
        if (_brokenData is null || _brokenData.broken_location.Length == 0) return;
        var place = _brokenData.broken_location.Split(',');
        if (place.Length < 4 || !TryFloats(place, out var values))
        {
            ContentErrors.ReportOnce("relic_broken " + _brokenData.id + " has no place x,y,angle,scale: " + _brokenData.broken_location);
            return;
        }
        ResourceLoader.LoadAsync<Sprite>(imgBroken, _brokenData.pic, sprite =>
        {
            if (sprite is null || !imgBroken.IsAlive) return;
            imgBroken.Sprite = sprite;
            imgBroken.SetNativeSize();
            imgBroken.Node.SetActive(true);
            imgBroken.Rect.AnchoredPosition = new Vector2(values[0], values[1]);
            imgBroken.Node.LocalRotation = values[2];
            imgBroken.Node.LocalScale = new Vector2(values[3], values[3]);
        });
    }

    static bool TryFloats(string[] cells, out float[] values)
    {
        values = new float[cells.Length];
        for (int i = 0; i < cells.Length; i++)
            if (!float.TryParse(cells[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }

    public void SetShapeClick(bool value)
    {
        if (_shapeButton is not null) _shapeButton.Interactable = value;
    }

    /// <summary>The masks phase: the outline lets touches through to the pieces, and every piece breaks on its first click.</summary>
    public void SetAppraisal()
    {
        var outline = ShapeNode;
        if (outline.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        SetShapeClick(false);
        foreach (var piece in MaskPieces.ToList())
        {
            var button = piece.AddComponent<Button>();
            button.OnClick.AddListener(() =>
            {
                button.Interactable = false;
                OnClickMask(piece);
            });
        }
    }

    public void OnClickMask(Node mask)
    {
        AudioManager.PlayEffect(audioClip);
        var smoke = Templates.Instantiate<SmokeAnimator>(mask.Parent);
        smoke.Node.LocalPosition = mask.LocalPosition;
        smoke.Node.LocalScale = new Vector2(2 + (float)QuillUtility.Random.NextDouble());
        onClickMask(mask.Name);
        var image = mask.GetComponent<Image>()!;
        var grain = mask.Children.Count > 0 ? mask.Children[0].GetComponent<Image>() : null;
        grain?.TweenAlpha(0, FadeSeconds);
        image.TweenAlpha(0, FadeSeconds).OnComplete(() => Node.Destroy(mask));
    }

    /// <summary>The peek: the shape fades to let the relic show through.</summary>
    public void LookRelic()
    {
        _lookTween?.Kill();
        _lookTween = ShapeNode.GetComponent<CanvasGroup>()!.TweenAlpha(LookAlpha, FadeSeconds);
    }

    public void ResetMask()
    {
        _lookTween?.Kill();
        _lookTween = null;
        ShapeNode.GetComponent<CanvasGroup>()!.Alpha = 1;
    }
}

/// <summary>The puff of a broken mask piece: its frames once, then it goes.</summary>
public sealed class SmokeAnimator : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabSmoke";
    public const string ClipName = "AnimSmoke";
    public const int Frames = 6, FramesPerSecond = 15;

    public Node Build()
    {
        var sprites = new Sprite[Frames];
        for (int i = 0; i < Frames; i++)
            sprites[i] = ResourceLoader.Load<Sprite>("Textures/Effect/smoke_" + i.ToString(CultureInfo.InvariantCulture)) ?? Angler.Engine.Platform.Resources.MissingSprite;
        return Node.Size(90, 90).Add((Image image) => image.RaycastTarget = false).Add((SpriteAnimator clip) =>
        {
            clip.spriteClips = sprites;
            clip.samples = FramesPerSecond;
            clip.loop = false;
        });
    }

    // The clip's end removes the puff.
    protected override void Awake() => GetComponent<SpriteAnimator>()!.onComplete.AddListener(() => OnAnimationCompleted(Node));

    public static void OnAnimationCompleted(Node obj) => Node.Destroy(obj);
}
