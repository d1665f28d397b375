using System.Globalization;
using Angler.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Usage: BareWindow [--frames N] [--layers N] [--opaque 1] [--textured 1] [--picture FILE.png]
// The window the game opens (same size, vertical sync, 60 updates a second), clearing itself each frame and,
// with --layers, drawing that many full-window quads of plain colour (blended, or with --opaque 1 not), to show what
// fill costs alone; with --textured 1 the layers are the picture itself, sampled as the game samples its pictures;
// with --picture, drawing that picture over the whole window, unblended and sampled as the game draws a
// full-screen background (the floor of any scene that has one).
int frames = 0, layers = 0;
bool opaque = false, textured = false;
string? picture = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--picture")
    {
        picture = args[i + 1];
        continue;
    }
    int value = int.Parse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture);
    if (args[i] == "--frames") frames = value;
    else if (args[i] == "--layers") layers = value;
    else if (args[i] == "--opaque") opaque = value != 0;
    else if (args[i] == "--textured") textured = value != 0;
    else throw new ArgumentException("Unknown option " + args[i]);
}
StartupTrace.Begin();
if (textured && picture is null) throw new ArgumentException("--textured needs --picture");
using var game = new BareGame(frames, layers, opaque, textured, picture);
game.Run();

sealed class BareGame : Game
{
    readonly int _frames, _layers;
    readonly bool _opaque, _textured;
    readonly string? _picturePath;
    readonly FrameStats? _stats = FrameStats.FromEnvironment();
    SpriteBatch? _batch;
    Texture2D? _white, _picture;
    int _updates;
    int _traceFrames = 10;

    public BareGame(int frames, int layers, bool opaque, bool textured, string? picture)
    {
        _frames = frames;
        _layers = layers;
        _opaque = opaque;
        _textured = textured;
        _picturePath = picture;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 1169,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "Bare window";
    }

    protected override void Initialize()
    {
        StartupTrace.Mark("initialize");
        base.Initialize();
        StartupTrace.Mark("initialized");
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData(new[] { Color.White });
        if (_picturePath is not null) _picture = Texture2D.FromFile(GraphicsDevice, _picturePath);
        _stats?.SceneLoaded("BareWindow");
    }

    protected override void Update(GameTime gameTime)
    {
        if (_frames > 0 && _updates >= _frames) Exit();
        StartupTrace.Mark("update");
        _updates++;
        _stats?.Updated();
        base.Update(gameTime);
        StartupTrace.Mark("update-end");
    }

    protected override void Draw(GameTime gameTime)
    {
        StartupTrace.Mark("draw");
        GraphicsDevice.Clear(new Color(18, 24, 38));
        var bounds = GraphicsDevice.Viewport.Bounds;
        if (_picture is not null)
        {
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            _batch.Draw(_picture, bounds, Color.White);
            _batch.End();
        }
        if (_layers > 0)
        {
            _batch!.Begin(SpriteSortMode.Deferred, _opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.LinearClamp);
            // A picture layer blends at full alpha: the blend's cost does not depend on the alpha it reads.
            for (int i = 0; i < _layers; i++)
                if (_textured) _batch.Draw(_picture!, bounds, Color.White);
                else _batch.Draw(_white!, bounds, _opaque ? new Color(20 * i, 24, 38) : new Color(255, 255, 255, 8));
            _batch.End();
        }
        _stats?.Drawn((_picture is null ? 0 : 1) + (_layers > 0 ? 1 : 0), _layers + (_picture is null ? 0 : 1));
        base.Draw(gameTime);
        StartupTrace.Mark("draw-end");
        if (StartupTrace.On && --_traceFrames == 0) StartupTrace.Finish();
    }

    protected override void UnloadContent()
    {
        _batch?.Dispose();
        _white?.Dispose();
        _picture?.Dispose();
    }
}
