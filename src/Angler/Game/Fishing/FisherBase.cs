using Angler.Engine.Tweening;
using Angler.Engine.World;
using Angler.Kit.Res;
using Angler.Kit.Util;

namespace Angler.Game.Fishing;

/// <summary>
/// A boat on the lake: walks the surface, casts straight down, hooks the first fish that touches the hook,
/// rolls what it turns out to be, and either loses it to a weak rod or reels it in.
/// </summary>
public abstract class FisherBase : Component
{
    public const float RestingLine = 0.45f;
    /// <summary>After a cast of auto fishing or another player's boat, the boat rests this long (seconds, drawn) before the next.</summary>
    public const float MinRest = 0.5f, MaxRest = 1.5f;
    public const string MaleFishing = "nanzhudiaoyu", FemaleFishing = "nvzhudiaoyu", Idle = "daiji";

    public SpriteRenderer? spShip;
    public Figure? playerAvatar;
    public SpriteRenderer line = null!;
    public WorldLabel? playerName;
    public Node hook = null!;
    public FishPond? fishPond;

    public float speed = 2.2f;
    public bool _isCasting;
    public bool _hasCollided;
    public FishObject? _caughtFish;
    public float _elapsed, _duration;
    public int _currState;
    public DropProp _dropProp = new();
    public float _fishWeight;
    public int _gender;

    // The line's run down or up, stepped by the boat itself: boats cast all the time, and a tween with its callbacks
    // per cast is garbage. It starts on the frame after it was asked for and reads its start then, as a tween does.
    float _lineFrom, _lineTo, _lineSeconds, _lineElapsed = -1;
    int _lineFrame;
    bool _lineBegun;
    Action? _lineDone;
    // The rest after a cast, as a game-time due time; NaN while none is pending.
    double _catchOverDue = double.NaN;
    // Made when the fisher wakes: a method group turned into a delegate is a new object each time, and made at first
    // use they would fall into a boat's first cast and catch on a lake that has stood for minutes.
    Action _castOverCall = null!, _delayCatchOverCall = null!, _catchOverCall = null!;
    Action _landCall = null!, _pullForCatchCall = null!, _catchSucceedCall = null!, _afterPullCall = null!;
    // What runs once the pull's animation has played.
    Action? _afterPull;

    /// <summary><see cref="CastOver"/>, <see cref="DelayCatchOver"/> and <see cref="CatchOver"/> as delegates made once.</summary>
    protected Action CastOverCall => _castOverCall;
    protected Action DelayCatchOverCall => _delayCatchOverCall;
    protected Action CatchOverCall => _catchOverCall;

    public bool IsCasting => _isCasting;
    public DropProp Drop => _dropProp;
    public float FishWeight => _fishWeight;
    public int ObjectId => Node.Id;

    /// <summary>The line's drawn length in world units; the hook hangs at its end.</summary>
    public float LineHeight
    {
        get => line.Size.Y;
        set
        {
            line.Size = new Vector2(line.Size.X, value);
            HookFollowsLine();
        }
    }

    // The hook hangs at the line's end.
    void HookFollowsLine() => hook.LocalPosition = new Vector2(hook.LocalPosition.X, line.Node.LocalPosition.Y - line.Size.Y);

    CircleCollider? HookTrigger => hook?.GetComponent<CircleCollider>();

    protected override void Awake()
    {
        _castOverCall = CastOver;
        _delayCatchOverCall = DelayCatchOver;
        _catchOverCall = CatchOver;
        _landCall = Land;
        _pullForCatchCall = PullForCatch;
        _catchSucceedCall = CatchSucceed;
        _afterPullCall = AfterPull;
        if (HookTrigger is { } trigger) trigger.Enabled = false;
    }

    // The hook takes at most one contact a frame; contacts are found after this runs.
    protected override void LateUpdate()
    {
        StepLine();
        if (!double.IsNaN(_catchOverDue) && Time.GameTime >= _catchOverDue)
        {
            _catchOverDue = double.NaN;
            CatchOver();
        }
        _hasCollided = false;
    }

    /// <summary>Runs the line to <paramref name="length"/> over <paramref name="seconds"/> at an even speed, then calls <paramref name="done"/>.</summary>
    void RunLine(float length, float seconds, Action? done)
    {
        _lineTo = length;
        _lineSeconds = seconds;
        _lineElapsed = 0;
        _lineBegun = false;
        _lineFrame = Time.FrameCount;
        _lineDone = done;
    }

    void StepLine()
    {
        if (_lineElapsed < 0 || _lineFrame == Time.FrameCount) return;
        if (!_lineBegun)
        {
            _lineBegun = true;
            _lineFrom = line.Size.Y;
        }
        _lineElapsed += Time.DeltaTime;
        float t = _lineSeconds > 0 ? Math.Clamp(_lineElapsed / _lineSeconds, 0, 1) : 1;
        LineHeight = _lineFrom + (_lineTo - _lineFrom) * t;
        if (t < 1) return;
        _lineElapsed = -1;
        var done = _lineDone;
        _lineDone = null;
        done?.Invoke();
    }

    public virtual void CastOver() { }

    public virtual void RandomDropItem() => FillFrom(PickAnyRow(FishScene.CurrMapDrop));

    /// <summary>
    /// One of all <paramref name="rows"/> by weight, drawn as <see cref="PickRow"/> draws from the same rows: one
    /// draw below the weights' total, the first row whose running total passes it, and no draw when the total is
    /// not positive (the first row then). Other boats roll on every catch, so this one makes nothing.
    /// </summary>
    protected static map_drop? PickAnyRow(List<map_drop> rows)
    {
        if (rows.Count == 0) return null;
        long total = 0;
        for (int i = 0; i < rows.Count; i++) total += (int)rows[i].item_weight;
        int index = 0;
        if (total > 0)
        {
            long r = QuillUtility.Random.NextInt64(total);
            long running = 0;
            for (int i = 0; i < rows.Count; i++)
            {
                running += (int)rows[i].item_weight;
                if (r < running)
                {
                    index = i;
                    break;
                }
            }
        }
        // The first row of that id, as the pick by id finds it.
        string id = rows[index].id;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].id == id) return rows[i];
        return null;
    }

    public virtual void CatchOver() => _isCasting = false;

    public virtual void CatchFailed() => ReleaseFish();

    void ReleaseFish()
    {
        _caughtFish?.SetCatch(false, 0);
        _caughtFish = null;
    }

    public virtual void CatchSucceed() { }
    public virtual float GetYuXianChangDu() => 0;
    public virtual float GetChuiDiaoSuDu() => 0;
    public virtual float GetYuGanQiangDu() => 0;

    /// <summary>Picks one row by weight; none (no candidate) leaves the roll empty, which the hook treats as a miss.</summary>
    protected static map_drop? PickRow(List<RandomWeight> candidates, List<map_drop> rows)
    {
        var picked = candidates.Count == 0 ? new List<string>() : QuillUtility.RandomWeight(candidates, 1);
        if (picked.Count == 0) return null;
        return rows.Find(r => r.id == picked[0]);
    }

    protected void FillFrom(map_drop? row)
    {
        if (row is null)
        {
            _dropProp.Set("", "", 0, 0);
            return;
        }
        _dropProp.Set(row.item_id, row.special_events_id, row.weight_min, row.weight_max);
    }

    public void SetSkin(int gender, string skin, string rod, string ship, string fish)
    {
        _gender = gender;
        var cfg = DataSource.dataConfig;
        var skinRow = cfg.skin.Find(s => s.id == skin) ?? cfg.skin.Find(s => s.id == "clothes_1");
        var rodRow = cfg.skin.Find(s => s.id == rod) ?? cfg.skin.Find(s => s.id == "rod_1");
        string body = skinRow is null ? (gender == 0 ? "boy_yuan" : "girl_yuan")
            : gender != 0 && skinRow.lumo_girl.Length > 0 ? skinRow.lumo_girl : skinRow.lumo_boy;
        string rodLook = rodRow?.lumo_boy is { Length: > 0 } r ? r : "yugan";
        if (playerAvatar is not null)
        {
            playerAvatar.SetSkins(body, rodLook, fish);
            playerAvatar.Play(FishingAnimation, false, PlayIdle);
        }
        var shipRow = cfg.skin.Find(s => s.id == (string.IsNullOrEmpty(ship) ? "ship_1" : ship))
                      ?? cfg.skin.Find(s => s.id == "ship_1");
        if (spShip is not null && shipRow is not null && shipRow.pic_boy.Length > 0)
            ResourceLoader.LoadAsync<Sprite>(this, shipRow.pic_boy, sprite => { if (sprite is not null) spShip.Sprite = sprite; });
    }

    string FishingAnimation => _gender != 0 ? FemaleFishing : MaleFishing;

    void PlayIdle()
    {
        if (playerAvatar is null) return;
        playerAvatar.TimeScale = 1;
        playerAvatar.Play(Idle, true);
    }

    public float GetCastTime()
    {
        float s = GetChuiDiaoSuDu();
        return s > 0 ? GetYuXianChangDu() / s : 0;
    }

    public void CastRod()
    {
        if (_isCasting) return;
        _caughtFish = null;
        _isCasting = true;
        line.Node.SetActive(false);
        line.Node.SetActive(true);
        if (HookTrigger is { } trigger) trigger.Enabled = true;
        float length = GetYuXianChangDu();
        KillLine();
        RunLine(length, Math.Max(0, GetCastTime()), CastOverCall);
    }

    public void PullUpRod(Action? onComplete)
    {
        KillLine();
        float h = LineHeight;
        float s = GetChuiDiaoSuDu();
        float duration = s > 0 ? Math.Max(0, h / s * 0.33f) : 0;
        RunLine(RestingLine, duration, onComplete);
    }

    public void PullUpRodAnimation(Action action)
    {
        line.Node.SetActive(false);
        LetGoOfHooked();
        _caughtFish = null;
        if (playerAvatar is null)
        {
            ShowRestingLine();
            action();
            return;
        }
        playerAvatar.TimeScale = 0.5f;
        // A new play replaces the figure's callback, so the latest action is the one to run.
        _afterPull = action;
        playerAvatar.Play(FishingAnimation, false, _afterPullCall);
    }

    void AfterPull()
    {
        var action = _afterPull;
        _afterPull = null;
        ShowRestingLine();
        PlayIdle();
        action?.Invoke();
    }

    /// <summary>What the hook holds once the catch is out of the water: gone with the pull.</summary>
    protected virtual void LetGoOfHooked() => hook.DestroyChildrenUnderHook();

    void ShowRestingLine()
    {
        line.Node.SetActive(true);
        LineHeight = RestingLine;
    }

    void KillLine()
    {
        _lineElapsed = -1;
        _lineDone = null;
        line.Node.KillTweens();
    }

    public void DelayCatchOver() => _catchOverDue = Time.GameTime + FishRandom.Range(MinRest, MaxRest);

    /// <summary>The hook's trigger found a fish.</summary>
    public void CatchFish(Node fishNode)
    {
        if (_hasCollided) return;
        var fish = fishNode.GetComponent<FishObject>();
        if (fish is null) return;
        if (fish.catcherId != 0 && fish.catcherId != ObjectId) return;
        _hasCollided = true;
        if (HookTrigger is { } trigger) trigger.Enabled = false;
        fish.SetCatch(true, ObjectId);
        _caughtFish = fish;
        KillLine();

        RandomDropItem();
        if (_dropProp.propID.Length == 0 && _dropProp.eventID.Length == 0)
        {
            // Nothing to catch here (a content error, logged by the roll): a miss, not an escape, so no
            // escape toast; let the fish go and reel in as after an empty cast.
            ReleaseFish();
            CastOver();
            return;
        }
        var item = _dropProp.propID.Length > 0 ? PropData.GetPropData(_dropProp.propID) : null;
        if (item is { type: 1 })
        {
            _fishWeight = FishRandom.Range(_dropProp.minWeight, _dropProp.maxWeight);
            if (_fishWeight > GetYuGanQiangDu())
            {
                CatchFailed();
                return;
            }
        }

        fish.Node.SetParent(hook);
        fish.Node.LocalPosition = Vector2.Zero;
        OnHooked();

        if (DataManager.IsTreasureMap)
        {
            Land();
            return;
        }
        int flashes = _dropProp.eventID.Length > 0 ? 2 : (item?.quality ?? 0) - 1;
        if (flashes < 0 || fishPond is null)
        {
            Land();
            return;
        }
        fishPond.CreateLight(fish, flashes, this is FisherPlayer, _landCall);
    }

    // Reels the hooked catch in, plays the pull, then lands it.
    void Land() => PullUpRod(_pullForCatchCall);

    void PullForCatch() => PullUpRodAnimation(_catchSucceedCall);

    /// <summary>Right after a fish is attached to the hook.</summary>
    protected virtual void OnHooked() { }

    public int RandomState()
    {
        _elapsed = 0;
        _duration = FishRandom.Range(2, 5);
        int r = FishRandom.Range(0, 100);
        if (r <= 30) _currState = 0;
        else if (r <= 60) _currState = 1;
        return r;
    }

    /// <summary>One frame of the random walk; returns the step taken (0 when none).</summary>
    public float AutoMove()
    {
        float dx = _currState switch
        {
            0 => Time.DeltaTime * speed,
            1 => -Time.DeltaTime * speed,
            _ => 0,
        };
        if (!MovePosition(dx, 0))
        {
            _currState = _currState == 0 ? 1 : 0;
            return 0;
        }
        return dx;
    }

    public bool MovePosition(float deltaX, float deltaY)
    {
        var p = Node.LocalPosition;
        float x = p.X + deltaX;
        if (x < DataManager.minPlayerX || x > DataManager.maxPlayerX) return false;
        Node.LocalPosition = new Vector2(x, p.Y + deltaY);
        if (deltaX > 0) Face(1);
        else if (deltaX < 0) Face(-1);
        return true;
    }

    void Face(float sx)
    {
        Node.LocalScale = new Vector2(sx, 1);
        if (playerName is not null) playerName.Node.LocalScale = new Vector2(sx, 1);
    }

    /// <summary>Walks the current segment over this frame; true while it lasts.</summary>
    protected bool AdvanceSegment(out float step)
    {
        step = 0;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= _duration) return false;
        step = AutoMove();
        return true;
    }
}

internal static class HookExtensions
{
    public static void DestroyChildrenUnderHook(this Node hook)
    {
        for (int i = hook.Children.Count - 1; i >= 0; i--)
            Node.Destroy(hook.Children[i]);
    }
}
