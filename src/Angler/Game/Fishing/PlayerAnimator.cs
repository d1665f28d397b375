using Angler.Engine.World;
using Angler.Kit.Util;

namespace Angler.Game.Fishing;

/// <summary>
/// A small clip player for a scene object: <see cref="PullUpRod"/> plays the object's "AnimPullUpRod" clip from
/// its start and runs the action once it ends. The clip player stays off between pulls.
/// </summary>
public sealed class PlayerAnimator : Component
{
    public const string ClipName = "AnimPullUpRod";

    FrameAnimator? _animator;
    Action? _animationCompleted;

    protected override void Awake()
    {
        _animator = GetComponent<FrameAnimator>();
        if (_animator is not null) AnimationUtility.AddAnimationEvent(_animator, ClipName, nameof(OnAnimationCompleted));
    }

    public void PullUpRod(Action? action)
    {
        _animationCompleted = action;
        if (_animator is null) return;
        _animator.Enabled = true;
        _animator.Restart();
    }

    public void OnAnimationCompleted(Node obj)
    {
        if (obj != Node || _animator is null) return;
        _animator.Enabled = false;
        _animationCompleted?.Invoke();
    }
}
