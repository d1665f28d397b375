using System.Numerics;
using Angler.Engine;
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

    Sequence? _swim;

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
        if (_swim is { IsActive: true }) return;
        if (FacesRight) SwimRight();
        else SwimLeft();
    }

    public void SwimLeft() => Swim(LeftEnd, x => (x - LeftEnd) * SecondsPerUnit, RestLeft, CallOnWayLeft, faceRight: true);

    public void SwimRight() => Swim(RightEnd, x => (RightTimedFrom - x) * SecondsPerUnit, RestRight, CallOnWayRight, faceRight: false);

    /// <summary>A walk's step moved the view by <paramref name="deltaX"/>: the swim stops and the Kun shifts by its share.</summary>
    public void FollowWalk(float deltaX)
    {
        if (DataManager.IsTreasureMap) return;
        Stop();
        bool withWalk = (FacesRight && deltaX > 0) || (!FacesRight && deltaX <= 0);
        Node.Position += new Vector2((withWalk ? WithWalk : AgainstWalk) * deltaX, 0);
    }

    public void Stop()
    {
        _swim?.Kill();
        _swim = null;
    }

    public void PlaySound() => ResourceLoader.LoadAsync<Angler.Engine.Platform.AudioClip>(this, Sound, clip => AudioManager.PlayEffect(clip));

    void Swim(float endX, Func<float, float> seconds, float rest, float callAt, bool faceRight)
    {
        Stop();
        var kun = Node;
        bool called = false;
        var seq = Sequence.Create(kun);
        seq.Append(kun.TweenMove(new Vector2(endX, SwimY), Math.Max(0, seconds(kun.Position.X))).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                if (called || MathF.Abs(kun.Position.X - callAt) > CallReach) return;
                called = true;
                PlaySound();
            }));
        seq.AppendInterval(rest);
        seq.AppendCallback(() =>
        {
            srKun.FlipX = faceRight;
            _swim = null;
            if (faceRight) SwimRight();
            else SwimLeft();
        });
        _swim = seq;
    }
}
