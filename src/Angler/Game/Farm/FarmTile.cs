using Angler.Data.Server;
using Angler.Engine.Tweening;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Farm;

/// <summary>One cell of the board: its number and the tile standing on it now.</summary>
public sealed class FarmGrid : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabFarmGrid";
    public const float Side = 84;

    public int index;
    public FarmTile farmTile = null!;

    public Node Build() => Node.Size(Side, Side).Children(
        FarmArt.Picture("imgCell", (Side, Side), FarmArt.Cell));

    /// <summary>Whether the cell's rectangle holds a design-screen point.</summary>
    public bool IsContainsPoint(Vector2 screenPoint) => Node.Rect.ContainsScreenPoint(screenPoint);

    public Vector2 GetPosition() => Node.Position;
}

/// <summary>
/// The view of one cell's element and the rules of that element: taps, merges, the refill of a producer
/// and its countdown. It moves between cells when the board swaps tiles; its record is the cell's entry
/// of <see cref="FarmData.FarmList"/>.
/// </summary>
public sealed class FarmTile : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabFarmTile";
    public const int Free = 1, Soil = 2, Stone = 3;
    public const string ProduceSound = "sound/lingtian_shengchan", MergeSound = "sound/lingtian_";
    public const int HighestMergeSound = 7;
    public const string NoSunshine = "阳光不足无法生产", NoRoom = "没有足够的空位，无法继续生产";
    /// <summary>Of a hundred taps, how many upload the save.</summary>
    public const int UploadChance = 6;
    const float IconSide = 76, PulseStep = 0.16f;

    public Image imgIcon = null!, imgBg = null!, imgBorder = null!, imgMask = null!;
    public Node goStone = null!, goSoil = null!, goCountDown = null!, goDone = null!;
    public Node clickTipsEffect0 = null!, clickTipsEffect1 = null!, clickTips = null!;
    public int index;
    public field_item? farmData;
    FarmStruct _farmStruct = new();
    bool _isClickTips;
    Tween? _countDown;
    int _iconLoad;
    readonly Action _updateTime;

    public FarmTile() => _updateTime = UpdateTime;

    public Node Build() => Node.Size(FarmGrid.Side, FarmGrid.Side).Children(
        imgBg = Panel("imgBg", (92, 92), Palette.Glow.WithAlpha(0.85f), 18).NoRaycast().Active(false),
        goSoil = FarmArt.Picture("goSoil", (88, 88), FarmArt.Soil).Active(false).Node,
        clickTipsEffect1 = FarmArt.Picture("clickTipsEffect1", (100, 100), FarmArt.Rays).Active(false).Node,
        clickTipsEffect0 = FarmArt.Picture("clickTipsEffect0", (92, 92), FarmArt.Glow).Active(false).Node,
        imgIcon = Image("imgIcon", (IconSide, IconSide), color: Color.White.WithAlpha(0)).NoRaycast().Add(out ImageFitter _),
        goCountDown = Group("goCountDown", (IconSide, IconSide),
            imgMask = Image("imgMask", (IconSide, IconSide), color: new Color(0.1f, 0.08f, 0.05f, 0.55f)).NoRaycast()
                .With(mask =>
                {
                    mask.Type = ImageType.Filled;
                    mask.FillMethod = FillMethod.Radial;
                    mask.FillOrigin = 2;
                })).Active(false),
        goStone = FarmArt.Picture("goStone", (88, 88), FarmArt.Stone).Active(false).Node,
        goDone = FarmArt.Picture("goDone", (32, 32), FarmArt.Check).Pin(Edge.TopRight, -2).Active(false).Node,
        clickTips = FarmArt.Picture("clickTips", (34, 34), FarmArt.Spark).Pin(Edge.TopLeft, -3).Active(false).Node,
        imgBorder = FarmArt.Picture("imgBorder", (96, 96), FarmArt.Select).Active(false));

    // ---- the element's kind ----

    /// <summary>A producer (not an energy element) that drops elements when tapped.</summary>
    public bool IsProducer() => farmData is { } row && !FarmRules.IsEnergy(row) && FarmRules.IsProducer(row);

    bool IsOneShotProducer => farmData is { } row && !FarmRules.IsEnergy(row) && FarmRules.IsOneShot(row);
    bool IsRefilling => IsProducer() && !IsOneShotProducer;

    // ---- binding ----

    /// <summary>Binds the tile to a stored record when the board is built.</summary>
    public void Init(FarmStruct farmStruct)
    {
        _farmStruct = farmStruct;
        farmData = null;
        if (farmStruct.propId.Length == 0)
        {
            farmStruct.state = Free;
            ShowEmpty();
            return;
        }
        // An element the tables do not know shows empty and keeps its record.
        var row = FarmArt.RowOrReport(farmStruct.propId);
        if (row is null)
        {
            ShowEmpty();
            return;
        }
        if (farmStruct.state == Free && FarmRules.IsOneShot(row) && !FarmRules.IsEnergy(row) && farmStruct.count == 0)
        {
            farmStruct.propId = "";
            ShowEmpty();
            return;
        }
        Init(row);
    }

    /// <summary>Places a new element of row <paramref name="id"/> on this tile's record.</summary>
    public void Init(string id)
    {
        var row = FarmArt.RowOrReport(id);
        if (row is null) return;
        _farmStruct.count = (int)row.output_initial;
        Init(row);
    }

    public void Init(field_item data)
    {
        _farmStruct.propId = data.id;
        farmData = data;
        UpdateTime();
        UpdateState();
        ShowIcon(data.pic);
    }

    void ShowEmpty()
    {
        HideIcon();
        UpdateState();
        UpdateClickTip();
        ActiveDone(false);
    }

    // The latest request wins: a picture that arrives for an element already gone is dropped.
    void ShowIcon(string path)
    {
        int load = ++_iconLoad;
        imgIcon.Alpha = 0;
        ResourceLoader.LoadAsync<Sprite>(this, path, sprite =>
        {
            if (load != _iconLoad || !imgIcon.IsAlive || sprite is null) return;
            imgIcon.Sprite = sprite;
            imgIcon.Color = Color.White;
            imgIcon.GetComponent<ImageFitter>()?.SizeFitter();
        });
    }

    void HideIcon()
    {
        ++_iconLoad;
        imgIcon.Alpha = 0;
    }

    /// <summary>Empties the cell and saves the farm.</summary>
    public void ResetFarm()
    {
        _farmStruct.propId = "";
        _farmStruct.time = 0;
        _farmStruct.state = Free;
        _farmStruct.count = 0;
        farmData = null;
        FarmData.Instance.Save();
        _countDown?.Kill();
        _countDown = null;
        CancelInvoke(_updateTime);
        StopFusionTips();
        HideIcon();
        UpdateState();
        UpdateClickTip();
        ActiveDone(false);
    }

    public string GetPropId() => _farmStruct.propId;
    public int GetState() => _farmStruct.state;
    public bool IsEmpty() => _farmStruct.propId.Length == 0;
    public FarmStruct GetFarmStruct() => _farmStruct;
    public Image GetIcon() => imgIcon;
    public int GetCount() => _farmStruct.count;

    /// <summary>Whether the element is shown: not empty and of a row the tables know.</summary>
    public bool IsKnown => !IsEmpty() && farmData is not null;

    /// <summary>A one-shot producer merges only while untouched.</summary>
    public bool CouldFusion() => farmData is { } row && FarmRules.CouldFusion(row, _farmStruct);

    // ---- merge and reveal ----

    /// <summary>Merges <paramref name="other"/> onto this tile when both hold the same element that has a next level.</summary>
    public bool IsFusion(FarmTile other)
    {
        if (farmData is not { } row || other.farmData is not { } dragged) return false;
        var result = FarmRules.MergeResult(row, _farmStruct, dragged, other._farmStruct, DataSource.dataConfig.field_item);
        if (result is null) return false;
        AudioManager.PlayEffect(MergeSound + Math.Min(result.level, HighestMergeSound).ToString(System.Globalization.CultureInfo.InvariantCulture));
        other.ResetFarm();
        ResetFarm();
        _farmStruct.count = (int)result.output_initial;
        Init(result);
        StartFusionTips(false);
        if (FarmScene.Instance is { } board)
        {
            board.ResetPosition();
            board.SetCurrTile(index, true);
        }
        return true;
    }

    /// <summary>A stone cell holding an element becomes soil; the caller saves.</summary>
    public void ChangeState()
    {
        if (FarmRules.Reveal(_farmStruct)) UpdateState();
    }

    // ---- the tap ----

    /// <summary>A second tap on the selected cell: collect an energy element, or let a free producer drop an element.</summary>
    public void OnClick()
    {
        if (farmData is not { } row || IsEmpty() || _farmStruct.state == Stone) return;
        var res = ResData.Instance;
        if (FarmRules.IsEnergy(row))
        {
            AudioManager.PlayEffect(ProduceSound);
            res.Sunshine += row.energy;
            ResetFarm();
            return;
        }
        if (!FarmRules.IsProducer(row) || _farmStruct.state != Free || _farmStruct.count <= 0) return;
        bool oneShot = FarmRules.IsOneShot(row);
        if (!oneShot && res.Sunshine < row.output_expend)
        {
            Toast.ShowToast(NoSunshine);
            return;
        }
        string drop = FarmData.GetDrop(row.drop_grop);
        if (drop.Length == 0) return;
        if (FarmScene.Instance is not { } board || !board.CreateTile(index, drop))
        {
            Toast.ShowToast(NoRoom);
            return;
        }
        AudioManager.PlayEffect(ProduceSound);
        // A one-shot producer spends without asking, so the sum is held at 0.
        res.Sunshine = Math.Max(0, res.Sunshine - row.output_expend);
        if (_farmStruct.count >= row.output_times) _farmStruct.time = SaveClock.Timestamp();
        _farmStruct.count -= 1;
        FarmData.Instance.Save();
        UpdateClickTip();
        if (QuillUtility.Random.Next(100) < UploadChance) ServerBridge.UpdateData();
        if (oneShot && _farmStruct.count <= 0) ResetFarm();
    }

    // ---- refill ----

    /// <summary>Credits every whole interval since the cycle began, up to the most the producer holds.</summary>
    public void UpdateTime()
    {
        if (farmData is not { } row) return;
        if (_farmStruct.count >= row.output_times)
        {
            CancelInvoke(_updateTime);
            return;
        }
        if (FarmRules.Refill(row, _farmStruct, SaveClock.Timestamp())) FarmData.Instance.Save();
    }

    /// <summary>Seconds until the next unit of an empty refilling producer; -1 when no countdown shows or units are held.</summary>
    public int GetCountDown()
    {
        if (!goCountDown.ActiveSelf || _farmStruct.count > 0 || farmData is not { } row) return -1;
        return Remaining(row);
    }

    int Remaining(field_item row) => FarmRules.Remaining(row, _farmStruct, SaveClock.Timestamp());

    /// <summary>The paid speed-up: one unit now and a new cycle from now.</summary>
    public void AddDropCount()
    {
        _countDown?.Kill();
        _countDown = null;
        _farmStruct.count += 1;
        _farmStruct.time = SaveClock.Timestamp();
        goCountDown.SetActive(false);
        FarmData.Instance.Save();
        UpdateClickTip();
    }

    // ---- drawing ----

    public void UpdateState()
    {
        if (!IsKnown)
        {
            goStone.SetActive(false);
            goSoil.SetActive(false);
            return;
        }
        switch (_farmStruct.state)
        {
            case Stone:
                imgIcon.Node.SetActive(false);
                goStone.SetActive(true);
                goSoil.SetActive(true);
                break;
            case Soil:
                imgIcon.Node.SetActive(true);
                goStone.SetActive(false);
                goSoil.SetActive(true);
                break;
            default:
                imgIcon.Node.SetActive(true);
                goStone.SetActive(false);
                goSoil.SetActive(false);
                UpdateClickTip();
                RecordData.Instance.AddFarmRecord(_farmStruct.propId);
                break;
        }
    }

    public void UpdateClickTip()
    {
        if (!IsKnown || !IsProducer() || _farmStruct.state != Free)
        {
            goCountDown.SetActive(false);
            ActiveClickTips(false);
            return;
        }
        if (_farmStruct.count > 0)
        {
            ActiveClickTips(true);
            goCountDown.SetActive(false);
        }
        else ActiveClickTips(false);
        StartCountDown();
    }

    public void StartCountDown()
    {
        if (farmData is not { } row || _farmStruct.count >= row.output_times || !IsRefilling) return;
        if (_farmStruct.count > 0)
        {
            if (!IsInvoking(_updateTime)) InvokeRepeating(_updateTime, 0f, 1f);
        }
        else CountDown();
    }

    public void CountDown()
    {
        if (farmData is not { } row || row.output_interval <= 0) return;
        goCountDown.SetActive(true);
        float interval = row.output_interval;
        float value = Remaining(row);
        imgMask.FillAmount = value / interval;
        _countDown?.Kill();
        _countDown = Tween.To(() => value, v =>
            {
                value = v;
                imgMask.FillAmount = v / interval;
            }, 0, value, imgMask.Node)
            .OnComplete(() =>
            {
                _countDown = null;
                goCountDown.SetActive(false);
                UpdateTime();
                UpdateClickTip();
                FarmScene.Instance?.UpdateInfo(index);
            });
    }

    /// <summary>Shows or hides the ready effects; the first showing starts their loops.</summary>
    public void ActiveClickTips(bool active)
    {
        clickTipsEffect0.SetActive(active);
        clickTipsEffect1.SetActive(active);
        clickTips.SetActive(active);
        if (!active || _isClickTips) return;
        _isClickTips = true;

        var glow = clickTipsEffect0.GetComponent<Image>()!;
        // Each pass ends where it began, at 1.1.
        clickTipsEffect0.LocalScale = new Vector2(1.1f);
        var pulse = Sequence.Create(clickTipsEffect0);
        pulse.Append(clickTipsEffect0.TweenScale(1f, 0.32f))
            .Append(clickTipsEffect0.TweenScale(1.1f, 0.32f))
            .Append(glow.TweenAlpha(0, 0.96f)).Join(clickTipsEffect0.TweenScale(1f, 0.96f))
            .Append(glow.TweenAlpha(1, 0.32f)).Join(clickTipsEffect0.TweenScale(1.1f, 0.32f))
            .SetLoops(-1);

        var rays = clickTipsEffect1.GetComponent<Image>()!;
        var fade = Sequence.Create(clickTipsEffect1);
        fade.Append(rays.TweenAlpha(0.5f, 1.28f)).Append(rays.TweenAlpha(1, 1.28f)).SetLoops(-1);
        clickTipsEffect1.TweenSpin(2.56f);

        var hint = Sequence.Create(clickTips);
        hint.AppendInterval(0.96f);
        foreach (var s in (ReadOnlySpan<float>)[0.8f, 1.05f, 0.9f, 1.05f, 1f]) hint.Append(clickTips.TweenScale(s, PulseStep));
        hint.SetLoops(-1);
    }

    // ---- marks, selection, pulse ----

    public void ActiveDone(bool active) => goDone.SetActive(active);
    public bool IsActiveDone() => goDone.ActiveSelf;

    public void SetSelect(bool isSelect)
    {
        foreach (var image in new[] { imgBg, imgBorder })
        {
            image.Node.KillTweens();
            image.Node.SetActive(isSelect);
            if (!isSelect) continue;
            image.Alpha = 0;
            image.Node.LocalScale = new Vector2(0.5f);
            var show = Sequence.Create(image.Node);
            show.Append(image.TweenAlpha(1, 0.256f)).Join(image.Node.TweenScale(1.1f, 0.256f)).Append(image.Node.TweenScale(1f, PulseStep));
        }
        if (isSelect) StartFusionTips(false);
    }

    /// <summary>The icon's pulse, once or (with a pause between) for ever: the merge hint.</summary>
    public void StartFusionTips(bool isLoop)
    {
        var icon = imgIcon.Node;
        icon.KillTweens();
        icon.LocalScale = Vector2.One;
        var pulse = Sequence.Create(icon);
        foreach (var s in (ReadOnlySpan<float>)[1.2f, 0.9f, 1.15f, 0.9f, 1f]) pulse.Append(icon.TweenScale(s, PulseStep));
        if (!isLoop) return;
        pulse.AppendInterval(0.96f);
        pulse.SetLoops(-1);
    }

    public void StopFusionTips()
    {
        imgIcon.Node.KillTweens();
        imgIcon.Node.LocalScale = Vector2.One;
    }
}
