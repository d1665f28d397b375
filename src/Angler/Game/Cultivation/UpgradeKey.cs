namespace Angler.Game.Cultivation;

/// <summary>The events of the cultivation screens.</summary>
public static class UpgradeKey
{
    /// <summary>A rod or ship level, or a recast, changed the power; the payload is the new power (a long).</summary>
    public const string UpgradeProp = "EventUpgradeProp";
}

/// <summary>Which item the rod and ship screen serves.</summary>
public enum UpgradeType
{
    Ship = 0,
    Rod = 1,
}
