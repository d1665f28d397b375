/*
 * Names the screen dimension held fixed; an unassigned value means FixedHeight.
 */
namespace Angler.Kit.UI;

public sealed partial class CameraAdapter
{
    public enum ResolutionPolicy { FixedHeight = 0, FixedWidth = 1 }
}
