using Angler.Kit.Util;

namespace Angler.Game.Fishing;

/// <summary>The lake's draws, all from the kit's injectable random source.</summary>
internal static class FishRandom
{
    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)QuillUtility.Random.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => QuillUtility.Random.Next(min, max);
}
