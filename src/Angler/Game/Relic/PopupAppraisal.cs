using Angler.Data.Server;
using Angler.Engine.Tweening;
using Angler.Game.Ads;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Relic;

/// <summary>
/// The appraisal of an unappraised relic of the bag, as a small game: three candidates fly in under their masks and the
/// player picks one; five mask pieces break one by one, each moving the quality; then the result shows and the relic is
/// sold or enshrined, which alone closes the screen.
/// </summary>
public sealed partial class PopupAppraisal : Screen
{
    public const string TemplateName = "Prefabs/PrefabAppraisal";
    public const string AppraiseTask = "jianding";
    public const float Duration = 0.23f, DrawScale = 0.42f, CountUpSeconds = 0.5f, TypeSeconds = 0.6f, ResultDelay = 0.8f;
    public const float BubbleMaxWidth = 320, BubbleBoxHeight = 100;
    const float LineWidth = 700, LineHeight = 64, LinesTop = 220, LookInset = 317;
    public const int UploadChance = 11;
    public static readonly Vector2[] RelicPositions = [new(0, 350), new(-183, 16), new(183, 16)];
    public static readonly Vector2 DrawStart = new(0, 183), PickedPosition = new(0, 168);

    public Node choosePanel = null!, appraisalPanel = null!, artificePanel = null!, goLook = null!;
    public Label textInitXiuWei = null!, textCurrXiuWei = null!, textDialog = null!;
    public string audioClickMask = "sound/click";
    public VideoAd btnVideoAdLook = null!;
    public PlayerAvatar playerAvatar = null!;

    PropStruct _propStruct = null!;
    bool _isSenior;
    readonly List<RelicMask> _relicMaskList = new();
    RelicMask? _relicMask;
    relic _relicData = null!;
    item_list? _propData;
    relic_broken? _brokenData;
    float _amendRatio, _ratio;
    long _xiuWei, _shownXiuWei;
    int _maskCount;
    string _attrId = "";

    // The appraisal is a scene of its own over the bag or the catch: the screen behind must not show through the masks.
    protected override Color DimColor => new(0.06f, 0.05f, 0.04f, 0.96f);

    public PropStruct Slot => _propStruct;
    public IReadOnlyList<RelicMask> Candidates => _relicMaskList;
    public RelicMask? Picked => _relicMask;
    public float Ratio => _ratio;
    public long XiuWei => _xiuWei;
    public int MaskCount => _maskCount;

    protected override Node Build() => Node.Children(
        choosePanel = Group("choosePanel").Fill().Children(
            Group("chooseLine", (LineWidth, LineHeight),
                Text("textChoose", "选择一件法宝，揭开它的真面目", Palette.TitleSize, Palette.Glow).Outline(0.1f)).Pin(Edge.Top, 0, LinesTop),
            goLook = Group("goLook", (420, 150)).Pin(Edge.Bottom, 0, LookInset).Children(
                Column(12,
                    VideoButton("btnVideoAdLook", "透视", (240, 88)).OnClick(OnClickLook).Add(out btnVideoAdLook),
                    Text("textLook", "看清面具下的法宝", Palette.SmallSize, Palette.TitleBand)))),
        appraisalPanel = Group("appraisalPanel").Fill().Active(false).Children(
            // The worth it started at, the worth now under it, where the choice's line stood.
            Column(
                Group("initLine", (LineWidth, LineHeight),
                    textInitXiuWei = Text("textInitXiuWei", "", Palette.BodySize, Palette.TitleBand)),
                Group("currLine", (LineWidth, LineHeight),
                    textCurrXiuWei = Text("textCurrXiuWei", "", Palette.TitleSize + 4, Palette.Glow).Outline(0.1f))).Pin(Edge.Top, 0, LinesTop),
            // Under the picked relic.
            Text("textHint", "点击面具，逐块揭开", Palette.SmallSize, Palette.TitleBand).At(0, -90),
            playerAvatar = Group("playerAvatar", (160, 240)).At(-220, -560).Scale(1.3f).AddComponent<PlayerAvatar>(),
            // The bubble's holder, the bubble, its text.
            Group("dialogHolder", (BubbleMaxWidth + 27, BubbleBoxHeight + 66)).At(40, -330).Active(false).Children(
                // As wide as its line up to the bound, where the line wraps and the bubble grows down.
                Panel("bubble", (200, 100), Palette.Paper, Palette.RadiusMedium,
                    textDialog = Text("textDialog", "", Palette.SmallSize, Palette.Ink, (200, 40), HorizontalAlign.Left).At(0, 4)
                        .AutoSize(Axes.Both, maxWidth: BubbleMaxWidth))
                    .AutoSize(Axes.Both, new Padding(13.5f, 13.5f, 29, 37)))),
        artificePanel = BuildResult());

    /// <summary>Opens the appraisal under the normal canvas on a bag cell of an unappraised relic.</summary>
    public static PopupAppraisal Create(PropStruct propStruct, bool isSenior) =>
        GUIManager.Instance.Open<PopupAppraisal>(screen => screen.Initialize(propStruct, isSenior));

    public void Initialize(PropStruct propStruct, bool isSenior)
    {
        _propStruct = propStruct;
        _isSenior = isSenior;
        RandomRelic();
    }

    // Counted once per appraisal, whether or not it is finished.
    protected override void Start()
    {
        TaskData.Instance.UpdateTask(AppraiseTask, 1, true);
        PlayerData.Instance.AuthRelicCount += 1;
        playerAvatar.SetSelfSkin();
        if (QuillUtility.Random.Next(100) < UploadChance) ServerBridge.UpdateData();
    }

    void RandomRelic()
    {
        foreach (var old in _relicMaskList) Node.Destroy(old.Node);
        _relicMaskList.Clear();

        var weights = new List<RandomWeight>();
        foreach (var row in DataSource.dataConfig.relic_appraise)
        {
            if (row.item_id != _propStruct.propId) continue;
            int weight = _isSenior ? row.weight_2 : row.weight_1;
            if (weight > 0) weights.Add(new RandomWeight(row.relic_id, weight));
        }
        if (weights.Count < RelicPositions.Length)
            ContentErrors.ReportOnce("relic_appraise offers " + weights.Count + " candidates for " + _propStruct.propId);
        var drawn = new List<relic>();
        foreach (var id in QuillUtility.RandomWeight(weights, Math.Min(RelicPositions.Length, weights.Count)))
        {
            if (RelicData.GetRelicData(id) is { } row) drawn.Add(row);
            else ContentErrors.ReportOnce("relic has no row " + id);
        }
        if (drawn.Count == 0)
        {
            // Nothing to appraise into: the relic stays unappraised in the bag.
            Close();
            return;
        }

        var manager = GUIManager.Instance;
        manager.BlockTouch(0);
        int last = Math.Min(1, drawn.Count - 1);
        for (int i = 0; i < drawn.Count; i++)
        {
            int index = i;
            var mask = Templates.Instantiate<RelicMask>(Node);
            mask.Initialize(drawn[i]);
            mask.onClickShape += (relicRow, item, broken) => OnClickShape(index, relicRow, item, broken);
            _relicMaskList.Add(mask);
            mask.Node.LocalPosition = DrawStart;
            mask.Node.LocalScale = Vector2.Zero;
            MoveScaleAlpha(mask.Node, Duration, RelicPositions[i], DrawScale, 1).OnComplete(() =>
            {
                mask.LoadImage();
                if (index == last) manager.UnblockTouch();
            });
        }
    }

    /// <summary>A local move, joined by a scale (unless -1) and a fade of the object's canvas group (unless -1), all linear.</summary>
    public static Sequence MoveScaleAlpha(Node transform, float duration, Vector2 position, float scale, float alpha)
    {
        var sequence = Sequence.Create(transform);
        sequence.Append(transform.TweenLocalMove(position, duration).SetEase(Ease.Linear));
        if (scale != -1) sequence.Join(transform.TweenScale(scale, duration).SetEase(Ease.Linear));
        if (alpha != -1)
        {
            var group = transform.GetComponent<CanvasGroup>();
            if (group is null)
            {
                group = transform.AddComponent<CanvasGroup>();
                group.Alpha = alpha == 1 ? 0 : 1;
            }
            sequence.Join(group.TweenAlpha(alpha, duration).SetEase(Ease.Linear));
        }
        return sequence;
    }

    public void OnClickLook() => btnVideoAdLook.ShowAd(() =>
    {
        if (IsClosed) return;
        goLook.SetActive(false);
        foreach (var mask in _relicMaskList) mask.LookRelic();
    });

    public void OnClickShape(int index, relic relicRow, item_list? item, relic_broken? broken)
    {
        if (_relicMask is not null) return;
        GUIManager.Instance.BlockTouch(0);
        float width = Node.Rect.Width, height = Node.Rect.Height;
        for (int i = 0; i < _relicMaskList.Count; i++)
        {
            var mask = _relicMaskList[i];
            mask.ResetMask();
            if (i == index)
            {
                _relicMask = mask;
                MoveScaleAlpha(mask.Node, Duration, PickedPosition, 1, -1).OnComplete(() => ShowAppraisal(relicRow, item, broken));
                continue;
            }
            mask.SetShapeClick(false);
            var at = mask.Node.LocalPosition;
            var away = i switch
            {
                2 => new Vector2(width / 2 + 350, at.Y),
                1 => new Vector2(-(width / 2) - 350, at.Y),
                _ => new Vector2(at.X, height / 2 + 350),
            };
            MoveScaleAlpha(mask.Node, Duration, away, -1, 0).OnComplete(() => Node.Destroy(mask.Node));
        }
    }

    public void ShowAppraisal(relic relicRow, item_list? item, relic_broken? broken)
    {
        GUIManager.Instance.UnblockTouch();
        _relicMask!.SetAppraisal();
        choosePanel.SetActive(false);
        appraisalPanel.SetActive(true);
        _relicData = relicRow;
        _propData = item;
        _brokenData = broken;
        _ratio = relicRow.base_para;
        _xiuWei = _shownXiuWei = RelicData.GetRelicXiuWei(relicRow, relicRow.base_para);
        textInitXiuWei.Text = "初始修为:" + StringUtility.FormatNumber(_xiuWei);
        textCurrXiuWei.Text = "当前修为:" + StringUtility.FormatNumber(_xiuWei);
        _relicMask.onClickMask += OnClickMask;
    }

    /// <summary>One mask piece broken: the crack's piece lowers the quality, any other raises it, within the row's bounds.</summary>
    public void OnClickMask(string obj)
    {
        AudioManager.PlayEffect(audioClickMask);
        long shownBefore = _shownXiuWei;
        int number = int.TryParse(obj, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        float change;
        string group;
        if (_brokenData is not null && number == _brokenData.broken_num)
        {
            var (low, high) = Pair(_relicData.broken_para);
            change = Uniform(low, high);
            group = _brokenData.devalue_dialogue;
        }
        else
        {
            var (low, high) = RiseBounds(_relicData, PlayerData.Instance.GetRelicCount(_relicData.id));
            change = Uniform(low, high);
            group = _brokenData?.rise_dialogue ?? "";
        }
        _amendRatio += change;
        // Never past the full quality, and never below nothing: a negative ratio would price the relic below zero.
        _ratio = Math.Clamp((1 + _amendRatio) * _relicData.base_para, 0, 1);
        _xiuWei = RelicData.GetRelicXiuWei(_relicData, _ratio);

        Tween.Kill(textCurrXiuWei.Node);
        Tween.To64(shownBefore, _xiuWei, CountUpSeconds, ShowCurrent, textCurrXiuWei.Node);
        ShowDialog(group);

        _maskCount++;
        if (_maskCount == RelicMask.Pieces) Invoke(ShowArtifice, ResultDelay);
    }

    void ShowCurrent(long value)
    {
        _shownXiuWei = value;
        textCurrXiuWei.Text = "当前修为:" + StringUtility.FormatNumber(value);
    }

    /// <summary>The bounds of a normal piece's change after <paramref name="k"/> earlier appraisals of the relic: they grow with each, up to their caps.</summary>
    public static (float low, float high) RiseBounds(relic row, long k)
    {
        var (a, b) = Pair(row.up_para);
        var (c, d) = Pair(row.interval_up);
        var (e, f) = Pair(row.interval_max);
        return (MathF.Min(e, a + c * k), MathF.Min(f, b + d * k));
    }

    static (float, float) Pair(string cell)
    {
        var parts = cell.Split(',');
        static float Read(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return parts.Length >= 2 ? (Read(parts[0]), Read(parts[1])) : (Read(cell), Read(cell));
    }

    static float Uniform(float low, float high) => low + (high - low) * (float)QuillUtility.Random.NextDouble();

    void ShowDialog(string group)
    {
        var holder = textDialog.Node.Parent!.Parent!;
        string id = RandomDialog(group);
        var line = id.Length == 0 ? null : DataSource.dataConfig.dialogue.Find(d => d.id == id);
        if (line is null)
        {
            if (id.Length > 0) ContentErrors.ReportOnce("dialogue has no row " + id);
            holder.SetActive(false);
            return;
        }
        holder.SetActive(true);
        textDialog.Text = line.text;
        Tween.Kill(textDialog.Node);
        textDialog.TweenReveal(TypeSeconds);
        if (line.voice.Length > 0) AudioManager.PlayEffect("sound/" + line.voice);
    }

    /// <summary>One dialogue id of a group, by the rows' weights; "" (logged) when the group has none.</summary>
    public static string RandomDialog(string id)
    {
        var weights = new List<RandomWeight>();
        foreach (var row in DataSource.dataConfig.dialogue_group)
            if (row.group_id == id && row.weight > 0) weights.Add(new RandomWeight(row.dialogue_id, (int)Math.Min(row.weight, int.MaxValue)));
        if (weights.Count == 0)
        {
            ContentErrors.ReportOnce("dialogue_group has no line in group " + id);
            return "";
        }
        return weights[QuillUtility.RandomWeight(weights)].id;
    }
}
