using System.Reflection;

namespace Angler.Tests.Layers;

/// <summary>
/// A screen takes what it shows from its opener: no public static of the game that anyone may set carries a value
/// from one screen to the next, but for the few listed here.
/// </summary>
public sealed class GameStaticsTests
{
    static readonly HashSet<string> Allowed =
    [
        // The lake's process-wide flags, set and read by the lake itself; auto fishing is kept across loads so it resumes.
        "Angler.Game.Fishing.DataManager.minPlayerX",
        "Angler.Game.Fishing.DataManager.maxPlayerX",
        "Angler.Game.Fishing.DataManager.isCatchingFish",
        "Angler.Game.Fishing.DataManager.isAutoFish",
        // The pond's swim rectangle, set when the lake builds its pond.
        "Angler.Game.Fishing.FishPond.minX",
        "Angler.Game.Fishing.FishPond.maxX",
        "Angler.Game.Fishing.FishPond.minY",
        "Angler.Game.Fishing.FishPond.maxY",
        "Angler.Game.Fishing.FishPond.targetPosition",
        // The current map's drop rows, rebuilt by each start of the lake and read by its fishers.
        "Angler.Game.Fishing.FishScene.CurrMapDrop",
        // Hooks: the desktop benchmark's count of boats, and the rewarded video's player, which tests replace.
        "Angler.Game.Fishing.FishScene.OtherBoatsForMeasurement",
        "Angler.Game.Ads.RewardVideo.Loader",
    ];

    /// <summary>Public static fields that are neither readonly nor const, and public static properties with a public setter.</summary>
    static List<string> SettableStatics(Assembly assembly, string prefix) =>
        assembly.GetTypes()
            .Where(t => t.IsVisible && t.Namespace is { } ns && (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)))
            .SelectMany(t =>
            {
                const BindingFlags Statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
                var fields = t.GetFields(Statics).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => t.FullName + "." + f.Name);
                var properties = t.GetProperties(Statics).Where(p => p.SetMethod is { IsPublic: true }).Select(p => t.FullName + "." + p.Name);
                return fields.Concat(properties);
            })
            .Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void The_game_keeps_no_public_settable_static_but_the_listed_ones()
    {
        var found = SettableStatics(typeof(Hooks).Assembly, "Angler.Game");
        var unlisted = found.Where(n => !Allowed.Contains(n)).ToList();
        Assert.True(unlisted.Count == 0, "Public settable statics of the game:\n" + string.Join("\n", unlisted));
        // A name that no longer stands leaves the list too.
        Assert.Empty(Allowed.Except(found));
    }

    [Fact]
    public void The_check_sees_a_static_field_and_a_static_setter_and_passes_readonly_and_private_ones()
    {
        Assert.Equal(
            [typeof(Fixture.Game.Lake.LakeStatics).FullName + ".Settable", typeof(Fixture.Game.Lake.LakeStatics).FullName + ".Shown"],
            SettableStatics(typeof(GameStaticsTests).Assembly, "Angler.Tests.Layers.Fixture.Game"));
    }
}
