namespace Angler.Engine.Tweening;

/// <summary>Advances the running tweens once a frame.</summary>
internal static class TweenRunner
{
    internal static void Tick() { }
    internal static void Reset() { }
}
