// A small copy of the game's rooms for the layer checks to find their faults in.
namespace Angler.Tests.Layers.Fixture.Kit
{
    public static class KitPart
    {
        public static int Count(List<Game.Lake.LakePart> parts) => parts.Count;
    }
}

namespace Angler.Tests.Layers.Fixture.Game.Lake
{
    public sealed class LakePart
    {
        public Func<int> Later(int n) => () => new Bag.BagPart().Size + n;
    }

    public static class LakeStatics
    {
        public const int Fixed = 1;
        public static readonly List<int> Cache = new();
        public static int Settable;
        public static int Shown { get; set; }
        public static int Standing { get; private set; }
    }
}

namespace Angler.Tests.Layers.Fixture.Game.Bag
{
    public sealed class BagPart
    {
        public int Size => 1;
        public Lake.LakePart? Lake;
    }
}
