using Angler.Engine.Tweening;
using Angler.Engine.World;
using Angler.Kit.Res;

namespace Angler.Game.Fishing;

/// <summary>
/// The Kun: a giant fish swimming to and fro across the far background. It breathes while shown, rests at either
/// end before it turns, calls out once a swim, and a walk shifts it a little with its swim and much against it.
/// </summary>
public sealed class Kun : Component
{
    /// <summary>The far ends of its swim (world x) and the height it swims at.</summary>
    public const float LeftEnd = -8.88f, RightEnd = 17.5f, SwimY = 5.8f;
    /// <summary>Seconds of swim per unit of the way.</summary>
    public const float SecondsPerUnit = 1.74f;
    // The way right is timed from x 20 rather than from its end at 17.5, so it takes a little longer than its length.
    const float RightTimedFrom = 20;
    /// <summary>Seconds it rests at the left and at the right end before it turns.</summary>
    public const float RestLeft = 2.3f, RestRight = 13f;
    // Where it calls out: near the right on the way left, near the left on the way right.
    const float CallOnWayLeft = 13, CallOnWayRight = -5, CallReach = 0.1f;
    /// <summary>The share of a walk's step it moves by: a little when it swims the walk's way, much when against.</summary>
    public const float WithWalk = -0.1f, AgainstWalk = -0.8f;
    /// <summary>Its drawn scale, and the breath it draws in (wider a little, taller more) over each half-breath.</summary>
    public const float Scale = 1.5f, BreathSeconds = 1.28f;
    static readonly Vector2 BreathIn = new(1.47f, 1.56f);
    /// <summary>Which of its pictures may show: the first two, and a third from this stage on.</summary>
    public const int ThirdPictureStage = 100;
    public const string Sound = "sound/kunming";

    public SpriteRenderer srKun = null!;
    public List<Sprite?> spFishList = new();

    // One leg of the swim at a time, stepped here: each leg as a sequence of tweens and closures was about half a
    // kilobyte of garbage, every few tens of seconds and on every release of the stick.
    enum Leg { None, Swimming, Resting }
    Leg _leg;
    Vector2 _from;
    float _toX, _seconds, _rest, _callAt, _elapsed;
    bool _faceRight, _called, _begun;

    public bool FacesRight => srKun.FlipX;

    /// <summary>Shows the Kun with one of its pictures, starts its breath and its swim.</summary>
    public void Create(long battleLevel)
    {
        Node.SetActive(true);
        int count = battleLevel >= ThirdPictureStage ? 3 : 2;
        if (spFishList.Count > 0) srKun.Sprite = spFishList[Math.Min(FishRandom.Range(0, count), spFishList.Count - 1)];
        var body = srKun.Node;
        var breath = Sequence.Create(body);
        breath.Append(body.TweenScale(BreathIn, BreathSeconds).SetEase(Ease.Linear));
        breath.Append(body.TweenScale(Scale, BreathSeconds).SetEase(Ease.Linear));
        breath.SetLoops(-1);
        Move();
    }

    /// <summary>Restarts the swim from where it is, the way it faces, unless it is already under way.</summary>
    public void Move()
    {
        if (DataManager.IsTreasureMap) return;
        // Restarting a running swim would only rebuild the same path; callers run this every frame while casting.
        if (_leg != Leg.None) return;
        if (FacesRight) SwimRight();
        else SwimLeft();
    }

    public void SwimLeft() => Swim(LeftEnd, (Node.Position.X - LeftEnd) * SecondsPerUnit, RestLeft, CallOnWayLeft, faceRight: true);

    public void SwimRight() => Swim(RightEnd, (RightTimedFrom - Node.Position.X) * SecondsPerUnit, RestRight, CallOnWayRight, faceRight: false);

    /// <summary>A walk's step moved the view by <paramref name="deltaX"/>: the swim stops and the Kun shifts by its share.</summary>
    public void FollowWalk(float deltaX)
    {
        if (DataManager.IsTreasureMap) return;
        Stop();
        bool withWalk = (FacesRight && deltaX > 0) || (!FacesRight && deltaX <= 0);
        Node.Position += new Vector2((withWalk ? WithWalk : AgainstWalk) * deltaX, 0);
    }

    public void Stop() => _leg = Leg.None;

    public void PlaySound() => ResourceLoader.LoadAsync<Angler.Engine.Platform.AudioClip>(this, Sound, clip => AudioManager.PlayEffect(clip));

    // Swims to endX (and the swim's height) in a straight line over the seconds, calling out once on the way where it
    // passes callAt, rests, then turns to faceRight and swims back.
    void Swim(float endX, float seconds, float rest, float callAt, bool faceRight)
    {
        _leg = Leg.Swimming;
        (_toX, _seconds, _rest, _callAt, _faceRight) = (endX, Math.Max(0, seconds), rest, callAt, faceRight);
        _elapsed = 0;
        _called = _begun = false;
    }

    protected override void Update()
    {
        if (_leg == Leg.None) return;
        _elapsed += Time.DeltaTime;
        if (_leg == Leg.Resting)
        {
            if (_elapsed < _rest) return;
            _leg = Leg.None;
            srKun.FlipX = _faceRight;
            if (_faceRight) SwimRight();
            else SwimLeft();
            return;
        }
        // The way starts from where it is when the leg's first step comes.
        if (!_begun)
        {
            _begun = true;
            _from = Node.Position;
        }
        float t = _seconds <= 0 ? 1 : Math.Min(1, _elapsed / _seconds);
        Node.Position = Vector2.Lerp(_from, new Vector2(_toX, SwimY), t);
        if (!_called && MathF.Abs(Node.Position.X - _callAt) <= CallReach)
        {
            _called = true;
            PlaySound();
        }
        if (t < 1) return;
        _leg = Leg.Resting;
        _elapsed = 0;
    }
}
