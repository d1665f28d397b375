using Angler.Kit.Res;

namespace Angler.Kit.UI;

public static partial class GameUtility
{
    /// <summary>Resource path of the background music, set at start-up.</summary>
    public static string AudioBGM = "";
    public static readonly Color RedColor = new(223 / 255f, 49 / 255f, 49 / 255f);
    public static readonly Color GreenColor = new(5 / 255f, 166 / 255f, 2 / 255f);

    /// <summary>Loads a sprite into an image: transparent until it arrives, then opaque white, sized to the sprite
    /// or fitted to its box. Nothing happens if the image is gone first; missing art leaves it transparent.</summary>
    public static void LoadProp(Image image, string assetName, bool isNativeSize = false, Action? onComplete = null)
    {
        image.Color = image.Color.WithAlpha(0);
        ResourceLoader.LoadAsync<Sprite>(image, assetName, sprite =>
        {
            if (!image.IsAlive) return;
            if (sprite is not null)
            {
                image.Sprite = sprite;
                image.Color = Color.White;
                if (isNativeSize) image.SetNativeSize();
                else image.GetComponent<ImageFitter>()?.SizeFitter();
            }
            onComplete?.Invoke();
        });
    }
}
