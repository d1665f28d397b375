/*
 * Builds a small test scene that shows camera, sprites, figure, world label, tween and looping
 * audio together. Load registers Build under the scene's name and then loads that name, so Build
 * creates all the nodes as part of the scene. Sorting orders settle what covers what: sky -10,
 * hills -9 to -6, box 4 and label 5.
 */
using System.Numerics;
using Angler.Engine.Platform;
using Angler.Engine.Tweening;
using Angler.Engine.World;
using Color = Angler.Engine.Color;

namespace Angler.Desktop;

/// <summary>The world test scene: a camera over a lake picture, hills, a figure with a name, a sliding box and music.</summary>
internal static class WorldDemoScene
{
    public const string Name = "WorldDemo";

    public static void Load()
    {
        // Registration is skipped once the name is known, so a later Load only loads the scene
        // again.
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, _ => Build());
        SceneManager.LoadScene(Name);
    }

    static void Build()
    {
        var camera = new Node("playerCamera").AddComponent<Camera2D>();
        camera.BackgroundColor = Color.FromHex("#203040");

        var sky = Sprite("background", "map/map_1_1_sky", Vector2.Zero, -10);
        if (!sky.Sprite!.Texture.IsPlaceholder)
        {
            // Cover the view, as the scene's full-screen background does.
            var view = new Vector2(2 * camera.OrthographicSize * camera.Aspect, 2 * camera.OrthographicSize);
            // The larger ratio fills both axes and lets the other overflow: a 16 by 9 view over a
            // 10 by 10 picture gives 1.6.
            var f = MathF.Max(view.X / sky.NativeSize.X, view.Y / sky.NativeSize.Y);
            sky.Node.LocalScale = new Vector2(f, f);
        }
        // Each hill sits 0.8 lower than the one before, from y -1.8 to -4.2, and its order rises
        // by one, so lower hills cover higher ones.
        for (int i = 1; i <= 4; i++) Sprite("hill" + i, "map/map_1_1_hill_" + i, new Vector2(0, -1 - i * 0.8f), -10 + i);

        var fisher = new Node("FisherPlayer") { Position = new Vector2(-1, 1) };
        var figure = fisher.AddComponent<Figure>();
        figure.SetSkins("boy_yuan", "yugan", "heiyu");
        figure.Play("daiji", loop: true);
        var label = new Node("playerName") { LocalPosition = new Vector2(0, 2.7f) };
        label.SetParent(fisher);
        var text = label.AddComponent<WorldLabel>();
        text.Text = "钓鱼的修仙者";
        text.FontSize = 32;
        text.SortingOrder = 5;

        var box = new Node("fish") { Position = new Vector2(-2, -3), LocalRotation = 30 };
        var boxSprite = box.AddComponent<SpriteRenderer>();
        boxSprite.Sprite = new Sprite(Texture.Solid(4, 4, Color.White));
        boxSprite.DrawMode = SpriteDrawMode.Sliced;
        boxSprite.Size = new Vector2(1.2f, 0.5f);
        boxSprite.Color = Color.FromHex("#f4a261");
        boxSprite.SortingOrder = 4;
        // Same size as the sprite, so the collider matches the visible box; change both together.
        box.AddComponent<BoxCollider>().Size = new Vector2(1.2f, 0.5f);
        box.TweenMove(new Vector2(2, -3), 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var audio = new Node("AudioManager");
        var music = audio.AddComponent<AudioChannel>();
        music.Clip = Resources.Load<AudioClip>("AudioBGM");
        music.Loop = true;
        music.Volume = 0.2f;
        music.Play();
    }

    static SpriteRenderer Sprite(string name, string path, Vector2 at, int order)
    {
        var r = new Node(name) { Position = at }.AddComponent<SpriteRenderer>();
        r.Sprite = Resources.Load<Sprite>(path);
        r.SortingOrder = order;
        return r;
    }
}
