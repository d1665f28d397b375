// Draws every picture the tables and screens name, under assets/, from the tables themselves, in the one style
// that assets/README.md writes down (ink outline, two-tone shading, quality colours of the item-quality table).
// Things (items, books, elixirs, relics, materials, resources, crops, monsters, the Kun) are icons of the game-icons
// set (npm package @iconify-json/game-icons, CC BY 3.0, pinned by tools/art/package-lock.json and fetched by npm into
// a scratch folder), rendered from their SVG paths with SkiaSharp, tinted, outlined and shaded here. People, rods,
// boats, lakes, frames, halos, flashes, effects and panels are drawn here.
// Run from the repository root:  dotnet run tools/art/Art.cs                        (writes the pictures)
//                                dotnet run tools/art/Art.cs -- --sheet sheet.png   (also a contact sheet to look at)
#:package SkiaSharp@3.119.0
#:package SkiaSharp.NativeAssets.Linux.NoDependencies@3.119.0
#:property ManagePackageVersionsCentrally=false
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;

// The SVG path strings below are built by interpolation, and a culture with a decimal comma would
// turn 13.5 into "13,5", which path data reads as two numbers.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string root = Directory.GetCurrentDirectory();
string assets = Path.Combine(root, "assets");
// The lock file serves as the sign of the repository root. Without this check the pictures would
// be written under whatever directory the tool was started in.
if (!File.Exists(Path.Combine(root, "tools", "art", "package-lock.json"))) { Console.Error.WriteLine("run from the repository root"); return 1; }
// Takes the argument after "--sheet"; with the flag missing or standing last the result is null
// and no sheet is made.
string? sheet = args.SkipWhile(a => a != "--sheet").Skip(1).FirstOrDefault();
var icons = IconSet.Restore(Path.Combine(root, "tools", "art"));
// Two fonts are needed because the text helpers pick one per character: the second for codes below
// 128, the first for the rest.
var art = new Painter(assets, icons, SKTypeface.FromFile(Path.Combine(assets, "Fonts", "DroidSansFallbackFull.ttf")),
    SKTypeface.FromFile(Path.Combine(assets, "Fonts", "NotoSans-Regular.ttf")));
// The order matters: All fills Written and the set of used icons, Licences prints that set into
// folders All has created, and RemoveStale deletes whatever Written does not name. Run earlier,
// RemoveStale would delete the pictures.
art.All();
art.Licences();
art.RemoveStale();
// The sheet reads the finished PNG files back from disk, so it comes after they are written.
if (sheet != null) art.Sheet(sheet);
Console.WriteLine($"wrote {art.Written.Count} pictures from {icons.Used.Count} game-icons");
return 0;

/// <summary>The game-icons set: restored by npm from the pinned lock into a scratch folder, read as SVG path data.</summary>
sealed class IconSet
{
    /// <summary>
    /// Version names the scratch folder and is compared with the restored package, so it has to
    /// change together with the lock file in the tool folder.
    /// </summary>
    public const string Package = "@iconify-json/game-icons", Version = "1.2.4";
    /// <summary>
    /// Maps an icon name to its SVG markup, as read from icons.json.
    /// </summary>
    readonly Dictionary<string, string> _bodies = new();
    /// <summary>
    /// Names handed out by Outline so far. Ordinal sorting keeps the licence text the same from run
    /// to run, whatever the drawing order.
    /// </summary>
    public readonly SortedSet<string> Used = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns the set from the scratch folder and calls npm only if icons.json is not there yet,
    /// so later runs need no network. A new Version means a new folder and thus a fresh restore.
    /// </summary>
    public static IconSet Restore(string toolDir)
    {
        string scratch = Path.Combine(Path.GetTempPath(), "angler-art", "game-icons-" + Version);
        string json = Path.Combine(scratch, "node_modules", "@iconify-json", "game-icons", "icons.json");
        if (!File.Exists(json))
        {
            Directory.CreateDirectory(scratch);
            // npm ci needs package.json and the lock side by side in its working directory; the
            // copies overwrite leftovers of an interrupted run.
            foreach (var f in new[] { "package.json", "package-lock.json" }) File.Copy(Path.Combine(toolDir, f), Path.Combine(scratch, f), true);
            // npm ci checks the tarball against the lock's integrity hash; the package is data, no script of it runs
            var psi = new ProcessStartInfo("npm") { WorkingDirectory = scratch };
            // The arguments go in one by one, so no shell quoting is involved.
            foreach (var a in new[] { "ci", "--ignore-scripts", "--no-audit", "--no-fund" }) psi.ArgumentList.Add(a);
            using var npm = Process.Start(psi) ?? throw new InvalidOperationException("npm did not start (install Node.js and npm)");
            npm.WaitForExit();
            // The exit code alone is not trusted: the restore counts as done when the data file is
            // there too.
            if (npm.ExitCode != 0 || !File.Exists(json)) throw new InvalidOperationException("npm ci failed in " + scratch);
        }
        using var meta = JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(json)!, "package.json")));
        // Also guards a scratch folder that was filled earlier: if its package reports another
        // version, the run stops instead of drawing other shapes.
        if (meta.RootElement.GetProperty("version").GetString() != Version) throw new InvalidOperationException("unexpected " + Package + " version in " + scratch);
        var set = new IconSet();
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        // Just the body markup is kept, as strings, because the JSON document is disposed when the
        // method ends.
        foreach (var p in doc.RootElement.GetProperty("icons").EnumerateObject()) set._bodies[p.Name] = p.Value.GetProperty("body").GetString()!;
        return set;
    }

    /// <summary>The icon's outline as one path in its 512 x 512 box; only plain path elements are accepted.</summary>
    public SKPath Outline(string name)
    {
        // A misspelt icon name stops the run here, so it cannot leave an empty picture behind.
        if (!_bodies.TryGetValue(name, out var body)) throw new KeyNotFoundException("no game-icon " + name);
        // The pattern finds a tag that is neither path nor its closing form. Other shapes and
        // transforms are refused because the loop below reads nothing but d attributes and would
        // drop or misplace them.
        if (Regex.IsMatch(body, "<(?!path\\b|/path)") || body.Contains("transform")) throw new NotSupportedException("game-icon " + name + " is not plain paths");
        var path = new SKPath();
        // The leading whitespace in the pattern keeps it from matching the end of another
        // attribute name, such as id="...".
        foreach (Match m in Regex.Matches(body, "\\sd=\"([^\"]+)\""))
        {
            using var part = SKPath.ParseSvgPathData(m.Groups[1].Value) ?? throw new FormatException("bad path in " + name);
            // AddPath copies the geometry, so the parsed part can be disposed at the end of each
            // pass.
            path.AddPath(part);
        }
        // Recorded after parsing has worked, so the licence lists icons that really yielded a
        // shape. The path returned belongs to the caller.
        Used.Add(name);
        return path;
    }
}

/// <summary>The guide's colours and strokes in one place.</summary>
static class Style
{
    /// <summary>
    /// The outline colour that Part and Band use unless a caller strokes by hand.
    /// </summary>
    public static readonly SKColor Ink = new(0x2B, 0x1D, 0x14);
    public static readonly SKColor Paper = new(0xFB, 0xF3, 0xE2), PaperShade = new(0xE6, 0xD3, 0xAE);
    public static readonly SKColor Skin = new(0xF8, 0xD6, 0xB5), Blush = new(0xF0, 0x8C, 0x84);
    public static readonly SKColor Jade = new(0x34, 0xB8, 0x9C), Vermilion = new(0xD2, 0x45, 0x2E), Gold = new(0xF2, 0xB6, 0x32);
    public static readonly SKColor Indigo = new(0x3A, 0x4B, 0x8C), Wood = new(0x9A, 0x64, 0x34), Iron = new(0x6E, 0x76, 0x82);

    // item quality 0..6: the screens' colours for text on light (deep) and on dark backgrounds (light)
    public static readonly SKColor[] QualityDeep =
        [Hex("#6f6f6f"), Hex("#05a602"), Hex("#339ede"), Hex("#9033de"), Hex("#e37543"), Hex("#f3a63c"), Hex("#df3131")];
    /// <summary>
    /// Runs parallel to QualityDeep: the same index means the same quality in both arrays.
    /// </summary>
    public static readonly SKColor[] QualityLight =
        [Hex("#d9d9d9"), Hex("#8bc990"), Hex("#73acc8"), Hex("#af7ed0"), Hex("#f49f4c"), Hex("#eed386"), Hex("#d75757")];

    /// <summary>
    /// Out-of-range qualities are clamped, so -1 gives the colour of 0 and 9 that of 6.
    /// </summary>
    public static SKColor Q(int quality) => QualityDeep[Math.Clamp(quality, 0, 6)];
    public static SKColor QL(int quality) => QualityLight[Math.Clamp(quality, 0, 6)];
    public static SKColor Hex(string hex) => SKColor.Parse(hex);
    /// <summary>
    /// Blends linearly in RGB and alpha and cuts the fractions off. With t = 0.35, a channel of 52
    /// against white gives 52 + 203 * 0.35 = 123. t has to stay within 0 to 1, or the byte casts
    /// leave their range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    public static SKColor Light(SKColor c, float t = 0.35f) => Mix(c, SKColors.White, t);
    public static SKColor Dark(SKColor c, float t = 0.3f) => Mix(c, SKColors.Black, t);
    /// <summary>
    /// Wraps the hue into 0 to 360, so callers may add offsets freely: -10 becomes 350 and 400
    /// becomes 40. Saturation and value come as 0 to 1 and are scaled to the percent FromHsv takes.
    /// </summary>
    public static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s * 100, v * 100, a);

    /// <summary>Fills a part with the two-tone shading (light top left, shade bottom right) and outlines it in ink.</summary>
    public static void Part(SKCanvas c, SKPath path, SKColor fill, float outline = 3f, bool shade = true)
    {
        // The gradient runs corner to corner over the part's own bounds, so a small button and a
        // large robe both get the whole range from light to dark.
        var b = path.Bounds;
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        p.Shader = shade
            ? SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom), [Light(fill, 0.22f), fill, Dark(fill, 0.22f)], [0, 0.5f, 1], SKShaderTileMode.Clamp)
            : null;
        // With a shader set, Skia takes just the alpha from this colour; without one it is the
        // whole fill.
        p.Color = fill;
        c.DrawPath(path, p);
        // The stroke is centred on the edge and drawn after the fill, so half its width lies
        // inside the shape. An outline of 0 leaves the part without ink.
        if (outline > 0) Stroke(c, path, Ink, outline);
    }

    public static void Stroke(SKCanvas c, SKPath path, SKColor color, float width)
    {
        // Round joins and caps keep sharp corners from growing spikes and give open lines soft
        // ends.
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = color, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
        c.DrawPath(path, p);
    }

    public static void Fill(SKCanvas c, SKPath path, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, Color = color };
        c.DrawPath(path, p);
    }

    /// <summary>
    /// This and the next shape helpers return a new path that the caller owns.
    /// </summary>
    public static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    /// <summary>
    /// Takes the centre and the two radii, where RRect below takes edges.
    /// </summary>
    public static SKPath Oval(float x, float y, float rx, float ry) { var p = new SKPath(); p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry)); return p; }
    public static SKPath RRect(float l, float t, float r, float b, float rad) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), rad, rad); return p; }
    /// <summary>
    /// Accepts SVG path data in absolute picture coordinates. Numbers interpolated into it rely on
    /// the invariant culture set at the start.
    /// </summary>
    public static SKPath Svg(string d) => SKPath.ParseSvgPathData(d);

    /// <summary>A stroked limb or pole: an ink stroke, then the colour inside it.</summary>
    public static void Band(SKCanvas c, SKPath path, SKColor color, float width, float outline = 3f)
    {
        // The wide ink line goes first and the colour covers its middle. With width 5 and outline
        // 1.5 the ink is 8 wide and shows 1.5 on either side.
        Stroke(c, path, Ink, width + outline * 2);
        Stroke(c, path, color, width);
    }
}

/// <summary>
/// Drawn by Headwear, last of the person's parts. Straw also suppresses the topknot in Hair.
/// </summary>
enum Hat { None, Straw, Crown, Scholar, Headband, FoxEars, Horns }
/// <summary>
/// Held in the near hand, apart from Ribbon, which hangs behind the arms.
/// </summary>
enum Prop { None, Lotus, Whisk, Ribbon }

/// <summary>How one person looks: the fisher in every outfit, the pond's visitors and the heads share it.</summary>
sealed record Look(bool Female, SKColor Robe, SKColor Trim, SKColor Sash, SKColor Under, SKColor Hair,
    Hat Hat = Hat.None, bool Beard = false, bool Child = false, Prop Prop = Prop.None, bool Fishing = true, SKColor? Pin = null);

/// <summary>
/// People in one chibi style on a 160 x 240 box, feet at the bottom centre, facing right (towards the line).
/// The fishing pose holds both hands on the rod's line, so the rod layer lands in them.
/// </summary>
static class People
{
    /// <summary>
    /// The unscaled box of a figure; callers that need another size transform the canvas before
    /// calling Draw.
    /// </summary>
    public const float W = 160, H = 240;
    // the rod runs from its butt to the top right corner; the hands hold it at fixed points of that line
    public static readonly SKPoint RodButt = new(82, 198), RodTip = new(157, 6);
    /// <summary>
    /// Finds a point on the rod's line, with t = 0 at the butt and 1 at the tip. The near hand at
    /// 0.2 comes out at x = 82 + 75 * 0.2 = 97 and y = 198 - 192 * 0.2 = 159.6.
    /// </summary>
    public static SKPoint OnRod(float t) => new(RodButt.X + (RodTip.X - RodButt.X) * t, RodButt.Y + (RodTip.Y - RodButt.Y) * t);
    /// <summary>
    /// Draw puts the hands here and Rod draws its fists at the same points. The body and rod
    /// pictures are separate layers, so moving one of these points means redrawing both.
    /// </summary>
    public static SKPoint NearHand => OnRod(0.2f);
    public static SKPoint FarHand => OnRod(0.08f);

    /// <summary>
    /// Paints from back to front: back hair, shoes and legs, robe, arms, prop, head, headwear.
    /// Moving a step changes what covers what. The canvas state is saved and restored, so a
    /// caller's own transform survives.
    /// </summary>
    public static void Draw(SKCanvas c, Look k)
    {
        c.Save();
        // Shrinks a child around (80, 238), a point at the feet, so the figure gets smaller but
        // still stands on the same ground.
        if (k.Child) { c.Translate(80, 238); c.Scale(0.8f, 0.8f); c.Translate(-80, -238); }
        // The longer hem of 226 nearly reaches the shoes, which is why no trouser legs are drawn
        // for that figure; 204 leaves them in view.
        float hem = k.Female ? 226 : 204;
        // long hair falls behind the back
        if (k.Female) Style.Part(c, Style.Svg("M52 62 C36 108 40 158 52 182 L78 186 C80 150 84 110 92 72 Z"), k.Hair);
        // shoes and the lower garment
        var shoe = Style.Dark(k.Under, 0.45f);
        // Shoes come before trousers and robe, so the cloth falls over them.
        Style.Part(c, Style.Oval(68, 232, 13, 6.5f), shoe, 2.5f, false);
        Style.Part(c, Style.Oval(97, 232, 13, 6.5f), shoe, 2.5f, false);
        if (!k.Female)
        {
            Style.Part(c, Style.RRect(58, 192, 79, 230, 5), k.Under);
            Style.Part(c, Style.RRect(84, 192, 105, 230, 5), k.Under);
        }
        // the robe, with its crossed collar and sash
        var robe = Style.Svg($"M80 108 C64 108 54 114 50 128 L{(k.Female ? 40 : 44)} {hem} Q80 {hem + 9} {(k.Female ? 122 : 118)} {hem} L110 128 C106 114 96 108 80 108 Z");
        // Covers the tops of the trouser legs, which start at 192, above the hem.
        Style.Part(c, robe, k.Robe);
        // The band follows the hem's curve 8 higher and one unit further in on each side, so it
        // stays within the robe.
        using (var hemBand = Style.Svg($"M{(k.Female ? 41 : 45)} {hem - 8} Q80 {hem + 1} {(k.Female ? 121 : 117)} {hem - 8}")) Style.Band(c, hemBand, k.Trim, 5, 1.5f);
        // The long lapel goes over the robe first and the short, lighter one over it; the sash
        // then hides the long lapel's lower end.
        Style.Part(c, Style.Svg("M66 112 L77 109 L104 156 L95 163 Z"), k.Trim, 2.5f, false);
        Style.Part(c, Style.Svg("M84 109 L93 111 L80 136 Z"), Style.Light(k.Trim, 0.3f), 2f, false);
        Style.Part(c, Style.Svg("M47 156 Q80 162 113 156 L114 170 Q80 176 46 170 Z"), k.Sash, 2.5f);
        Style.Part(c, Style.Svg("M56 170 L50 196 L58 194 L62 171 Z"), k.Sash, 2f, false);
        Style.Part(c, Style.Svg("M63 171 L64 198 L71 195 L68 172 Z"), Style.Dark(k.Sash, 0.15f), 2f, false);
        if (k.Prop == Prop.Ribbon)
            using (var ribbon = Style.Svg("M50 132 C20 150 34 190 14 222")) Style.Band(c, ribbon, new SKColor(0xF7, 0xB9, 0xD0), 6, 1.5f);
        // arms: wide sleeves from the shoulders to the hands
        var near = k.Fishing ? NearHand : new SKPoint(106, 178);
        var far = k.Fishing ? FarHand : new SKPoint(56, 178);
        // The far sleeve goes first and slightly darker, which sets it behind the body's near
        // side.
        Sleeve(c, new SKPoint(58, 126), new SKPoint(62, 160), far, Style.Dark(k.Robe, 0.12f), k.Trim);
        Sleeve(c, new SKPoint(103, 126), new SKPoint(112, 150), near, k.Robe, k.Trim);
        // The hands come after both sleeves, so their round shapes close the open ends of the
        // cuffs.
        Hand(c, far);
        Hand(c, near);
        switch (k.Prop)
        {
            case Prop.Lotus:
                using (var stem = Style.Svg($"M{near.X} {near.Y} C{near.X + 6} {near.Y - 30} {near.X + 14} {near.Y - 50} {near.X + 12} {near.Y - 70}")) Style.Band(c, stem, new SKColor(0x4C, 0xA0, 0x48), 3, 1.5f);
                // Five petals fan out from -56 to 56 degrees in steps of 28. Each is an oval just
                // above the origin, so turning the canvas swings it around the flower's base.
                for (int i = -2; i <= 2; i++)
                {
                    using var petal = Style.Oval(0, -9, 5, 11);
                    c.Save(); c.Translate(near.X + 12, near.Y - 72); c.RotateDegrees(i * 28);
                    Style.Part(c, petal, new SKColor(0xF6, 0x9C, 0xB8), 2f);
                    c.Restore();
                }
                break;
            case Prop.Whisk:
                using (var handle = Style.Svg($"M{near.X} {near.Y} L{near.X + 10} {near.Y - 46}")) Style.Band(c, handle, Style.Wood, 3, 1.5f);
                // Starts and ends at the handle's top, so the tuft appears to hang from it.
                Style.Part(c, Style.Svg($"M{near.X + 10} {near.Y - 46} C{near.X + 30} {near.Y - 40} {near.X + 34} {near.Y - 10} {near.X + 30} {near.Y + 20} C{near.X + 22} {near.Y - 6} {near.X + 16} {near.Y - 30} {near.X + 10} {near.Y - 46} Z"), SKColors.WhiteSmoke, 2f);
                break;
        }
        // the head
        Style.Part(c, Style.RRect(73, 98, 88, 114, 4), Style.Dark(Style.Skin, 0.06f), 2.5f, false);
        Style.Part(c, Style.Oval(62, 80, 7, 9), Style.Skin, 2.5f, false);
        using var head = Style.Circle(82, 70, 36);
        // The head is filled now and outlined after face and hair, so the ink line covers the cut
        // edge of the hair.
        Style.Fill(c, head, Style.Skin);
        Face(c, k);
        Hair(c, k, head);
        Style.Stroke(c, head, Style.Ink, 3);
        // Lies over the outline, because the beard reaches below the chin.
        if (k.Beard) Style.Part(c, Style.Svg("M86 96 Q102 102 114 90 Q116 118 98 136 Q88 120 86 96 Z"), new SKColor(0xF2, 0xF0, 0xEA), 2.5f);
        Headwear(c, k);
        c.Restore();
    }

    static void Sleeve(SKCanvas c, SKPoint shoulder, SKPoint elbow, SKPoint hand, SKColor robe, SKColor trim)
    {
        using var arm = new SKPath();
        // The elbow is the control point of the curve: the sleeve bends towards it without passing
        // through it.
        arm.MoveTo(shoulder); arm.QuadTo(elbow, hand);
        Style.Band(c, arm, robe, 17);
        var dir = new SKPoint(hand.X - elbow.X, hand.Y - elbow.Y);
        // At its end a quadratic curve points along the line from control point to end point, so
        // elbow to hand gives the cuff's direction. The minimum of 1 avoids a division by zero
        // when both points coincide.
        float len = MathF.Max(1, MathF.Sqrt(dir.X * dir.X + dir.Y * dir.Y));
        using var cuff = new SKPath();
        // The cuff is a short piece of the sleeve, 12 to 6 units before the hand, stroked at the
        // sleeve's own width.
        cuff.MoveTo(hand.X - dir.X / len * 12, hand.Y - dir.Y / len * 12); cuff.LineTo(hand.X - dir.X / len * 6, hand.Y - dir.Y / len * 6);
        Style.Stroke(c, cuff, trim, 17);
    }

    /// <summary>
    /// Public and separate from the arm, because the rod layer draws its fists with it as well.
    /// </summary>
    public static void Hand(SKCanvas c, SKPoint at) => Style.Part(c, Style.Circle(at.X, at.Y, 7.5f), Style.Skin, 2.5f, false);

    static void Face(SKCanvas c, Look k)
    {
        // Eyes, blush and mouth sit right of the head's centre at x = 82, which turns the face to
        // the right.
        using var blush = new SKPaint { IsAntialias = true, Color = Style.Blush.WithAlpha(110) };
        c.DrawOval(new SKRect(82, 86, 94, 93), blush);
        c.DrawOval(new SKRect(105, 85, 115, 92), blush);
        using var ink = new SKPaint { IsAntialias = true, Color = Style.Ink };
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        foreach (var x in new[] { 91f, 107f })
        {
            c.DrawOval(new SKRect(x - 3.4f, 72, x + 3.4f, 82), ink);
            // The glint lies up and to the right in both eyes, so they look the same way.
            c.DrawCircle(x + 1.2f, 74.5f, 1.4f, white);
        }
        // The brows take the hair's colour, darkened, so white-haired figures get pale brows.
        using var brow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f, StrokeCap = SKStrokeCap.Round, Color = Style.Dark(k.Hair, 0.2f) };
        c.DrawLine(87, 66, 95, 65, brow);
        c.DrawLine(104, 65, 111, 66, brow);
        using var mouth = new SKPath();
        mouth.MoveTo(97, 92); mouth.QuadTo(101, 96, 105, 92);
        Style.Stroke(c, mouth, Style.Ink, 2.2f);
    }

    static void Hair(SKCanvas c, Look k, SKPath head)
    {
        // the hair cap: over the crown and the back of the head, a fringe over the brow
        using var cap = Style.Svg(k.Female
            ? "M40 24 L126 24 L126 62 Q118 50 112 58 Q104 46 96 58 Q88 48 80 62 Q72 74 66 96 L44 110 Z"
            : "M40 24 L126 24 L126 60 Q118 52 112 58 Q104 50 96 58 Q86 54 78 64 Q70 76 66 92 L44 104 Z");
        c.Save();
        // The cap's outline is drawn larger than the head and cut to its circle; without the clip
        // it would show as a block around the head.
        c.ClipPath(head, SKClipOperation.Intersect, true);
        Style.Part(c, cap, k.Hair, 2.5f);
        c.Restore();
        // The pin colour falls back to gold. It is used for the hairpin or the topknot's band, and
        // by the crown in Headwear.
        var pin = k.Pin ?? Style.Gold;
        if (k.Female)
        {
            // a bun at the back with a hairpin, and a lock before the ear
            Style.Part(c, Style.Circle(58, 44, 15), k.Hair);
            using (var stick = Style.Svg("M40 58 L84 30")) Style.Band(c, stick, pin, 3, 1.5f);
            Style.Part(c, Style.Circle(84, 30, 5), Style.Vermilion, 2f);
            Style.Part(c, Style.Svg("M66 84 Q60 104 64 122 Q72 108 72 88 Z"), k.Hair, 2f);
        }
        else if (k.Hat != Hat.Straw)
        {
            // a topknot tied with a band
            Style.Part(c, Style.Circle(76, 32, 12), k.Hair);
            // The band crosses the foot of the topknot, where it meets the head.
            using (var band = Style.Svg("M66 40 L86 40")) Style.Band(c, band, pin, 4, 1.5f);
        }
    }

    static void Headwear(SKCanvas c, Look k)
    {
        switch (k.Hat)
        {
            case Hat.Straw:
                Style.Part(c, Style.Svg("M28 52 Q82 26 136 52 Q82 64 28 52 Z"), new SKColor(0xE0, 0xB8, 0x62));
                // The crown of the hat goes over the brim, and the weave lines over both.
                Style.Part(c, Style.Svg("M52 46 Q82 4 112 46 Q82 56 52 46 Z"), new SKColor(0xE8, 0xC4, 0x70));
                using (var weave = Style.Svg("M64 44 Q82 22 100 44 M72 40 L82 14 L92 40")) Style.Stroke(c, weave, Style.Dark(new SKColor(0xE0, 0xB8, 0x62), 0.35f), 1.6f);
                break;
            case Hat.Crown:
                Style.Part(c, Style.Svg("M62 30 L66 12 L76 22 L82 6 L88 22 L98 12 L100 30 Q82 36 62 30 Z"), k.Pin ?? Style.Gold, 2.5f);
                break;
            case Hat.Scholar:
                Style.Part(c, Style.Svg("M50 46 Q54 18 82 16 Q110 18 114 46 Q82 38 50 46 Z"), new SKColor(0x2E, 0x2E, 0x38), 2.5f);
                // The two stiff wings of the scholar's cap reach out on either side of the head.
                Style.Part(c, Style.RRect(22, 36, 54, 42, 3), new SKColor(0x2E, 0x2E, 0x38), 2f, false);
                Style.Part(c, Style.RRect(110, 36, 142, 42, 3), new SKColor(0x2E, 0x2E, 0x38), 2f, false);
                break;
            case Hat.Headband:
                using (var band = Style.Svg("M47 54 Q82 38 117 52")) Style.Band(c, band, Style.Vermilion, 7, 2f);
                // The loose end of the band flies back to the left, away from the way the figure
                // faces.
                Style.Part(c, Style.Svg("M48 54 C30 58 24 74 12 80 C26 80 38 70 50 60 Z"), Style.Vermilion, 2f);
                break;
            case Hat.FoxEars:
                // The flip value leans the tips outwards: the left ear at 58 has its tip at 52,
                // the right one at 100 has it at 106.
                foreach (var (x, flip) in new[] { (58f, -1f), (100f, 1f) })
                {
                    Style.Part(c, Style.Svg($"M{x - 13} 40 L{x + flip * 6} 4 L{x + 15} 36 Z"), k.Hair, 2.5f);
                    // The inner ear gets an outline of 0, so just the outer ear carries ink.
                    Style.Part(c, Style.Svg($"M{x - 6} 36 L{x + flip * 5} 14 L{x + 9} 34 Z"), new SKColor(0xF6, 0xB0, 0xA8), 0, false);
                }
                break;
            case Hat.Horns:
                foreach (var x in new[] { 60f, 100f })
                    Style.Part(c, Style.Svg($"M{x - 5} 40 C{x - 8} 24 {x - 2} 14 {x + 6} 6 C{x + 2} 18 {x + 4} 26 {x + 6} 38 Z"), new SKColor(0x9C, 0xE0, 0xC8), 2.5f);
                break;
        }
    }

    /// <summary>The rod in the hands: a tapered pole from the butt to the top right corner, the fists over it.</summary>
    public static void Rod(SKCanvas c, SKColor pole, SKColor node, bool glow, bool bone)
    {
        // Uses the same end points that the hands are computed from. The fists follow the pole so
        // that they close over it.
        Pole(c, RodButt, RodTip, pole, node, glow, bone, 1f);
        Hand(c, FarHand);
        Hand(c, NearHand);
    }

    /// <summary>A rod from butt to tip: thicker at the butt, with joints (bamboo nodes, bone rings) and a reel.</summary>
    public static void Pole(SKCanvas c, SKPoint butt, SKPoint tip, SKColor pole, SKColor node, bool glow, bool bone, float thick)
    {
        // The same interpolation as OnRod, but for any pair of ends, since the shop picture lays
        // the rod differently.
        SKPoint At(float t) => new(butt.X + (tip.X - butt.X) * t, butt.Y + (tip.Y - butt.Y) * t);
        if (glow)
        {
            using var aura = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16 * thick, StrokeCap = SKStrokeCap.Round, Color = pole.WithAlpha(80) };
            // Blurred and drawn first, so the glow spreads out from behind the pole.
            aura.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5 * thick);
            c.DrawLine(butt, tip, aura);
        }
        // Three equal lengths make the taper, with widths of 6.5, 4.9 and 3.3 times the thickness
        // from butt to tip.
        for (int seg = 0; seg < 3; seg++)
        {
            using var part = new SKPath();
            part.MoveTo(At(seg / 3f)); part.LineTo(At((seg + 1) / 3f));
            Style.Band(c, part, pole, (6.5f - seg * 1.6f) * thick, 2f * thick);
        }
        float dx = tip.X - butt.X, dy = tip.Y - butt.Y, len = MathF.Sqrt(dx * dx + dy * dy);
        // A vector across the pole, 4 units long times the thickness, used to lay each joint at a
        // right angle. Butt and tip have to differ, because the length is a divisor.
        float nx = -dy / len * 4 * thick, ny = dx / len * 4 * thick;
        using var ring = new SKPaint { IsAntialias = true, Color = node, StrokeWidth = 2.6f * thick, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        // The joints start at 0.12 and stop before 0.95. A step of 0.16 gives six bamboo nodes, a
        // step of 0.1 gives nine bone rings.
        for (float t = 0.12f; t < 0.95f; t += bone ? 0.1f : 0.16f)
        {
            var p = At(t);
            c.DrawLine(p.X - nx, p.Y - ny, p.X + nx, p.Y + ny, ring);
        }
        // Sits on the pole between the two hand points of 0.08 and 0.2, pushed a little to the
        // right.
        var reel = At(0.14f);
        Style.Part(c, Style.Circle(reel.X + 7 * thick, reel.Y + 2 * thick, 6 * thick), new SKColor(0x60, 0x64, 0x70), 2f * thick);
    }

    /// <summary>A creel at the fisher's feet with the day's fish in it (the fish skin of the look).</summary>
    public static void Creel(SKCanvas c, SKPath fishIcon, SKColor fish, bool sparkle)
    {
        // the fish stands head up out of the basket
        c.Save();
        // Turns around (134, 196), the middle of the box the badge is drawn into, so the fish
        // tilts on the spot.
        c.RotateDegrees(-70, 134, 196);
        Painter.Badge(c, fishIcon, new SKRect(114, 176, 154, 216), fish, 0.95f);
        c.Restore();
        var basket = Style.Svg("M116 204 L152 204 L148 236 L120 236 Z");
        // The basket comes after the fish and hides its lower half, which makes the fish stand in
        // it.
        Style.Part(c, basket, new SKColor(0xC0, 0x8A, 0x4A), 2.5f);
        using var weave = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, Color = new SKColor(0x7A, 0x50, 0x26) };
        for (float y = 212; y < 236; y += 8) c.DrawLine(118, y, 150, y, weave);
        // The rim covers the upper edge of the basket and the fish where it enters.
        Style.Part(c, Style.RRect(113, 200, 155, 207, 3), new SKColor(0x9A, 0x64, 0x34), 2f, false);
        if (sparkle) Painter.Star(c, Style.Gold, 132, 186, 10, 4);
    }
}

sealed class Painter(string assets, IconSet icons, SKTypeface cjk, SKTypeface latin)
{
    /// <summary>
    /// Path without extension, relative to assets, plus the label. It decides which icons are
    /// skipped as already drawn, which files RemoveStale keeps and what the sheet shows.
    /// </summary>
    public readonly List<(string Path, string Label)> Written = new();
    /// <summary>
    /// Parsed tables by name, since several steps read the same one.
    /// </summary>
    readonly Dictionary<string, List<Dictionary<string, string>>> _tables = new();
    /// <summary>
    /// The folders RemoveStale may clean. Fonts and Csv under assets are absent from the list, so
    /// they are left alone.
    /// </summary>
    static readonly string[] ArtFolders = ["icon", "figure", "map", "Textures"];

    /// <summary>
    /// Turns a CSV file into one dictionary per row, keyed by column name. Cells are split at each
    /// semicolon with no quoting.
    /// </summary>
    List<Dictionary<string, string>> Table(string table)
    {
        if (!_tables.TryGetValue(table, out var rows))
        {
            // Empty lines go before the header is counted, so a blank line among the first ones
            // does not shift the data.
            var lines = File.ReadAllLines(Path.Combine(assets, "Csv", table + ".csv")).Where(l => l.Length > 0).ToList();
            var names = lines[0].Split(';');
            // The first three lines are not data; the names come from the first. A row that is too
            // short gets "" for its missing cells, which callers test by length, and surplus cells
            // are dropped.
            rows = lines.Skip(3).Select(l => l.Split(';')).Select(r => names.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => x.i < r.Length ? r[x.i] : "")).ToList();
            _tables[table] = rows;
        }
        return rows;
    }

    public void All()
    {
        // The order has an effect: Icon keeps the first picture written for a path, so an item
        // listed earlier wins over a later one with the same path. It also sets the order of the
        // groups on the contact sheet.
        Items(); Monsters(); Pond(); Skins(); Maps(); Effects(); Ui(); Farm(); Figures(); Clips(); Battle(); Alchemy();
        HubIcons(); WorldMap();
    }

    // ---- icons: one game-icon per thing, tinted by its material or by its quality ---------------------
    // Resources, currencies and materials keep their material's colour; fish, elixirs, books and relics take their
    // quality's colour, so a cell reads the same with or without its frame.
    static readonly Dictionary<string, (string Icon, string Colour)> Fixed = new()
    {
        ["item_ziyuan_lingshi"] = ("crystal-growth", "#39c6b0"), ["item_danyao_tilidan"] = ("heart-bottle", "#e2483c"),
        ["item_xianwuling"] = ("crossed-swords", "#c9853a"), ["item_guanggaoquan"] = ("ticket", "#f2b632"),
        ["item_gongfa_xinde"] = ("quill-ink", "#8a5cd0"), ["item_danyao_danpo"] = ("potion-ball", "#f08a3c"),
        ["item_danyao_yanshou"] = ("round-bottom-flask", "Q"), ["item_danyao_yanshou_2"] = ("standing-potion", "Q"),
        ["item_baotu_suipian_1"] = ("folded-paper", "#d9b57a"), ["item_cailiao_1"] = ("metal-bar", "#7c8796"),
        ["item_cailiao_3"] = ("bamboo", "#5cb85a"), ["item_cailiao_2"] = ("log", "#a8703c"), ["item_cailiao_4"] = ("rolled-cloth", "#8fc8e8"),
        ["item_xianyu"] = ("gem-pendant", "#62d6a4"), ["item_lingtianbi"] = ("two-coins", "#e8b83a"), ["item_lingtianjingyan"] = ("sprout", "#7cc850"),
        ["item_xianyouling"] = ("token", "#4aa6d8"), ["item_renwu_guike"] = ("cauldron", "#b87a3c"), ["item_ship_3"] = ("diploma", "#5c9ad8"),
        ["item_qiyun_fu"] = ("tied-scroll", "#f0c040"), ["item_bag_1"] = ("swap-bag", "#a88a64"), ["item_bag_2"] = ("knapsack", "#5c8ec8"),
        ["item_bag_3"] = ("swap-bag", "#9a5cc8"), ["item_bag_4"] = ("pouch-with-beads", "#e8a830"), ["item_libao_xinshou"] = ("present", "#e04c3c"),
        ["item_libao_cailiao"] = ("chest", "#b07a40"), ["item_baotu_1"] = ("treasure-map", "#d9b57a"), ["item_baotu_2"] = ("treasure-map", "#e08a4a"),
        ["item_fabao_wjd_renjie"] = ("rune-stone", "#8c8478"), ["item_fabao_wjd_lingjie"] = ("rune-stone", "#8a78b0"),
        ["f_baoxiang_1"] = ("chest", "#b07a40"), ["f_baoxiang_2"] = ("open-treasure-chest", "#e0a030"), ["f_lu_3"] = ("drop", "#5cc8f0"),
    };

    /// <summary>
    /// Keyed by the item's name, not its id. Just the shape is given here; the colour comes from
    /// the quality.
    /// </summary>
    static readonly Dictionary<string, string> Relics = new()
    {
        ["青铜古镜"] = "mirror-mirror", ["玄铁飞剑"] = "ancient-sword", ["紫金葫芦"] = "spiral-bottle", ["八卦阵盘"] = "compass",
        ["碧玉如意"] = "wizard-staff", ["乾坤袋"] = "swap-bag", ["昆仑镜"] = "shinto-shrine-mirror", ["斩仙飞刀"] = "flying-dagger",
        ["定海神珠"] = "dragon-orb", ["混元金斗"] = "jeweled-chalice", ["九龙神火罩"] = "ringing-bell", ["太极图"] = "yin-yang",
    };

    /// <summary>
    /// Keyed by name as well, for things of the spirit field; consulted after the id-based choices
    /// in ItemIcon.
    /// </summary>
    static readonly Dictionary<string, (string Icon, string Colour)> Field = new()
    {
        ["核桃"] = ("acorn", "#a87440"), ["桃苗"] = ("sprout", "#7cc850"), ["桃子"] = ("peach", "#f4a08c"), ["灵桃"] = ("peach", "#f27aa0"),
        ["蟠桃"] = ("peach", "#f0a040"), ["仙桃"] = ("peach", "#e85a8a"), ["草籽"] = ("plant-seed", "#b8a050"), ["灵草"] = ("wheat", "#8cc850"),
        ["灵芝"] = ("mushroom", "#c0603c"), ["人参"] = ("carrot", "#e8d0a0"), ["雪莲"] = ("lotus-flower", "#e8f0ff"), ["九叶灵芝"] = ("spotted-mushroom", "#a05ad0"),
        ["碎石"] = ("stone-pile", "#9a948a"), ["铁矿"] = ("ore", "#7c8796"), ["铜锭"] = ("gold-bar", "#c8803c"), ["银锭"] = ("gold-bar", "#c8d0dc"),
        ["金锭"] = ("gold-bar", "#f2c030"), ["灵晶"] = ("crystal-cluster", "#5ad8e8"), ["桃树苗"] = ("seedling", "#7cc850"), ["桃树"] = ("fruit-tree", "#6cb450"),
        ["老桃树"] = ("fruit-tree", "#e07aa0"), ["小药圃"] = ("flower-pot", "#6cb450"), ["药圃"] = ("wheat", "#5ca848"), ["灵药园"] = ("lotus", "#58c0a0"),
        ["小矿脉"] = ("mining", "#8c8478"), ["矿脉"] = ("mine-wagon", "#7c8796"), ["灵矿脉"] = ("gold-mine", "#5ab8d0"), ["露珠"] = ("water-drop", "#8ad8f8"),
        ["晨露"] = ("dew", "#5cc8f0"), ["甘露"] = ("drop", "#3cb0e8"), ["灵田宝箱"] = ("chest", "#b07a40"), ["灵田大宝箱"] = ("open-treasure-chest", "#e0a030"),
    };

    /// <summary>
    /// Picks a shape by characters in the fish's name. The first test that fits wins, so a name
    /// with both 龟 and 锦 becomes a turtle, and a name that fits none becomes a salmon.
    /// </summary>
    static string FishIcon(string name) =>
        name.Contains('龟') ? "sea-turtle" : name.Contains('蛟') || name.Contains("应龙") ? "sea-dragon" : name.Contains('鲲') ? "sperm-whale"
        : name.Contains('鳗') || name.Contains('鳝') ? "eel" : name.Contains("河豚") ? "porcupinefish"
        : name.Contains('锦') || name.Contains("凤尾") || name.Contains("九尾") ? "tropical-fish"
        : name.Contains('鳜') || name.Contains("乌鳢") || name.Contains("火鳞") ? "piranha"
        : name.Contains('鲶') || name.Contains("幽冥") ? "angler-fish"
        : name.Contains('鲫') || name.Contains('鳊') || name.Contains('鲢') || name.Contains("冰晶") ? "flatfish"
        : "salmon";

    /// <summary>
    /// Bottle shapes handed out in turn to elixirs that have no entry in Fixed.
    /// </summary>
    static string[] ElixirIcons = ["round-potion", "bubbling-flask", "square-bottle", "fizzing-flask", "spiral-bottle", "round-bottom-flask", "standing-potion", "vial", "magic-potion", "potion-ball"];

    (string Icon, SKColor Colour) ItemIcon(string id, string name, int quality, int index)
    {
        // The colour "Q" in a table means the quality's colour; other entries are hex strings.
        SKColor Of(string colour) => colour == "Q" ? Style.Q(quality) : Style.Hex(colour);
        // The id table goes first, so an entry there overrides the prefix rules below, even for
        // elixirs and relics.
        if (Fixed.TryGetValue(id, out var f)) return (f.Icon, Of(f.Colour));
        if (id.StartsWith("item_yu_")) return (FishIcon(name), Style.Q(quality));
        // After the tenth elixir the shapes start over: index 12 takes the third bottle.
        if (id.StartsWith("item_danyao_")) return (ElixirIcons[index % ElixirIcons.Length], Style.Q(quality));
        // Has to precede the next test, whose prefix "item_book_" also fits these ids.
        if (id.StartsWith("item_book_suipian_")) return ("scroll-unfurled", Style.Q(quality));
        if (id.StartsWith("item_book_"))
            return (id.Contains("diaoji") ? "book-cover" : id.Contains("mishu") ? "secret-book" : id.Contains("zaxue") ? "white-book" : "spell-book", Style.Q(quality));
        // A relic whose name is missing from the table falls through to the field names and then
        // to the empty icon.
        if (id.StartsWith("item_fabao_") && Relics.TryGetValue(name, out var relic)) return (relic, Style.Q(quality));
        if (Field.TryGetValue(name, out var fi)) return (fi.Icon, Of(fi.Colour));
        // An empty icon name tells Icon to draw the label's first character instead.
        return ("", Style.Q(quality));
    }

    void Items()
    {
        // i counts the item rows and elixir counts just those that take a shape from ElixirIcons,
        // so neighbouring elixirs get different bottles even when other items stand between them.
        int i = 0, elixir = 0;
        var items = Table("item_list");
        foreach (var r in items)
        {
            int q = int.Parse(r["quality"]);
            // ItemIcon reads the index in its elixir branch alone, so the value of i has no effect
            // on other items. Inserting an elixir row shifts the bottle of those after it.
            var (icon, colour) = ItemIcon(r["id"], r["name"], q, r["id"].StartsWith("item_danyao_") && !Fixed.ContainsKey(r["id"]) ? elixir++ : i);
            Icon(r["pic"], icon, colour, r["name"], 128);
            i++;
        }
        foreach (var r in Table("field_item"))
        {
            // Field items have a level in place of a quality, and it takes the same colours.
            var (icon, colour) = ItemIcon(r["id"], r["name"], int.Parse(r["level"]), 0);
            Icon(r["pic"], icon, colour, r["name"], 128);
        }
        // the book screen's picture is the book item's
        foreach (var r in Table("book"))
        {
            // Throws when a book names an item that the item table lacks.
            var item = items.First(x => x["id"] == r["item_id"]);
            var (icon, colour) = ItemIcon(item["id"], item["name"], int.Parse(item["quality"]), 0);
            // The book table gives a bare file name, unlike the pic columns above, so the folder
            // is added here.
            Icon("icon/" + r["icon"], icon, colour, r["name"], 128);
        }
        foreach (var r in Table("buff"))
            Icon(r["pic"], r["id"] == "buff_1" ? "fire" : "shield", r["id"] == "buff_1" ? Style.Vermilion : Style.Hex("#4a90d8"), r["name"], 64);
    }

    void Icon(string path, string icon, SKColor colour, string label, int size)
    {
        // An empty path means the row has no picture. A path already written is skipped, so rows
        // that share a picture keep the first one.
        if (path.Length == 0 || Written.Any(w => w.Path == path)) return;
        // The run goes on; the message points at a row that needs an entry in one of the tables.
        if (icon.Length == 0) Console.Error.WriteLine("no icon chosen for " + path + " (" + label + "): drawn as its first character");
        Save(path, Draw(size, size, c =>
        {
            // Scales into the whole square at 84 percent, which leaves 10 px on each side of a 128
            // px picture for outline and shadow.
            if (icon.Length > 0) { Badge(c, icons.Outline(icon), new SKRect(0, 0, size, size), colour, 0.84f); return; }
            using var disc = Style.Circle(size / 2f, size / 2f, size * 0.42f);
            // The outline follows the size, so a 64 px icon gets a line half as thick as a 128 px
            // one.
            Style.Part(c, disc, colour, size * 0.035f);
            Text(c, label[..1], size / 2f, size * 0.66f, size * 0.5f, SKColors.White);
        }), label);
    }

    /// <summary>
    /// A game-icon in the guide's treatment: a soft drop shadow, an ink outline around the shape (the icon's cut-out
    /// details read as ink lines), the fill shaded light top left to deep bottom right, and a sheen on its top.
    /// </summary>
    public static void Badge(SKCanvas c, SKPath glyph, SKRect box, SKColor colour, float fill)
    {
        // Tight bounds follow the curve itself and ignore control points lying outside it, so the
        // visible shape is what gets centred and scaled.
        var b = glyph.TightBounds;
        // The longer side decides: a 480 x 360 shape in a 128 box at 0.84 is scaled by 107.5 / 480
        // = 0.224 and becomes about 107 x 81.
        float side = Math.Min(box.Width, box.Height), scale = side * fill / Math.Max(b.Width, b.Height);
        // A copy, because Transform changes the path in place and callers such as the world map
        // draw one glyph many times.
        using var path = new SKPath(glyph);
        // Read from the left: the shape's middle moves to the origin, is scaled there and then
        // moves to the middle of the box. Scaling first would displace shapes that are off centre.
        path.Transform(SKMatrix.CreateTranslation(-b.MidX, -b.MidY).PostConcat(SKMatrix.CreateScale(scale, scale)).PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY)));
        float outline = side * 0.055f;
        // Stroke and fill together give the shadow the size of the outlined shape rather than of
        // the bare glyph.
        using var shadow = new SKPaint { IsAntialias = true, Color = Style.Ink.WithAlpha(90), Style = SKPaintStyle.StrokeAndFill, StrokeWidth = outline, StrokeJoin = SKStrokeJoin.Round };
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, side * 0.02f);
        c.Save(); c.Translate(0, side * 0.03f); c.DrawPath(path, shadow); c.Restore();
        // The ink goes under the fill. The fill hides the inner half of the stroke, while in the
        // holes of the icon the ink stays in view and draws the details.
        Style.Stroke(c, path, Style.Ink, outline);
        // Taken after the transform, so the gradients below span the shape at its final size.
        var pb = path.Bounds;
        using var body = new SKPaint { IsAntialias = true };
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(pb.Left, pb.Top), new SKPoint(pb.Right, pb.Bottom),
            [Style.Light(colour, 0.4f), colour, Style.Dark(colour, 0.28f)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        c.DrawPath(path, body);
        c.Save();
        // Limits the sheen to the shape; it is painted as a rectangle over the whole bounds.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var sheen = new SKPaint { IsAntialias = true };
        sheen.Shader = SKShader.CreateLinearGradient(new SKPoint(0, pb.Top), new SKPoint(0, pb.Top + pb.Height * 0.45f),
            [SKColors.White.WithAlpha(95), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
        c.DrawRect(pb, sheen);
        c.Restore();
    }

    // ---- monsters, the Kun: the same treatment, larger, on a glow of their colour -----------------------
    static readonly Dictionary<string, (string Icon, string Colour)> MonsterArt = new()
    {
        ["m_shuigui"] = ("spectre", "#3aa8a0"), ["m_yujing"] = ("fish-monster", "#4a9ad8"), ["m_wayao"] = ("frog", "#6cb840"),
        ["m_xiabing"] = ("shrimp", "#f07850"), ["m_xiejiang"] = ("crab", "#d84a30"), ["m_guichengxiang"] = ("tortoise", "#6a9a50"),
        ["m_sheyao"] = ("rattlesnake", "#7ab83a"), ["m_heiyuguai"] = ("piranha", "#4a5468"), ["m_shuiyuan"] = ("gorilla", "#7a6a5a"),
        ["m_jiaolong"] = ("sea-dragon", "#2a9ab0"), ["m_wuyao"] = ("tornado", "#9aaab8"), ["m_bingpo"] = ("ice-golem", "#8ad0f0"),
        ["m_leishou"] = ("wolf-head", "#7a6ad8"), ["m_huoling"] = ("spark-spirit", "#f06a2a"), ["m_youhun"] = ("haunting", "#8a7ab0"),
        ["m_shimo"] = ("rock-golem", "#8a8278"), ["m_shuyao"] = ("evil-tree", "#5a8a3a"), ["m_jiaoren"] = ("mermaid", "#3ab0c8"),
        ["m_jiutoushe"] = ("hydra", "#4a8a4a"), ["m_kunpeng"] = ("eagle-head", "#d8a040"),
    };

    /// <summary>
    /// Draws a picture for each monster row. A row without an entry in MonsterArt still gets one,
    /// with the fish monster in violet.
    /// </summary>
    void Monsters()
    {
        foreach (var r in Table("monster_template"))
        {
            // The art is keyed by the file name alone, whatever folder the table puts in front.
            var key = Path.GetFileName(r["pic"]);
            var (icon, colour) = MonsterArt.GetValueOrDefault(key, ("fish-monster", "#8a5ab0"));
            // The glow comes first and reaches 124 px from a point slightly below the centre, so
            // it shows as a rim around the badge.
            Save(r["pic"], Draw(256, 256, c => { Glow(c, Style.Hex(colour), 128, 132, 124); Badge(c, icons.Outline(icon), new SKRect(0, 0, 256, 256), Style.Hex(colour), 0.84f); }), r["name"]);
        }
    }

    static void Glow(SKCanvas c, SKColor colour, float x, float y, float r)
    {
        using var glow = new SKPaint { IsAntialias = true };
        // The alpha falls from 110 through 40 at six tenths of the radius to 0 at the edge, so the
        // disc drawn below has no visible border.
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [colour.WithAlpha(110), colour.WithAlpha(40), colour.WithAlpha(0)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, glow);
    }

    // ---- the pond's visitors: people in the fisher's style, two frames of a gentle step ------------------
    static readonly Dictionary<string, Look> Visitors = new()
    {
        ["npc_yufu"] = new(false, Style.Hex("#8a9aa8"), Style.Hex("#e8e0cc"), Style.Hex("#6a5a48"), Style.Hex("#5a6470"), Style.Hex("#d8d8d8"), Hat.Straw, Beard: true, Fishing: false),
        ["npc_tongzi"] = new(false, Style.Hex("#e85a4a"), Style.Hex("#f8e0a0"), Style.Hex("#4cae5a"), Style.Hex("#f0e6d0"), Style.Hex("#2e2a2a"), Child: true, Prop: Prop.Lotus, Fishing: false),
        ["npc_xianzi"] = new(true, Style.Hex("#f4c4d8"), Style.Hex("#ffffff"), Style.Hex("#9ad0e8"), Style.Hex("#f4c4d8"), Style.Hex("#2e2a3a"), Prop: Prop.Ribbon, Fishing: false, Pin: Style.Hex("#9ad0e8")),
        ["npc_daoren"] = new(false, Style.Hex("#3a4a7a"), Style.Hex("#f0ece0"), Style.Hex("#c8a040"), Style.Hex("#2e3450"), Style.Hex("#b8b8c0"), Hat.Crown, Beard: true, Prop: Prop.Whisk, Fishing: false),
    };

    /// <summary>
    /// Paints two frames per visitor, then the backdrop and two icons of the pond screen.
    /// </summary>
    void Pond()
    {
        foreach (var r in Table("pond_npc"))
        {
            // A visitor without a look of its own is drawn as the old fisher.
            var look = Visitors.GetValueOrDefault(r["id"], Visitors["npc_yufu"]);
            // At 0.75 the 160-unit box is 120 px wide, and 36 px on either side centre it in 192.
            Save(r["pic"] + "_1", Draw(192, 192, c => { c.Translate(36, 2); c.Scale(0.75f); People.Draw(c, look); }), r["name"]);
            // The second frame is squashed to 0.72 and moved down by 7, so the feet at 238 stay
            // near 180 px (238 * 0.72 + 9 against 238 * 0.75 + 2) while the head sinks by about 6
            // px. Switching the frames makes the figure bob.
            Save(r["pic"] + "_2", Draw(192, 192, c => { c.Translate(36, 9); c.Scale(0.75f, 0.72f); People.Draw(c, look); }), r["name"]);
        }
        // The fixed seed makes the picture come out the same on each run.
        Save("Textures/Pond/pond_bg", Draw(W, Hgt, c => PondBackdrop(c, new Random(4242))), "鱼塘");
        // the pond book's button and the prosperity that flies to its header
        Icon("icon/pond_book", "open-book", Style.Jade, "图鉴", 128);
        Icon("icon/pond_prosperity", "lotus-flower", H("#f27aa0"), "繁荣", 128);
    }

    // The pond, seen from the side like the lakes: sky and far hills, the shore where the visitors walk (their feet at
    // 444, the dropped stones at 427), a pavilion right of their walk, and the water from 505 down, lily pads on top.
    const int PondShore = 378, PondWater = 505;

    /// <summary>
    /// Paints from far to near. The random numbers come from one generator, so adding or removing a
    /// call changes the scatter of everything drawn after it.
    /// </summary>
    static void PondBackdrop(SKCanvas c, Random rnd)
    {
        using var sky = new SKPaint();
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, PondShore), [Style.Hsv(200, 0.45f, 0.86f), Style.Hsv(190, 0.12f, 0.99f)], SKShaderTileMode.Clamp);
        // Reaches 20 px below the shore line, so no gap opens where the grass edge dips.
        c.DrawRect(0, 0, W, PondShore + 20, sky);
        Glow(c, new SKColor(255, 250, 225), 120, 250, 110);
        using (var sun = Style.Circle(120, 250, 46)) Style.Part(c, sun, new SKColor(255, 248, 220), 0, false);
        // The clouds keep to thirds of the width, around x = 170, 400 and 630, and just wander
        // within that.
        for (int k = 0; k < 3; k++) Cloud(c, 170 + k * 230 + rnd.Next(-30, 30), 170 + rnd.Next(0, 80));
        // two ridges of hills behind the shore, the farther paler
        for (int layer = 0; layer < 2; layer++)
        {
            // The nearer ridge starts 40 px lower and swings less, 40 against 60, so the farther
            // one stays in view above it.
            float baseY = PondShore - 70 + layer * 40, amp = 60 - layer * 20;
            var col = Style.Hsv(110 - layer * 8, 0.28f + layer * 0.1f, 0.76f - layer * 0.12f);
            // Random phases move the waves sideways; their number and height stay as set.
            double p1 = rnd.NextDouble() * Math.Tau, p2 = rnd.NextDouble() * Math.Tau;
            using var hill = new SKPath();
            hill.MoveTo(0, PondShore + 10);
            for (int x = 0; x <= W; x += 5)
                hill.LineTo(x, (float)(baseY - amp * (0.6 * Math.Sin(x / (double)W * Math.Tau * (1 + layer) + p1) + 0.4 * Math.Sin(x / (double)W * Math.Tau * (3 + layer) + p2))));
            // Closes the outline down at the shore, where the grass will cover it.
            hill.LineTo(W, PondShore + 10);
            hill.Close();
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - amp), new SKPoint(0, PondShore + 10), [Style.Light(col, 0.12f), Style.Mix(col, Style.Hsv(190, 0.2f, 0.9f), 0.3f)], SKShaderTileMode.Clamp);
            c.DrawPath(hill, paint);
            Style.Stroke(c, hill, Style.Dark(col, 0.35f).WithAlpha(150), 2.5f);
        }
        // the shore: a grass edge, then the earth path, then the stones lining the water
        using (var grass = Style.Svg($"M0 {PondShore} Q180 {PondShore - 14} 375 {PondShore - 4} T750 {PondShore - 8} L750 {PondWater} L0 {PondWater} Z"))
            Style.Part(c, grass, H("#7cbf56"), 3f);
        // The path ends 24 px above the water line, which leaves a strip of grass along the edge.
        using (var path = Style.Svg($"M0 {PondShore + 26} Q200 {PondShore + 18} 400 {PondShore + 24} T750 {PondShore + 22} L750 {PondWater - 24} L0 {PondWater - 24} Z"))
        {
            using var earth = new SKPaint { IsAntialias = true };
            earth.Shader = SKShader.CreateLinearGradient(new SKPoint(0, PondShore + 20), new SKPoint(0, PondWater - 24), [H("#ecd6a4"), H("#d6b47a")], SKShaderTileMode.Clamp);
            c.DrawPath(path, earth);
            Style.Stroke(c, path, Style.Dark(H("#d6b47a"), 0.35f).WithAlpha(160), 2f);
        }
        for (int k = 0; k < 26; k++)
        {
            // The y range runs from 412 to 481, the height of the earth path.
            float x = rnd.Next(0, W), y = PondShore + 34 + rnd.Next(0, 70);
            using var pebble = Style.Oval(x, y, 4 + rnd.Next(0, 4), 2 + rnd.Next(0, 2));
            Style.Fill(c, pebble, Style.Dark(H("#d6b47a"), 0.18f).WithAlpha(160));
        }
        for (int k = 0; k < 14; k++)
        {
            float x = rnd.Next(0, W), h = 12 + rnd.Next(0, 12);
            // Two blades from one outline: the left one rises h above the shore line, the right
            // one four fifths of that.
            using var tuft = Style.Svg($"M{x - 6} {PondShore + 4} L{x - 2} {PondShore - h} L{x + 1} {PondShore + 2} L{x + 5} {PondShore - h * 0.8f} L{x + 7} {PondShore + 4} Z");
            Style.Part(c, tuft, H("#5ea848"), 1.5f, false);
        }
        // the pavilion, right of the visitors' walk: stone base, red pillars, a curled tiled roof
        Style.Part(c, Style.RRect(566, 452, 744, 480, 6), H("#b8b0a0"), 3f);
        // The pillars start above the eaves and end inside the base. The roof drawn below covers
        // their tops.
        foreach (var x in new[] { 584f, 640f, 696f, 724f }) Style.Part(c, Style.RRect(x - 6, 318, x + 6, 454, 3), Style.Vermilion, 2.5f);
        Style.Part(c, Style.RRect(576, 400, 740, 412, 3), H("#8a3a2a"), 2f);
        // The lower roof goes first and the upper one sits on its ridge, with the gold ball on the
        // peak.
        Style.Part(c, Style.Svg("M540 326 Q560 300 600 292 L704 292 Q744 300 764 326 Q740 316 712 314 L592 314 Q564 316 540 326 Z"), H("#3a5a7a"), 3f);
        Style.Part(c, Style.Svg("M580 294 Q620 246 652 238 Q684 246 724 294 Z"), H("#2e4a66"), 3f);
        Style.Part(c, Style.Circle(652, 234, 8), Style.Gold, 2.5f);
        // the water: light under the surface, deep at the bottom, with rays, weeds and a pebbled floor
        using (var water = new SKPaint())
        {
            // Light near the surface and dark at the bottom of the picture, with the middle colour
            // at 45 percent of the depth.
            water.Shader = SKShader.CreateLinearGradient(new SKPoint(0, PondWater), new SKPoint(0, Hgt), [Style.Hsv(178, 0.42f, 0.86f), Style.Hsv(196, 0.62f, 0.58f), Style.Hsv(212, 0.78f, 0.34f)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            c.DrawRect(0, PondWater, W, Hgt - PondWater, water);
        }
        // Drawn over the seam between shore and water, which hides the hard edge of the water's
        // rectangle.
        using (var edge = Style.Svg($"M0 {PondWater} L750 {PondWater}")) Style.Band(c, edge, H("#9a9282"), 10, 2.5f);
        for (int k = 0; k < 5; k++)
        {
            float x = 60 + k * 150 + rnd.Next(-30, 30);
            // A slanted sheet: its lower end lies 50 to 60 px further left than its upper one, and
            // the gradient lets it fade out before the floor.
            using var ray = Style.Svg($"M{x} {PondWater + 8} L{x + 60} {PondWater + 8} L{x + 10} {Hgt - 300} L{x - 60} {Hgt - 300} Z");
            using var light = new SKPaint { IsAntialias = true };
            light.Shader = SKShader.CreateLinearGradient(new SKPoint(0, PondWater), new SKPoint(0, Hgt - 300), [SKColors.White.WithAlpha(40), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawPath(ray, light);
        }
        using (var floor = Style.Svg($"M0 {Hgt - 70} Q190 {Hgt - 96} 380 {Hgt - 78} T750 {Hgt - 84} L750 {Hgt} L0 {Hgt} Z")) Style.Part(c, floor, H("#6a7a6e"), 3f);
        for (int k = 0; k < 30; k++)
        {
            float x = rnd.Next(0, W), y = Hgt - 60 + rnd.Next(0, 50);
            using var stone = Style.Oval(x, y, 8 + rnd.Next(0, 10), 5 + rnd.Next(0, 5));
            Style.Part(c, stone, Style.Hsv(30 + rnd.Next(0, 40), 0.12f, 0.55f + (float)rnd.NextDouble() * 0.2f), 2f);
        }
        // Fixed places and heights, so the weeds stay towards the sides and off the middle.
        foreach (var (x, h) in new[] { (30f, 260f), (70f, 180f), (690f, 240f), (724f, 300f), (420f, 120f) })
        {
            using var weed = Style.Svg($"M{x} {Hgt - 70} C{x - 24} {Hgt - 70 - h * 0.35f} {x + 24} {Hgt - 70 - h * 0.65f} {x} {Hgt - 70 - h}");
            Style.Band(c, weed, H("#3e9a5a"), 7, 2f);
        }
        // lily pads and a lotus floating on the surface
        foreach (var (x, r) in new[] { (90f, 34f), (160f, 24f), (470f, 30f), (640f, 38f) })
        {
            // a flat leaf on the surface with its notch
            using var pad = Style.Svg($"M{x} {PondWater} L{x + r * 0.9f} {PondWater - r * 0.14f} A{r} {r * 0.3f} 0 1 1 {x + r * 0.9f} {PondWater + r * 0.14f} Z");
            // The pad is an ellipse arc of nearly a full turn joined to its centre; the piece left
            // open at the right is the notch.
            Style.Part(c, pad, H("#4cae5a"), 2.5f);
        }
        // Stands on the pad at x = 470. Five petals turn from -52 to 52 degrees around the
        // flower's foot.
        for (int i = -2; i <= 2; i++)
        {
            using var petal = Style.Oval(0, -12, 7, 15);
            c.Save(); c.Translate(470, PondWater - 4); c.RotateDegrees(i * 26);
            Style.Part(c, petal, H("#f6a0bc"), 2f);
            c.Restore();
        }
    }

    // ---- skins: heads, head frames, clothes, rods and boats ---------------------------------------------
    static SKColor H(string hex) => Style.Hex(hex);

    /// <summary>The fisher's outfit by clothes name and gender (false: male).</summary>
    public static Look Outfit(string name, bool female) => (name, female) switch
    {
        ("青衫", false) => new(false, H("#4aa89a"), H("#f0ece0"), H("#2e5a6a"), H("#2e4a5a"), H("#2a2424")),
        ("青衫", true) => new(true, H("#6cc0b0"), H("#ffffff"), H("#f49aae"), H("#4aa89a"), H("#2a2424")),
        ("道袍", false) => new(false, H("#3a4a8a"), H("#f0ece0"), H("#c8a040"), H("#2e3450"), H("#2a2424"), Hat.Crown),
        ("道袍", true) => new(true, H("#5a5aa8"), H("#ffffff"), H("#c8a040"), H("#3a3a78"), H("#2a2424"), Hat.Crown),
        (_, true) => new(true, H("#e6c49a"), H("#b8604e"), H("#c0504a"), H("#a07a58"), H("#2a2424")),
        _ => new(false, H("#c8a878"), H("#8a6a48"), H("#6a4a30"), H("#6e6250"), H("#2a2424")),
    };

    /// <summary>A head picture's person by head name and gender; some names fix the gender.</summary>
    static Look HeadLook(string name, bool female) => name switch
    {
        "少女" => new(true, H("#f4a0b4"), H("#ffffff"), H("#f6d070"), H("#f4a0b4"), H("#3a2a2a"), Fishing: false),
        "书生" => new(female, H("#ece4d0"), H("#4a7ab8"), H("#4a7ab8"), H("#ece4d0"), H("#2a2424"), Hat.Scholar, Fishing: false),
        "侠客" => new(female, H("#3a3a46"), H("#c8503c"), H("#c8503c"), H("#3a3a46"), H("#1e1a1a"), Hat.Headband, Fishing: false),
        "道姑" => new(true, H("#6a6a90"), H("#ffffff"), H("#c8a040"), H("#6a6a90"), H("#2a2424"), Hat.Crown, Fishing: false),
        "剑仙" => new(female, H("#f0f4f8"), H("#5ab8d0"), H("#5ab8d0"), H("#f0f4f8"), H("#d4d8e6"), Hat.Crown, Fishing: false, Pin: H("#5ad0b0")),
        "狐仙" => new(female, H("#f6e2c8"), H("#e87a40"), H("#e87a40"), H("#f6e2c8"), H("#e8945a"), Hat.FoxEars, Fishing: false),
        "龙女" => new(true, H("#48b0a8"), H("#f6e6a0"), H("#f6e6a0"), H("#48b0a8"), H("#24505a"), Hat.Horns, Fishing: false, Pin: H("#f6e6a0")),
        _ => female
            ? new(true, H("#f08c8c"), H("#ffffff"), H("#f6d070"), H("#f08c8c"), H("#2a2424"), Fishing: false)
            : new(false, H("#5a8ad8"), H("#ffffff"), H("#f6d070"), H("#5a8ad8"), H("#2a2424"), Fishing: false),
    };

    /// <summary>The rod's look by its order among the rod rows: bamboo, purple bamboo, jade, dragon bone.</summary>
    static (SKColor Pole, SKColor Node, bool Glow, bool Bone) RodLook(int n) => n switch
    {
        1 => (H("#7a4a8a"), H("#3a2040"), false, false),
        2 => (H("#5ad0b0"), H("#e8fff8"), true, false),
        3 => (H("#f0e6cc"), H("#c89a30"), false, true),
        _ => (H("#c8b060"), H("#7a6a2a"), false, false),
    };

    /// <summary>
    /// One switch over the skin type: 1 heads, 2 head frames, 3 clothes, 4 rods, 5 boats. Other
    /// types are passed over.
    /// </summary>
    void Skins()
    {
        // Frame and rod rows carry no look of their own, so their position among rows of the same
        // type picks it. Reordering the table recolours them.
        int frame = 0, rod = 0;
        foreach (var r in Table("skin"))
        {
            string name = r["name"];
            switch (int.Parse(r["type"]))
            {
                case 1:
                    foreach (var (pic, female) in new[] { (r["pic_boy"], false), (r["pic_girl"], true) })
                        if (pic.Length > 0 && !Written.Any(w => w.Path == pic))
                        {
                            var look = HeadLook(name, female);
                            // The label goes by the look's gender and not by the column, because
                            // HeadLook can override what was asked for.
                            Save(pic, Draw(128, 128, c => HeadPicture(c, look)), name + (look.Female ? "(女)" : "(男)"));
                        }
                    break;
                case 2:
                    if (r["pic_boy"].Length > 0)
                    {
                        // The first frame row gets jade, the second purple, and later ones stay at
                        // gold.
                        var col = new[] { H("#3ab0a0"), H("#9a5ad0"), H("#e8b030") }[Math.Min(2, frame++)];
                        // frame has already been raised on the line above, so 3 means the third
                        // frame row.
                        bool studs = frame == 3;
                        Save(r["pic_boy"], Draw(128, 128, c => HeadFrame(c, col, studs)), name);
                    }
                    break;
                case 3:
                    foreach (var (pic, female) in new[] { (r["pic_boy"], false), (r["pic_girl"], true) })
                    {
                        // Puts the arms at the sides, since this picture shows the clothes without
                        // a rod.
                        var look = Outfit(name, female) with { Fishing = false };
                        // Half size makes the figure 80 x 120, placed 24 from the left and 4 from
                        // the top of the square.
                        Save(pic, Draw(128, 128, c => { c.Translate(24, 4); c.Scale(0.5f); People.Draw(c, look); }), name + (female ? "(女)" : "(男)"));
                    }
                    break;
                case 4:
                    {
                        // Figures counts the same rows in the same order, which keeps the shop
                        // picture and the rod in the hands alike. Both counters have to advance
                        // for each rod row.
                        var (pole, node, glow, bone) = RodLook(rod++);
                        Save(r["pic_boy"], Draw(128, 128, c =>
                        {
                            // The line below starts at (112, 14), the tip given here, so the two
                            // have to move together.
                            People.Pole(c, new SKPoint(22, 112), new SKPoint(112, 14), pole, node, glow, bone, 1.3f);
                            using var line = new SKPaint { IsAntialias = true, Color = Style.Ink.WithAlpha(150), StrokeWidth = 1.5f, Style = SKPaintStyle.Stroke };
                            c.DrawLine(112, 14, 112, 70, line);
                            Style.Part(c, Style.Oval(112, 74, 4, 6), Style.Vermilion, 1.5f);
                        }), name);
                    }
                    break;
                case 5:
                    // A boat picture is twice as wide as the other skins, and the name picks its
                    // shape.
                    Save(r["pic_boy"], Draw(256, 128, c => Boat(c, name)), name);
                    break;
            }
        }
    }

    static void HeadPicture(SKCanvas c, Look look)
    {
        using var disc = Style.Circle(64, 64, 60);
        using var bg = new SKPaint { IsAntialias = true };
        bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 124), [Style.Paper, Style.PaperShade], SKShaderTileMode.Clamp);
        c.DrawPath(disc, bg);
        c.Save();
        // The body below the shoulders would stick out of the disc without this clip.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        // Puts the head's centre, (82, 70) in the figure's box, at (63, 76) after the scaling by
        // 1.05.
        c.Translate(63 - 82 * 1.05f, 76 - 70 * 1.05f);
        c.Scale(1.05f);
        People.Draw(c, look);
        c.Restore();
        // Drawn after the clip is lifted, so the ring is whole and covers the cut edge.
        Style.Stroke(c, disc, Style.Ink, 4);
    }

    static void HeadFrame(SKCanvas c, SKColor col, bool studs)
    {
        using var ring = Style.Circle(64, 64, 57);
        // Radius 57 plus half of the full width of 14 makes 64, so the ring just touches the
        // picture's edge.
        Style.Band(c, ring, col, 9, 2.5f);
        using var sheen = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Style.Light(col, 0.6f) };
        // Skia measures angles clockwise from the right, so 200 to 280 degrees is the upper left
        // part of the ring.
        c.DrawArc(new SKRect(9, 9, 119, 119), 200, 80, false, sheen);
        // ornaments at the top and both sides: clouds, or gold studs on the dragon frame
        foreach (var a in new[] { -90f, 30f, 150f })
        {
            // -90 degrees gives (64, 7) at the top; 30 and 150 degrees land at the lower right and
            // lower left.
            float x = 64 + 57 * MathF.Cos(a * MathF.PI / 180), y = 64 + 57 * MathF.Sin(a * MathF.PI / 180);
            if (studs) { Star(c, Style.Light(col, 0.5f), x, y, 16, 4); Style.Part(c, Style.Circle(x, y, 7), Style.Vermilion, 2.5f); }
            else Style.Part(c, Style.Svg($"M{x - 12} {y + 4} C{x - 14} {y - 6} {x - 4} {y - 10} {x} {y - 4} C{x + 4} {y - 10} {x + 14} {y - 6} {x + 12} {y + 4} Z"), Style.Light(col, 0.45f), 2.5f);
        }
    }

    /// <summary>
    /// A boat on 256 x 128, seen from the side, bow to the right: the deck at 60 % of the height (where the fisher's
    /// feet stand), the waterline at 70 %, the hull below it under a veil of water.
    /// </summary>
    static void Boat(SKCanvas c, string name)
    {
        // The painted waterline in picture pixels, 70 percent of 128.
        const float Water = 90;
        var wood = H("#a86e3c");
        // Set by the cases that float. The flying boat returns before the water is drawn, so it
        // needs no hull here.
        SKPath hull;
        switch (name)
        {
            case "乌篷船":
                hull = Hull(c, "M10 74 L246 70 Q236 104 206 112 L54 112 Q22 104 10 74 Z", H("#6e4a2e"), H("#3e2a1c"));
                // the black awning over the stern half
                Style.Part(c, Style.Svg("M18 76 Q20 30 70 26 Q120 30 124 76 Z"), H("#30303a"));
                // Two arcs inside the awning suggest the hoops under its cover.
                using (var ribs = Style.Svg("M38 76 Q40 42 70 36 Q100 42 104 76 M56 76 Q58 50 70 46 Q84 50 86 76")) Style.Stroke(c, ribs, H("#5a5a68"), 2.5f);
                break;
            case "飞舟":
                // a flying boat: a jade hull with upturned, curled ends riding on a cloud
                Cloud(c, 128, 104);
                Style.Part(c, Style.Svg("M6 40 C14 56 24 70 44 76 L212 76 C232 70 244 56 250 36 C246 56 236 86 206 98 L52 98 C22 88 10 60 6 40 Z"), H("#58c8a8"));
                // The gold trim crosses the hull just under its upper edge and stands in for the
                // rail that Hull draws on the other boats.
                using (var trim = Style.Svg("M40 80 L216 80")) Style.Band(c, trim, Style.Gold, 4, 1.5f);
                Style.Part(c, Style.Circle(250, 36, 6), Style.Gold, 2f);
                Style.Part(c, Style.Circle(6, 40, 6), Style.Gold, 2f);
                // a pennant on a short mast at the stern
                using (var mast = Style.Svg("M40 76 L40 20")) Style.Band(c, mast, wood, 3, 1.5f);
                Style.Part(c, Style.Svg("M42 20 Q66 26 84 22 Q70 32 84 42 Q64 38 42 40 Z"), Style.Vermilion, 2f);
                // Leaves before the veil and waterline, because this boat rides on its cloud.
                return;
            case "楼船":
                hull = Hull(c, "M4 70 L252 64 Q240 104 210 114 L46 114 Q16 104 4 70 Z", H("#8a3a2a"), H("#4a1e16"));
                // a two-storey pavilion: red pillars, tiled roofs with upturned eaves
                foreach (var x in new[] { 24f, 56f, 88f, 120f }) Style.Part(c, Style.RRect(x, 44, x + 7, 72, 2), Style.Vermilion, 2f);
                // The lower roof covers the tops of the lower pillars; the upper pillars start on
                // it and get their own roof in turn.
                Style.Part(c, Style.Svg("M10 46 Q16 38 26 36 L120 36 Q132 38 138 46 L126 42 L22 42 Z"), H("#3a5a7a"), 2.5f);
                foreach (var x in new[] { 40f, 72f, 104f }) Style.Part(c, Style.RRect(x, 16, x + 6, 36, 2), Style.Vermilion, 2f);
                Style.Part(c, Style.Svg("M28 18 Q34 10 44 8 L104 8 Q116 10 122 18 L110 14 L40 14 Z"), H("#3a5a7a"), 2.5f);
                using (var pole = Style.Svg("M230 66 L230 14")) Style.Band(c, pole, wood, 3, 1.5f);
                Style.Part(c, Style.Svg("M232 14 L252 20 L232 28 Z"), Style.Gold, 2f);
                break;
            // A name without a case of its own gets the plain wooden boat with no structure on
            // deck.
            default:
                hull = Hull(c, "M22 76 L234 72 Q226 102 200 110 L62 110 Q32 104 22 76 Z", wood, H("#6a4424"));
                break;
        }
        // the water veils the hull below the line
        using (hull)
        {
            c.Save();
            // Without the clip the veil would tint the whole strip below the waterline, though the
            // picture is transparent beside the hull.
            c.ClipPath(hull, SKClipOperation.Intersect, true);
            using var veil = new SKPaint { IsAntialias = true, Color = new SKColor(0x3a, 0x8a, 0xb8, 130) };
            c.DrawRect(0, Water, 256, 128 - Water, veil);
            c.Restore();
            var b = hull.Bounds;
            using var line = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(170), StrokeWidth = 2.5f, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            // Runs 6 px past the hull at both ends, so the boat seems to lie in the water.
            c.DrawLine(b.Left - 6, Water, b.Right + 6, Water, line);
        }
    }

    /// <summary>
    /// Draws the hull with planks and rail and hands the path back, because Boat needs the same
    /// outline as a clip. The caller disposes it.
    /// </summary>
    static SKPath Hull(SKCanvas c, string hull, SKColor wood, SKColor rail)
    {
        var path = Style.Svg(hull);
        Style.Part(c, path, wood);
        var b = path.Bounds;
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var plank = new SKPaint { IsAntialias = true, Color = Style.Dark(wood, 0.3f), StrokeWidth = 2, Style = SKPaintStyle.Stroke };
        // Plank lines start 12 below the top and repeat every 11, rising by 2 towards the bow.
        for (float y = b.Top + 12; y < b.Bottom; y += 11) c.DrawLine(b.Left, y, b.Right, y - 2, plank);
        c.Restore();
        using var top = new SKPath();
        // The rail slopes up by 4 px from stern to bow, and it is drawn outside the clip so its
        // full width shows.
        top.MoveTo(b.Left + 4, b.Top + 3); top.LineTo(b.Right - 4, b.Top - 1);
        Style.Band(c, top, rail, 5, 1.5f);
        return path;
    }

    static void Cloud(SKCanvas c, float x, float y)
    {
        // x and y give the middle of the cloud, which reaches about 100 to the left and 112 to the
        // right.
        using var cloud = new SKPath();
        foreach (var (dx, dy, r) in new[] { (-84f, 4f, 16f), (-56f, -2f, 22f), (-22f, 4f, 20f), (10f, -4f, 24f), (44f, 2f, 20f), (76f, -2f, 18f), (100f, 6f, 12f) })
            cloud.AddCircle(x + dx, y + dy, r);
        using var merged = new SKPath();
        // Merges the overlapping circles into one outline; stroked as they are, each would show
        // its own ring inside the cloud.
        cloud.Simplify(merged);
        Style.Part(c, merged, H("#f4f8ff"), 3f);
    }

    // ---- lakes: sky and water, then four hill layers that tile side by side ------------------------------
    const int W = 750, Hgt = 1624, Horizon = 700;

    /// <summary>
    /// Paints five pictures per map row: sky with lake, then hill layers 1 to 4. The background
    /// column has to list five names separated by commas, in that order.
    /// </summary>
    void Maps()
    {
        int i = 0;
        foreach (var r in Table("map"))
        {
            var layers = r["background"].Split(',');
            // waters run from teal to deep blue; the spirit realm's hills are misty blue-violet, the mortal one's green
            float hue = i * 23 % 60, hills = r["group_id"] == "2" ? 185 + hue : 95 + hue;
            // Maps with "baotu" in the id get the evening colours.
            bool dusk = r["id"].Contains("baotu");
            // Together with the layer number this gives each picture its own seed: map 2 uses 1002
            // for the sky and 21 to 24 for the hills. Moving a row in the table changes its
            // scenery.
            int seed = i;
            Save("map/" + layers[0], Draw(W, Hgt, c => SkyAndLake(c, hue, dusk, new Random(1000 + seed))), r["name"] + " 天与湖");
            for (int l = 1; l <= 4; l++)
            {
                int layer = l;
                Save("map/" + layers[l], Draw(W, Hgt, c => Hills(c, hills, hue, layer, new Random(seed * 10 + layer))), r["name"] + " 山" + l);
            }
            i++;
        }
    }

    /// <summary>
    /// Sky above the horizon at 700 and lake below it, both opaque; the hill layers are transparent
    /// pictures laid over it.
    /// </summary>
    static void SkyAndLake(SKCanvas c, float hue, bool dusk, Random rnd)
    {
        using var sky = new SKPaint();
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Horizon),
            dusk ? [Style.Hsv(280, 0.6f, 0.45f), Style.Hsv(20, 0.55f, 0.95f)] : [Style.Hsv(hue + 195, 0.5f, 0.82f), Style.Hsv(hue + 190, 0.15f, 0.98f)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, Horizon, sky);
        Glow(c, dusk ? new SKColor(255, 170, 90) : new SKColor(255, 250, 225), 560, 300, 130);
        // Covers the bright core of the glow with a flat disc and no outline.
        using (var sun = Style.Circle(560, 300, 62)) Style.Part(c, sun, dusk ? new SKColor(255, 180, 100) : new SKColor(255, 248, 220), 0, false);
        for (int k = 0; k < 6; k++)
        {
            float x = rnd.Next(0, W), y = rnd.Next(80, Horizon - 280);
            using var cloud = new SKPath();
            // Four wide ovals overlap in a row, every second one 10 px lower, which gives the
            // cloud a wavy edge once merged.
            for (int b = 0; b < 4; b++) cloud.AddOval(new SKRect(x + b * 38 - 60, y + (b % 2) * 10 - 24, x + b * 38 + 60, y + (b % 2) * 10 + 24));
            using var merged = new SKPath();
            cloud.Simplify(merged);
            // Translucent, so the sky's gradient tints the cloud.
            using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150) };
            c.DrawPath(merged, fill);
            Style.Stroke(c, merged, new SKColor(255, 255, 255, 200), 2);
        }
        using var lake = new SKPaint();
        lake.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Horizon), new SKPoint(0, Hgt),
            dusk ? [Style.Hsv(300, 0.4f, 0.6f), Style.Hsv(260, 0.7f, 0.25f)] : [Style.Hsv(hue + 175, 0.35f, 0.88f), Style.Hsv(hue + 205, 0.75f, 0.38f)], SKShaderTileMode.Clamp);
        c.DrawRect(0, Horizon, W, Hgt - Horizon, lake);
        using var wave = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 46), StrokeWidth = 3, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        for (int k = 0; k < 40; k++)
        {
            // The exponent crowds the waves towards the horizon: a random 0.5 becomes 0.33 and
            // lands at y = 1012 instead of 1162.
            float y = Horizon + 20 + (float)Math.Pow(rnd.NextDouble(), 1.6) * (Hgt - Horizon - 40);
            // Waves get longer with distance from the horizon, about 46 px at y = 1012 and up to
            // about 95 at the bottom, which gives the lake depth.
            float x = rnd.Next(-40, W), len = 20 + (y - Horizon) / 12;
            c.DrawLine(x, y, x + len, y, wave);
        }
    }

    /// <summary>
    /// One hill layer. Its ridge is a sum of waves whose periods divide the picture's width, and everything on it
    /// that crosses an edge is drawn again one width over, so two copies side by side meet without a seam.
    /// </summary>
    static void Hills(SKCanvas c, float hue, float water, int layer, Random rnd)
    {
        // layer 1 is the farthest: highest, palest; layer 4 the nearest bank
        float baseY = Horizon - 200 + layer * 45, amp = 150 - layer * 25;
        // Saturation rises and brightness falls with the layer, from 0.36 and 0.65 at the back to
        // 0.60 and 0.26 at the front.
        var col = Style.Hsv(hue - layer * 6, (28 + layer * 8) / 100f, 0.78f - layer * 0.13f);
        double p1 = rnd.NextDouble() * Math.Tau, p2 = rnd.NextDouble() * Math.Tau, p3 = rnd.NextDouble() * Math.Tau;
        // Whole numbers of waves across the width, such as 1, 4 and 9 for layer 1. A fraction here
        // would give the two edges different heights and show a seam.
        int k1 = 1 + layer / 2, k2 = 3 + layer, k3 = 7 + layer * 2;
        double Ridge(double x)
        {
            double u = x / W * Math.Tau;
            // The nearest bank has its own shape: the cosine term lifts it by 34 px at both edges
            // and lets it sink in the middle, which keeps the centre of the lake open.
            if (layer == 4) return Horizon - 30 - 34 * Math.Pow(0.5 + 0.5 * Math.Cos(u), 2) - 4 * Math.Sin(k3 * u + p3) - 3 * Math.Sin(2 * k3 * u + p1);
            // The weights keep the ridge between 1.38 amp above baseY and 0.48 amp below it; for
            // layer 1 that is from about 372 to 605.
            return baseY - amp * (0.55 * Math.Sin(k1 * u + p1) + 0.3 * Math.Sin(k2 * u + p2) + 0.08 * Math.Sin(k3 * u + p3) + 0.45);
        }
        // The nearest bank reaches 40 px into the lake, the others just past the horizon, so no
        // sky shows under their feet.
        float bottom = Horizon + (layer == 4 ? 40 : 6);
        using var ridge = new SKPath();
        ridge.MoveTo(0, (float)Ridge(0));
        // 750 is a multiple of 3, so the last point falls exactly on the right edge.
        for (int x = 3; x <= W; x += 3) ridge.LineTo(x, (float)Ridge(x));
        // The ridge stays an open path of its own. The closed copy is filled, while the ink
        // follows the ridge alone; stroking the closed shape would draw lines down both edges, and
        // they would show where copies meet.
        using var fill = new SKPath(ridge);
        fill.LineTo(W, bottom); fill.LineTo(0, bottom); fill.Close();
        // shading: lit ridge, hazier foot
        var top = fill.Bounds.Top;
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [Style.Light(col, 0.12f), col, Style.Mix(col, Style.Hsv(water + 190, 0.2f, 0.9f), 0.25f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        c.DrawPath(fill, paint);
        Style.Stroke(c, ridge, Style.Dark(col, 0.35f).WithAlpha(170), 2.5f);
        if (layer == 3)
        {
            // a pagoda on the middle hills, clear of both edges
            float px = 150 + rnd.Next(0, 450), py = (float)Ridge(px) + 10;
            var wall = Style.Hsv(15, 0.35f, 0.36f);
            // Four storeys, each 26 px higher and 9 narrower in its half width, from 46 down to
            // 19. Roofs follow walls so the eaves overlap them.
            for (int s = 0; s < 4; s++)
            {
                float w = 46 - s * 9, y = py - s * 26;
                Style.Part(c, Style.RRect(px - w / 3, y - 16, px + w / 3, y, 1), wall, 1.5f, false);
                Style.Part(c, Style.Svg($"M{px - w} {y - 12} Q{px} {y - 22} {px + w} {y - 12} L{px + w * 0.5f} {y - 26} L{px - w * 0.5f} {y - 26} Z"), Style.Dark(wall, 0.2f), 1.5f, false);
            }
        }
        if (layer == 4)
        {
            using var reed = new SKPaint { IsAntialias = true, Color = Style.Hsv(hue - 10, 0.5f, 0.35f), StrokeWidth = 3, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            for (int k = 0; k < 34; k++)
            {
                // reeds gather at the bank's ends, which meet the next copy's
                float x = (float)((rnd.NextDouble() < 0.5 ? -1 : 1) * Math.Pow(rnd.NextDouble(), 1.5) * 220 + W) % W, lean = rnd.Next(-8, 8), h = 40 + rnd.Next(0, 50);
                // The reed's x wraps into the width, so a random step of 27.5 lands at 27.5 or at
                // 722.5. Drawing it one width to each side as well supplies the half that leans
                // across an edge.
                foreach (var off in new[] { -W, 0, W })
                {
                    // Starts 12 px below the ridge so the foot is rooted in the bank. Ridge
                    // repeats with the width, so x serves for the shifted copies too.
                    float y0 = (float)Ridge(x) + 12;
                    c.DrawLine(x + off, y0, x + off + lean, y0 - h, reed);
                }
            }
        }
    }

    // ---- quality: cell frames, halos and catch flashes in the quality table's colours ---------------------
    void Effects()
    {
        // Quality 0 gets no halo and no flash, unlike the frames below, which start at 0.
        for (int q = 1; q <= 6; q++)
        {
            var col = Style.QL(q);
            Save($"Textures/Prop/T_PropEffect_{q}", Draw(256, 256, c =>
            {
                using var glow = new SKPaint { IsAntialias = true };
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128, [col.WithAlpha(230), col.WithAlpha(110), col.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
                c.DrawCircle(128, 128, 128, glow);
                using var ray = new SKPaint { IsAntialias = true };
                ray.Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128, [Style.Light(col, 0.5f).WithAlpha(150), col.WithAlpha(0)], SKShaderTileMode.Clamp);
                // Twelve narrow triangles from the centre, 30 degrees apart and 20 px wide at the
                // rim, laid over the glow.
                for (int k = 0; k < 12; k++)
                {
                    c.Save(); c.RotateDegrees(k * 30, 128, 128);
                    using var t = new SKPath(); t.MoveTo(128, 128); t.LineTo(118, 0); t.LineTo(138, 0); t.Close(); c.DrawPath(t, ray);
                    c.Restore();
                }
            }), "品质光效" + q);
            Save($"Textures/Flash/flash_{q}", Draw(256, 256, c => Star(c, col, 128, 128, 120, 8)), "钓获闪光" + q);
        }
        // 0 to 6 are the qualities and 7 is the empty cell, which takes paper colours instead of
        // an entry of the quality arrays.
        for (int q = 0; q <= 7; q++)
        {
            bool empty = q == 7;
            var deep = empty ? H("#b8a482") : Style.Q(q);
            var light = empty ? Style.PaperShade : Style.QL(q);
            Save($"Textures/Frame/frame_{q}", Draw(128, 128, c =>
            {
                using var rect = Style.RRect(5, 5, 123, 123, 18);
                using var bg = new SKPaint { IsAntialias = true };
                bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 5), new SKPoint(0, 123),
                    empty ? [Style.Paper, Style.PaperShade] : [Style.Mix(Style.Paper, light, 0.35f), Style.Mix(Style.Paper, light, 0.85f)], SKShaderTileMode.Clamp);
                c.DrawPath(rect, bg);
                // Ink of width 7 under colour of width 4 on the same line leaves 1.5 px of ink on
                // each side of the coloured border.
                Style.Stroke(c, rect, Style.Ink, 7);
                Style.Stroke(c, rect, deep, 4);
                using var inner = Style.RRect(11, 11, 117, 117, 13);
                Style.Stroke(c, inner, Style.Light(light, 0.5f).WithAlpha(200), 2);
                if (q >= 4)
                    // corner studs on the high qualities
                    foreach (var (x, y) in new[] { (14f, 14f), (114f, 14f), (14f, 114f), (114f, 114f) }) Style.Part(c, Style.Circle(x, y, 5), Style.Light(deep, 0.3f), 2f);
            }), empty ? "空格" : "品质框" + q);
        }
        // Index 0 belongs to rank 1.
        SKColor[] medal = [H("#f5c82a"), H("#c8ccd4"), H("#cd7f32")];
        for (int r = 1; r <= 3; r++)
        {
            var col = medal[r - 1];
            int rank = r;
            Save($"Textures/Rank/rank_{r}", Draw(96, 96, c =>
            {
                // The ribbons come before the disc, which covers their upper ends.
                Style.Part(c, Style.Svg("M30 50 L20 92 L36 84 L44 96 L48 56 Z"), Style.Vermilion, 2.5f);
                Style.Part(c, Style.Svg("M66 50 L76 92 L60 84 L52 96 L48 56 Z"), Style.Vermilion, 2.5f);
                Style.Part(c, Style.Circle(48, 42, 34), col, 3.5f);
                using var edge = Style.Circle(48, 42, 26);
                Style.Stroke(c, edge, Style.Light(col, 0.5f), 3);
                // Centred on x = 48 like the disc; 56 is the baseline, not the middle of the
                // digit.
                Text(c, rank.ToString(), 48, 56, 38, Style.Ink);
            }), "第" + r + "名");
        }
        for (int k = 1; k <= 3; k++)
        {
            int seed = k;
            Save($"Textures/Relic/crack_{k}", Draw(160, 160, c =>
            {
                // Created inside the drawing, with seeds 7, 14 and 21 for the three cracks.
                var rnd = new Random(seed * 7);
                float width = 5;
                for (int b = 0; b < 3; b++)
                {
                    using var p = new SKPath(); float x = 80, y = 80; p.MoveTo(x, y);
                    // The branches set out about 120 degrees apart, since 2.1 radians is close to
                    // a third of a turn, each with a random twist.
                    double a = b * 2.1 + rnd.NextDouble();
                    // Five steps of 16 px bend by up to half a radian each. Their sum is 80, the
                    // distance from the centre to the edge, so a crack cannot run out of the
                    // picture.
                    for (int s = 0; s < 5; s++) { a += rnd.NextDouble() - 0.5; x += (float)(Math.Cos(a) * 16); y += (float)(Math.Sin(a) * 16); p.LineTo(x, y); }
                    Style.Stroke(c, p, Style.Ink.WithAlpha(230), width);
                    // Later branches are thinner: 5, 4 and 3.
                    width = Math.Max(2, width - 1);
                }
            }), "裂痕" + k);
        }
    }

    /// <summary>
    /// Draws the parts shared by screens: buttons, panel, title bar, progress bar and red dot.
    /// </summary>
    void Ui()
    {
        (string Name, SKColor Face)[] buttons =
            [("button_yellow", H("#f6c04a")), ("button_blue", H("#4a9ae8")), ("button_green", H("#4cb85a")), ("button_grey", H("#b4b0a8"))];
        foreach (var b in buttons)
            Save("Textures/UI/" + b.Name, Draw(96, 64, c =>
            {
                using var r = Style.RRect(3, 3, 93, 61, 20);
                Style.Part(c, r, b.Face, 3);
                // The pale strip in the upper half makes the button look raised.
                using var sheen = Style.RRect(12, 8, 84, 24, 8);
                Style.Fill(c, sheen, SKColors.White.WithAlpha(70));
            }), b.Name);
        Save("Textures/UI/panel", Draw(128, 128, c =>
        {
            using var r = Style.RRect(4, 4, 124, 124, 26);
            using var fill = new SKPaint { IsAntialias = true };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 124), [Style.Paper, Style.Mix(Style.Paper, Style.PaperShade, 0.5f)], SKShaderTileMode.Clamp);
            c.DrawPath(r, fill);
            Style.Stroke(c, r, Style.Ink, 4);
            using var inner = Style.RRect(11, 11, 117, 117, 20);
            Style.Stroke(c, inner, Style.PaperShade, 2.5f);
        }), "面板");
        Save("Textures/UI/panel_title", Draw(256, 72, c => { using var r = Style.RRect(3, 3, 253, 69, 20); Style.Part(c, r, Style.Vermilion, 3); }), "标题栏");
        Save("Textures/UI/bar_bg", Draw(64, 24, c => { using var r = Style.RRect(1, 1, 63, 23, 11); Style.Fill(c, r, Style.Ink.WithAlpha(200)); }), "进度条底");
        // Two pixels smaller on each side than the bar's background, so a dark rim stays around it
        // when one lies on the other. The outline of 0 keeps ink from covering that rim.
        Save("Textures/UI/bar_fill", Draw(64, 24, c => { using var r = Style.RRect(3, 3, 61, 21, 9); Style.Part(c, r, H("#5cc850"), 0); }), "进度条");
        Save("Textures/UI/red_dot", Draw(32, 32, c => { using var r = Style.Circle(16, 16, 13); Style.Part(c, r, H("#f0342c"), 2.5f, false); }), "红点");
    }

    // ---- the spirit field: its backdrop, the board, cells, covers and the marks on them ----------------------
    void Farm()
    {
        const string F = "Textures/Farm/";
        Save(F + "farm_bg", Draw(W, Hgt, c => FarmBackdrop(c, new Random(4242))), "灵田 背景");
        Save(F + "board", Draw(696, 892, c =>
        {
            using var frame = Style.RRect(4, 4, 692, 888, 34);
            Style.Part(c, frame, Style.Wood, 5);
            using var grain = new SKPaint { IsAntialias = true, Color = Style.Dark(Style.Wood, 0.25f).WithAlpha(90), StrokeWidth = 2, Style = SKPaintStyle.Stroke };
            // The grain runs across the whole board, and the bed drawn next covers it except on
            // the wooden rim.
            for (int y = 16; y < 880; y += 22) c.DrawLine(12, y, 684, y + 6, grain);
            using var bed = Style.RRect(18, 18, 678, 874, 24);
            using var earth = new SKPaint { IsAntialias = true };
            earth.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 18), new SKPoint(0, 874), [H("#6e4a2c"), H("#553720")], SKShaderTileMode.Clamp);
            c.DrawPath(bed, earth);
            Style.Stroke(c, bed, Style.Ink, 3);
        }), "灵田 田地");
        Save(F + "cell", Draw(84, 84, c =>
        {
            using var tile = Style.RRect(2, 2, 82, 82, 13);
            Style.Part(c, tile, H("#d2a56a"), 2.5f);
            using var furrow = new SKPaint { IsAntialias = true, Color = Style.Dark(H("#d2a56a"), 0.18f).WithAlpha(120), StrokeWidth = 2.5f, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            for (int k = 0; k < 3; k++) c.DrawLine(16, 24 + k * 18, 68, 20 + k * 18, furrow);
            using var sheen = Style.RRect(8, 6, 76, 22, 8);
            Style.Fill(c, sheen, SKColors.White.WithAlpha(45));
        }), "灵田 格子");
        Save(F + "soil", Draw(88, 88, c =>
        {
            var soil = H("#6b4426");
            using var patch = Style.RRect(3, 3, 85, 85, 16);
            // A half-transparent patch lets the cell below shine through the middle of the soil.
            Style.Fill(c, patch, soil.WithAlpha(120));
            using var ring = new SKPath();
            // Even-odd filling turns the second, smaller rectangle into a hole, so a single path
            // gives a ring with ink on both edges.
            ring.FillType = SKPathFillType.EvenOdd;
            ring.AddRoundRect(new SKRect(3, 3, 85, 85), 16, 16);
            ring.AddRoundRect(new SKRect(15, 15, 73, 73), 9, 9);
            Style.Part(c, ring, soil, 2.5f);
            var rnd = new Random(88);
            for (int k = 0; k < 14; k++)
            {
                double a = k / 14.0 * Math.Tau;
                float x = 44 + (float)(Math.Cos(a) * 37), y = 44 + (float)(Math.Sin(a) * 37);
                // The clods lie on a circle of radius 37, which would reach from 7 to 81. The
                // clamp pulls the outermost in to 9 and 79, nearer the ring's flat sides.
                x = Math.Clamp(x, 9, 79); y = Math.Clamp(y, 9, 79);
                using var clod = Style.Circle(x, y, 4 + rnd.Next(0, 3));
                Style.Part(c, clod, Style.Light(soil, 0.15f), 1.5f);
            }
        }), "灵田 土壤");
        Save(F + "stone", Draw(88, 88, c =>
        {
            var rock = H("#8a9099");
            using var boulder = Style.Svg("M10 34 Q12 12 34 8 L58 6 Q80 10 82 32 L84 58 Q80 80 56 84 L30 84 Q8 80 6 58 Z");
            Style.Part(c, boulder, rock, 3);
            using var crack = Style.Svg("M30 20 L38 36 L32 48 M56 52 L64 62 L60 74 M52 18 L58 28");
            // Three separate strokes in one path; the moss and the sheen are laid over the stone
            // afterwards.
            Style.Stroke(c, crack, Style.Ink.WithAlpha(200), 2.5f);
            using var moss = Style.Svg("M12 60 Q20 52 30 60 Q24 70 12 66 Z");
            Style.Part(c, moss, H("#6cae50"), 1.5f);
            using var sheen = Style.Oval(36, 20, 18, 7);
            Style.Fill(c, sheen, SKColors.White.WithAlpha(70));
        }), "灵田 石块");
        Save(F + "select", Draw(96, 96, c =>
        {
            using var ring = new SKPath();
            // The same even-odd ring as for the soil, here with a clear middle so the chosen cell
            // stays visible.
            ring.FillType = SKPathFillType.EvenOdd;
            ring.AddRoundRect(new SKRect(3, 3, 93, 93), 18, 18);
            ring.AddRoundRect(new SKRect(10, 10, 86, 86), 13, 13);
            Style.Part(c, ring, Style.Gold, 2);
        }), "灵田 选中");
        Save(F + "glow", Draw(92, 92, c => Glow(c, H("#ffe48a"), 46, 46, 46)), "灵田 光晕");
        Save(F + "rays", Draw(100, 100, c =>
        {
            using var rays = new SKPath();
            for (int k = 0; k < 12; k++)
            {
                // Each ray is a wedge of 10 degrees in a sector of 30, so gaps of 20 degrees stay
                // between them.
                double a0 = k / 12.0 * Math.Tau, a1 = a0 + Math.Tau / 36;
                rays.MoveTo(50, 50);
                rays.LineTo(50 + (float)Math.Cos(a0) * 50, 50 + (float)Math.Sin(a0) * 50);
                rays.LineTo(50 + (float)Math.Cos(a1) * 50, 50 + (float)Math.Sin(a1) * 50);
                rays.Close();
            }
            using var paint = new SKPaint { IsAntialias = true };
            // The gradient reaches alpha 0 at radius 50, where the wedges end, so their outer
            // edges do not show.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(50, 50), 50, [H("#fff2b0").WithAlpha(200), H("#f2b632").WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawPath(rays, paint);
        }), "灵田 光芒");
        Save(F + "spark", Draw(34, 34, c =>
        {
            using var star = Style.Svg("M17 2 Q19 15 32 17 Q19 19 17 32 Q15 19 2 17 Q15 15 17 2 Z");
            Style.Part(c, star, Style.Gold, 2);
        }), "灵田 可点");
        Save(F + "sun", Draw(64, 64, c =>
        {
            using var rays = new SKPath();
            // Eight triangles with their base at radius 19 and their tip at 30; the disc then
            // fills the middle.
            for (int k = 0; k < 8; k++)
            {
                double a = k / 8.0 * Math.Tau;
                float x0 = 32 + (float)Math.Cos(a - 0.22) * 19, y0 = 32 + (float)Math.Sin(a - 0.22) * 19;
                float x1 = 32 + (float)Math.Cos(a) * 30, y1 = 32 + (float)Math.Sin(a) * 30;
                float x2 = 32 + (float)Math.Cos(a + 0.22) * 19, y2 = 32 + (float)Math.Sin(a + 0.22) * 19;
                rays.MoveTo(x0, y0); rays.LineTo(x1, y1); rays.LineTo(x2, y2); rays.Close();
            }
            Style.Part(c, rays, H("#f6a83a"), 2.5f);
            using var disc = Style.Circle(32, 32, 17);
            Style.Part(c, disc, Style.Gold, 3);
            using var sheen = Style.Oval(27, 25, 8, 4);
            Style.Fill(c, sheen, SKColors.White.WithAlpha(110));
        }), "阳光");
        Save(F + "check", Draw(32, 32, c =>
        {
            using var disc = Style.Circle(16, 16, 13.5f);
            Style.Part(c, disc, H("#4cb85a"), 2);
            using var tick = Style.Svg("M9 16 L14 21 L23 11");
            // An outline of 0 makes the ink exactly as wide as the white, which covers it.
            Style.Band(c, tick, SKColors.White, 3, 0);
        }), "订单 已满足");
    }

    /// <summary>The field's backdrop: a morning sky over green hills, terraced plots down the middle and a fence in the grass below.</summary>
    static void FarmBackdrop(SKCanvas c, Random rnd)
    {
        using var sky = new SKPaint();
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 520), [Style.Hsv(200, 0.45f, 0.9f), Style.Hsv(190, 0.12f, 0.99f)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, 560, sky);
        Glow(c, new SKColor(255, 246, 210), 610, 120, 150);
        for (int k = 0; k < 4; k++) Cloud(c, 90 + k * 190 + rnd.Next(-30, 30), 70 + rnd.Next(0, 150));
        // two ranges of hills, the far one paler
        for (int layer = 0; layer < 2; layer++)
        {
            var col = Style.Hsv(105 - layer * 10, 0.3f + layer * 0.15f, 0.82f - layer * 0.14f);
            float baseY = 380 + layer * 70;
            using var hill = new SKPath();
            hill.MoveTo(0, Hgt);
            // The hills are filled down to the bottom of the picture, and the meadow covers them
            // from 540 on.
            for (int x = 0; x <= W; x += 5)
                hill.LineTo(x, baseY - (float)(50 * Math.Sin(x / 140.0 + layer * 2 + 0.5) + 26 * Math.Sin(x / 61.0 + layer)));
            hill.LineTo(W, Hgt); hill.Close();
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - 80), new SKPoint(0, baseY + 200), [Style.Light(col, 0.1f), col], SKShaderTileMode.Clamp);
            c.DrawPath(hill, paint);
            Style.Stroke(c, hill, Style.Dark(col, 0.3f).WithAlpha(150), 2.5f);
        }
        // the meadow, lit from above
        using var grass = new SKPaint();
        grass.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 520), new SKPoint(0, Hgt), [H("#8cc862"), H("#5a9a40")], SKShaderTileMode.Clamp);
        c.DrawRect(0, 540, W, Hgt - 540, grass);
        // terraced plots, each a band of tilled earth with a grassy lip
        for (int row = 0; row < 9; row++)
        {
            // Nine plots of 70 px at a spacing of 96, the last from 1368 to 1438. Odd rows are set
            // in by 14 px more, which staggers the ends.
            float top = 600 + row * 96, inset = 24 + row % 2 * 14;
            using var plot = Style.RRect(inset, top, W - inset, top + 70, 26);
            Style.Part(c, plot, H("#b98a52"), 3);
            using var furrow = new SKPaint { IsAntialias = true, Color = Style.Dark(H("#b98a52"), 0.2f).WithAlpha(130), StrokeWidth = 3, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            for (int k = 1; k < 3; k++) c.DrawLine(inset + 30, top + k * 23, W - inset - 30, top + k * 23, furrow);
        }
        // a wooden fence along the lower meadow
        float fy = 1500;
        var wood = Style.Wood;
        // The rails overshoot both sides by 10 px, so their rounded ends lie outside the picture.
        using (var rail = Style.RRect(-10, fy, W + 10, fy + 14, 6)) Style.Part(c, rail, wood, 3);
        using (var rail = Style.RRect(-10, fy + 44, W + 10, fy + 58, 6)) Style.Part(c, rail, wood, 3);
        // Ten posts from x = 20 to 722, drawn over the rails with pointed tops.
        for (int x = 20; x < W; x += 78)
        {
            using var post = Style.Svg($"M{x - 11} {fy + 96} L{x - 11} {fy - 26} L{x} {fy - 40} L{x + 11} {fy - 26} L{x + 11} {fy + 96} Z");
            Style.Part(c, post, Style.Light(wood, 0.1f), 3);
        }
        // sprouts and flowers in the grass
        for (int k = 0; k < 26; k++)
        {
            float x = rnd.Next(10, W - 10), y = 1440 + rnd.Next(0, 170);
            // Every third plant is a flower, nine of the 26; the others are sprouts.
            if (k % 3 == 0)
            {
                var petal = Style.Hsv(rnd.Next(0, 360), 0.45f, 1f);
                for (int p = 0; p < 5; p++)
                {
                    double a = p / 5.0 * Math.Tau;
                    using var leaf = Style.Circle(x + (float)Math.Cos(a) * 6, y + (float)Math.Sin(a) * 6, 5);
                    Style.Part(c, leaf, petal, 1.5f, false);
                }
                using var heart = Style.Circle(x, y, 4);
                Style.Part(c, heart, Style.Gold, 1.5f, false);
            }
            else
            {
                using var sprout = Style.Svg($"M{x} {y + 10} Q{x - 12} {y - 4} {x - 14} {y - 10} Q{x - 2} {y - 8} {x} {y + 10} Q{x + 10} {y - 8} {x + 14} {y - 12} Q{x + 12} {y} {x} {y + 10} Z");
                Style.Part(c, sprout, H("#4c9a38"), 1.5f);
            }
        }
    }

    // ---- figure layers (body, rod, fish skin), the Kun, the lake's fish, hook and bobber -------------------
    /// <summary>Layers of the character figure by skin name: "figure/&lt;skin&gt;", 160 x 240, bottom-centre on the fisher.</summary>
    void Figures()
    {
        // Clothes rows have a separate column per gender, and an empty one means there is no such
        // layer.
        foreach (var outfit in Table("skin").Where(r => r["type"] == "3"))
        {
            if (outfit["lumo_boy"].Length > 0)
                Save("figure/" + outfit["lumo_boy"], Draw(160, 240, c => People.Draw(c, Outfit(outfit["name"], false))), outfit["name"] + "(男)");
            if (outfit["lumo_girl"].Length > 0)
                Save("figure/" + outfit["lumo_girl"], Draw(160, 240, c => People.Draw(c, Outfit(outfit["name"], true))), outfit["name"] + "(女)");
        }
        // Advances for each rod row, including those without a layer, to stay in step with the
        // counter in Skins.
        int n = 0;
        foreach (var rod in Table("skin").Where(x => x["type"] == "4"))
        {
            var (pole, node, glow, bone) = RodLook(n++);
            if (rod["lumo_boy"].Length > 0) Save("figure/" + rod["lumo_boy"], Draw(160, 240, c => People.Rod(c, pole, node, glow, bone)), rod["name"]);
        }
        // The two fish skins share one shape and differ in colour and sparkle; they are fixed here
        // and not read from the table.
        Save("figure/heiyu", Draw(160, 240, c => People.Creel(c, icons.Outline("salmon"), H("#4a5a70"), false)), "黑鱼");
        Save("figure/jinyu", Draw(160, 240, c => People.Creel(c, icons.Outline("salmon"), Style.Gold, true)), "金鱼");
        // the Kun grows: a whale, a whale in its lake's colour, a golden one
        string[] kun = ["#4a8ad0", "#36b0b8", "#e8b030"];
        for (int i = 0; i < kun.Length; i++)
        {
            var col = H(kun[i]);
            Save($"Textures/Fish/kun_{i + 1}", Draw(256, 256, c => { Glow(c, col, 128, 136, 126); Badge(c, icons.Outline("sperm-whale"), new SKRect(0, 0, 256, 256), col, 0.9f); }), "鲲" + (i + 1));
        }
        for (int i = 1; i <= 3; i++)
        {
            int k = i;
            // shadows under the water: a body and a tail, soft-edged; the lake tints them
            Save($"Textures/Fish/fish_{i}", Draw(128, 64, c =>
            {
                // The fish grows with k: nose at 14 - 2k, tail root at 100 + 2k, and the belly
                // gets deeper by k on each side.
                using var fish = Style.Svg($"M{14 - 2 * k} 32 C{30 - 2 * k} {12 - k} {80 + 2 * k} {14 - k} {100 + 2 * k} 32 L124 14 L118 32 L124 50 L{100 + 2 * k} 32 C{80 + 2 * k} {50 + k} {30 - 2 * k} {52 + k} {14 - 2 * k} 32 Z");
                using var soft = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)(k == 3 ? 235 : 150)) };
                // A blur of 1.5 px softens the rim while the shape stays readable.
                soft.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
                c.DrawPath(fish, soft);
            }), "鱼影" + i);
        }
        Save("Textures/Fishing/hook", Draw(48, 64, c =>
        {
            // The arc's box has its centre at (20, 44) and radius 12, so angle 0 is the point (32,
            // 44). With the last argument false, a line joins the shank to that point instead of
            // starting a new contour.
            using var path = new SKPath(); path.MoveTo(24, 4); path.LineTo(24, 44); path.ArcTo(new SKRect(8, 32, 32, 56), 0, 160, false);
            Style.Band(c, path, H("#d0d4dc"), 4, 1.5f);
            Style.Part(c, Style.Circle(24, 6, 4), H("#d0d4dc"), 1.5f);
        }), "鱼钩");
        Save("Textures/Fishing/bobber", Draw(48, 64, c =>
        {
            Style.Part(c, Style.Oval(24, 40, 13, 17), SKColors.White, 2.5f);
            // The arc from 180 degrees over the top uses the same box as the white oval, so
            // closing it gives exactly its upper half.
            using var top = new SKPath(); top.AddArc(new SKRect(11, 23, 37, 57), 180, 180); top.Close();
            Style.Part(c, top, Style.Vermilion, 2.5f);
            using var stick = Style.Svg("M24 4 L24 22");
            Style.Band(c, stick, Style.Vermilion, 3, 1.5f);
        }), "浮漂");
    }

    /// <summary>Frame-by-frame clips: one set per battle skill, the appraisal smoke and the rod pull.</summary>
    void Clips()
    {
        // Clips are numbered by the position of the skill's row, starting at 1, so inserting a row
        // in the middle renumbers those after it.
        int si = 0;
        foreach (var sk in Table("skill"))
        {
            si++;
            // Steps of 67 degrees keep neighbouring skills far apart on the colour wheel.
            var col = Style.Hsv(si * 67 + 10, 0.7f, 1f);
            // A positive cure_ratio picks the healing ring over the slash. The cell has to hold a
            // number; an empty one makes Parse throw.
            bool heal = float.Parse(sk["cure_ratio"], CultureInfo.InvariantCulture) > 0;
            for (int f = 0; f < 8; f++)
            {
                // Runs from 0 in the first frame to exactly 1 in the last.
                float t = f / 7f;
                Save($"Textures/Effect/skill_{si}_{f}", Draw(256, 256, c =>
                {
                    // The stroke thins from 16 to 2 while its alpha falls from 255 to about 25, so
                    // the clip ends on a faint trace.
                    using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14 * (1 - t) + 2, StrokeCap = SKStrokeCap.Round, Color = col.WithAlpha((byte)(255 * (1 - t * 0.9f))) };
                    // The ring widens from radius 30 to 120 while the star rises by 60 px and
                    // fades.
                    if (heal) { c.DrawCircle(128, 128, 30 + 90 * t, p); Star(c, col.WithAlpha((byte)(200 * (1 - t))), 128, 128 - 60 * t, 40, 4); }
                    else
                    {
                        c.Save(); c.RotateDegrees(-35, 128, 128);
                        // The slash sweeps open to 140 degrees by the middle of the clip and then
                        // holds, while its oval flattens from 200 to 120 px.
                        c.DrawArc(new SKRect(28, 28 + 40 * t, 228, 228 - 40 * t), 200, 140 * Math.Min(1, t * 2), false, p);
                        c.Restore();
                        Star(c, col.WithAlpha((byte)(220 * (1 - t))), 128, 128, 30 + 70 * t, 6);
                    }
                }), sk["name"] + f);
            }
        }
        for (int f = 0; f < 6; f++)
        {
            float t = f / 5f;
            Save($"Textures/Effect/smoke_{f}", Draw(256, 256, c =>
            {
                // A new generator with the same seed in each frame gives the puffs the same
                // angles, so they move outwards instead of jumping about.
                var rnd = new Random(3);
                using var puffs = new SKPath();
                for (int b = 0; b < 9; b++)
                {
                    double a = b * Math.PI * 2 / 9 + rnd.NextDouble() * 0.3;
                    // Puffs drift from 20 to 100 px and swell from 26 to 48. At t = 0.8 they reach
                    // 84 + 43.6 = 127.6 px from the centre; in the last frame they go beyond the
                    // edge, but there the alpha is 0.
                    float d = 20 + 80 * t;
                    puffs.AddCircle(128 + (float)Math.Cos(a) * d, 128 + (float)Math.Sin(a) * d, 26 + 22 * t);
                }
                using var merged = new SKPath();
                puffs.Simplify(merged);
                byte alpha = (byte)(220 * (1 - t));
                Style.Fill(c, merged, new SKColor(240, 238, 244, alpha));
                Style.Stroke(c, merged, Style.Ink.WithAlpha((byte)(alpha / 3)), 3);
            }), "烟雾" + f);
        }
        for (int f = 0; f < 4; f++)
        {
            float t = f / 3f;
            Save($"Textures/Effect/splash_{f}", Draw(192, 128, c =>
            {
                using var drop = new SKPaint { IsAntialias = true, Color = new SKColor(220, 240, 255, (byte)(230 * (1 - t * 0.7f))) };
                for (int b = 0; b < 7; b++)
                {
                    // The middle drop rises from y = 69 to 40 and falls through 82 to 110 over the
                    // four frames. Drops further out rise less, and the gaps widen from 14 to 32
                    // px.
                    float x = 96 + (b - 3) * (14 + 18 * t), y = 110 - 70 * MathF.Sin(MathF.PI * Math.Min(1, t + 0.2f)) * (1 - MathF.Abs(b - 3) / 4f);
                    c.DrawOval(x, y, 6, 10, drop);
                }
            }), "水花" + f);
        }
    }

    // ---- the hub's entries and the world map ------------------------------------------------------------------
    // Each hub entry is its game-icon on a paper disc with an ink ring, so that it reads over the lake's sky and water.
    static readonly (string Name, string Icon, string Colour, string Label)[] HubEntries =
    [
        ("sign", "calendar", "#f2b632", "签到"), ("task", "scroll-unfurled", "#c89a5a", "任务"), ("email", "envelope", "#5c9ad8", "邮件"),
        ("rank", "podium", "#e8b830", "排行"), ("invite", "shaking-hands", "#f08a5a", "邀请"), ("favorite", "cherish", "#e85a8a", "收藏"),
        ("subscribe", "ringing-bell", "#f2b632", "订阅"), ("seven", "open-treasure-chest", "#e0583c", "七日"), ("nextday", "present", "#5cb85a", "次日礼"),
        ("pond", "double-fish", "#39a6c6", "鱼塘"), ("farmland", "wheat", "#d8a830", "灵田"), ("pasture", "sheep", "#b8a890", "牧场"),
        ("record", "video-camera", "#7c8796", "录屏"), ("record_on", "video-camera", "#e04c3c", "录屏中"), ("upgrade", "meditation", "#5a8ad8", "修炼"),
        ("relic", "crystal-ball", "#9a5cc8", "法宝"), ("bag", "knapsack", "#a8703c", "储物袋"), ("book", "spell-book", "#c0603c", "功法"),
        ("world", "world", "#34b89c", "世界"), ("alchemy", "cauldron", "#c8783c", "炼丹阁"), ("area", "magic-portal", "#8a5cd0", "秘境"),
        ("arena", "crossed-swords", "#c9853a", "仙武台"), ("worldmap", "earth-asia-oceania", "#34b89c", "世界地图"),
        // The drawn buttons of the scenes in the same look: the lake's map and auto fishing, the small worlds' way back.
        ("map", "treasure-map", "#c89a5a", "地图"), ("auto", "cycle", "#39a6c6", "自动"), ("back", "return-arrow", "#7c8796", "返回"),
    ];

    /// <summary>
    /// Draws the discs listed in HubEntries, and the lock as a bare badge without a disc.
    /// </summary>
    void HubIcons()
    {
        foreach (var (name, icon, colour, label) in HubEntries)
            Save("icon/hub/" + name, Draw(128, 128, c =>
            {
                using var disc = Style.Circle(64, 64, 58);
                using var bg = new SKPaint { IsAntialias = true };
                bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 122), [Style.Paper, Style.PaperShade], SKShaderTileMode.Clamp);
                c.DrawPath(disc, bg);
                Style.Stroke(c, disc, Style.Ink, 5);
                // The badge's box is inset by 14 px, so the icon stays clear of the ink ring.
                Badge(c, icons.Outline(icon), new SKRect(14, 14, 114, 114), Style.Hex(colour), 0.86f);
            }), label);
        Save("icon/hub/lock", Draw(128, 128, c => Badge(c, icons.Outline("padlock"), new SKRect(0, 0, 128, 128), Style.Iron, 0.8f)), "锁");
    }

    // The world map: 1138 x 1624, a unit of the scene every 100 px, the scene's origin in the middle. The buildings
    // stand on clearings at the scene's building places, the figures walk the roads, a boat plies the river.
    const int WorldW = 1138, WorldH = 1624;
    /// <summary>
    /// Places are in scene units with y pointing up, not in pixels; the icon and colour are used
    /// for the building's own picture.
    /// </summary>
    static readonly (string Name, string Icon, string Colour, string Label, float X, float Y)[] WorldBuildings =
    [
        ("alchemy", "cauldron", "#c8783c", "炼丹阁", -3.2f, 4.0f), ("area", "magic-portal", "#8a5cd0", "秘境", 3.3f, 4.6f),
        ("base", "pagoda", "#d2452e", "洞府", 0, 0.6f), ("arena", "crossed-swords", "#c9853a", "仙武台", -3.1f, -3.4f),
        ("farm", "wheat", "#d8a830", "灵田", 3.2f, -2.9f),
    ];
    // Roads the figures walk (their feet a little under the scene's line) and the river's middle, in scene units.
    static readonly float[] WorldRoads = [2.25f, -1.25f, -6.1f];
    /// <summary>
    /// In scene units like the roads; the river and the trees' distance from it both use this line.
    /// </summary>
    const float WorldRiver = -5.05f;

    /// <summary>
    /// Converts scene units to pixels and turns the y axis over: (0, 0.6) becomes (569, 752).
    /// </summary>
    static SKPoint WorldPx(float x, float y) => new(WorldW / 2f + x * 100, WorldH / 2f - y * 100);

    void WorldMap()
    {
        // Shared by ripples and trees, so a change to the number of ripples also moves the trees.
        var rnd = new Random(77);
        Save("Textures/World/world_map", Draw(WorldW, WorldH, c =>
        {
            using (var grass = new SKPaint())
            {
                grass.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, WorldH), [H("#a9d68a"), H("#86c06c"), H("#6aa85a")], [0, 0.5f, 1], SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, WorldW, WorldH, grass);
            }
            // the sky over the top edge, then three mountain ranges, the farthest palest
            using (var sky = new SKPaint())
            {
                sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 260), [H("#bfe2f2"), H("#e8f6f0")], SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, WorldW, 300, sky);
            }
            for (int layer = 0; layer < 3; layer++)
            {
                float baseY = 150 + layer * 70;
                using var range = new SKPath();
                range.MoveTo(0, baseY + 90);
                for (int x = 0; x <= WorldW; x += 8)
                {
                    double u = x / (double)WorldW * Math.Tau;
                    // The absolute value folds the sine's valleys upwards, which gives pointed
                    // dips between rounded peaks; a finer wave roughens them.
                    range.LineTo(x, (float)(baseY - 70 * Math.Abs(Math.Sin(u * (2 + layer) + layer)) - 30 * Math.Sin(u * 7 + layer * 2)));
                }
                range.LineTo(WorldW, baseY + 90);
                range.Close();
                // The three ranges blend from blue to green in steps of one half, nearest last and
                // greenest.
                Style.Part(c, range, Style.Mix(H("#8aa6c0"), H("#5a8a6a"), layer / 2f), 4);
            }
            // the river across the lower part, with its banks
            using (var river = new SKPath())
            {
                // -5.05 units puts the river's middle at y = 1317.
                float y0 = WorldPx(0, WorldRiver).Y;
                river.MoveTo(-10, y0 - 60);
                for (int x = -10; x <= WorldW + 10; x += 10) river.LineTo(x, y0 - 58 + 14 * MathF.Sin(x / 140f));
                // Comes back from right to left along the lower bank, so the two banks form one
                // closed band. Its different wavelength makes the width vary.
                for (int x = WorldW + 10; x >= -10; x -= 10) river.LineTo(x, y0 + 46 + 12 * MathF.Sin(x / 120f + 1));
                river.Close();
                Style.Part(c, river, H("#5cb8d8"), 5);
                using var ripple = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(110), StrokeWidth = 3, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
                for (int k = 0; k < 26; k++)
                {
                    float x = rnd.Next(0, WorldW), y = y0 - 30 + rnd.Next(0, 60);
                    c.DrawLine(x, y, x + 26 + rnd.Next(0, 30), y, ripple);
                }
            }
            // roads: the three walks, and lanes from them up to each building
            void Road(SKPath path, float width)
            {
                // The dark line is 8 wider than the road and shows as a 4 px edge on each side.
                Style.Stroke(c, path, Style.Ink.WithAlpha(150), width + 8);
                Style.Stroke(c, path, H("#e2c98e"), width);
            }
            foreach (var y in WorldRoads)
            {
                // The walks at 2.25, -1.25 and -6.1 units come out at y = 632, 982 and 1467. The
                // 45 px put the road under the feet, and the lanes and trees below use the same
                // offset.
                float py = WorldPx(0, y).Y + 45;
                using var road = new SKPath();
                road.MoveTo(-20, py);
                road.CubicTo(WorldW * 0.3f, py - 16, WorldW * 0.6f, py + 16, WorldW + 20, py);
                Road(road, 30);
            }
            foreach (var b in WorldBuildings)
            {
                var at = WorldPx(b.X, b.Y);
                // Each lane goes to the road nearest in height: the building at 0.6 is 1.65 from
                // the upper road and 1.85 from the middle one, so it joins the upper.
                float roadY = WorldPx(0, WorldRoads.OrderBy(r => Math.Abs(r - b.Y)).First()).Y + 45;
                using var lane = new SKPath();
                lane.MoveTo(at.X, at.Y + 60);
                // Bends lanes left of the centre to the right and the others to the left; the
                // middle building, exactly on the centre, counts with the others.
                lane.QuadTo(at.X + (at.X < WorldW / 2 ? 40 : -40), (at.Y + roadY) / 2, at.X, roadY);
                Road(lane, 22);
            }
            // a clearing under each building
            foreach (var b in WorldBuildings)
            {
                var at = WorldPx(b.X, b.Y);
                // Drawn after the lanes, so it covers the ends where they start below the
                // building.
                using var clearing = Style.Oval(at.X, at.Y + 70, 150, 62);
                Style.Fill(c, clearing, H("#c8e2a0").WithAlpha(230));
                Style.Stroke(c, clearing, H("#5a8a4a").WithAlpha(160), 3);
            }
            // trees where nothing else stands
            var tree = icons.Outline("pine-tree");
            // Two limits: the loop ends at 46 trees, or after 600 tries if the free ground does
            // not yield that many.
            for (int k = 0, placed = 0; k < 600 && placed < 46; k++)
            {
                float x = rnd.Next(30, WorldW - 30), y = rnd.Next(330, WorldH - 40);
                // A spot is free when it lies more than 190 px from the buildings' points, 70 from
                // a road's middle and 110 from the river's.
                bool clear = WorldBuildings.All(b => SKPoint.Distance(WorldPx(b.X, b.Y), new SKPoint(x, y)) > 190)
                    && WorldRoads.All(r => Math.Abs(WorldPx(0, r).Y + 45 - y) > 70) && Math.Abs(WorldPx(0, WorldRiver).Y - y) > 110;
                if (!clear) continue;
                float side = 56 + rnd.Next(0, 26);
                // y is the foot of the tree and the box rises from it, so the distances checked
                // above refer to the trunk's base.
                Badge(c, tree, new SKRect(x - side / 2, y - side, x + side / 2, y), Style.Mix(H("#3e8a4a"), H("#5aa85a"), (float)rnd.NextDouble()), 0.95f);
                placed++;
            }
        }), "世界地图");
        // One sign per building, transparent around it, saved separately from the map.
        foreach (var b in WorldBuildings)
            Save("Textures/World/" + b.Name, Draw(256, 256, c =>
            {
                // a stone terrace, the building's sign on it
                using var terrace = Style.Oval(128, 206, 108, 38);
                Style.Part(c, terrace, H("#c8bca6"), 5);
                using var step = Style.Oval(128, 198, 92, 28);
                Style.Stroke(c, step, H("#9a8e78"), 3);
                Glow(c, Style.Hex(b.Colour), 128, 112, 110);
                // The badge's box reaches down to 206, the terrace's middle, so the sign stands on
                // the stone.
                Badge(c, icons.Outline(b.Icon), new SKRect(28, 6, 228, 206), Style.Hex(b.Colour), 0.9f);
            }), b.Label);
    }

    // ---- battle: the ground, damage digits, hit labels, the hit burst, the speed switch, titles --------------
    /// <summary>
    /// The battle's own pictures under "Textures/Battle/": the ground the two sides stand on, three sets of
    /// digits (damage, critical, healing), the dodge/combo/counter labels, the hit burst, the speed switch,
    /// the opening banner and the victory and defeat titles.
    /// </summary>
    void Battle()
    {
        Save("Textures/Battle/ground", Draw(W, Hgt, c =>
        {
            // Reuses the lake painters with fixed seeds. Layers 1 and 3 alone are drawn, so the
            // reeds of layer 4 do not crowd the terrace.
            SkyAndLake(c, 30, false, new Random(77));
            Hills(c, 120, 30, 1, new Random(78));
            Hills(c, 110, 30, 3, new Random(79));
            // a round stone terrace in the lake where the two sides meet
            using var shadow = new SKPaint { IsAntialias = true, Color = Style.Ink.WithAlpha(70) };
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12);
            c.DrawOval(new SKRect(40, 930, 710, 1130), shadow);
            var stone = H("#b9ad9a");
            using var side = Style.Svg("M60 1000 L60 1050 Q375 1160 690 1050 L690 1000 Z");
            // The side wall goes first and the oval top covers its upper edge, which gives the
            // terrace its thickness.
            Style.Part(c, side, Style.Dark(stone, 0.25f), 5);
            using var top = Style.Oval(375, 1000, 315, 80);
            Style.Part(c, top, stone, 5);
            using var ring = Style.Oval(375, 1000, 250, 60);
            Style.Stroke(c, ring, Style.Light(stone, 0.35f), 4);
            using var seam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Style.Dark(stone, 0.3f) };
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4 + 0.3f;
                // Eight seams run from the inner ring to the rim. Both ends use the same angle on
                // ovals of different size, so they follow the perspective.
                c.DrawLine(375 + 250 * MathF.Cos(a), 1000 + 60 * MathF.Sin(a), 375 + 315 * MathF.Cos(a), 1000 + 80 * MathF.Sin(a), seam);
            }
        }), "战斗场地");
        // damage in gold, critical hits in vermilion, healing in jade
        SKColor[] digits = [Style.Gold, Style.Vermilion, Style.Jade];
        // Set 0 is damage, 1 critical, 2 healing; each holds the digits 0 to 9 as separate
        // pictures of one size.
        for (int set = 0; set < digits.Length; set++)
            for (int d = 0; d <= 9; d++)
            {
                var col = digits[set];
                string glyph = d.ToString(CultureInfo.InvariantCulture);
                // Digits take the Latin font, because OutlinedText draws the whole string in the
                // single font it is given.
                Save($"Textures/Battle/num_{set}_{d}", Draw(48, 64, c => OutlinedText(c, glyph, 24, 56, 64, col, latin)), "数字" + set + "-" + d);
            }
        string[] labels = ["闪避", "连击", "反击"];
        SKColor[] labelColours = [H("#8fd0f0"), Style.Gold, H("#f07a50")];
        for (int k = 0; k < labels.Length; k++)
        {
            var text = labels[k];
            var col = labelColours[k];
            // The labels are Chinese, so they take the CJK font; the index is the file's number.
            Save($"Textures/Battle/atk_{k}", Draw(160, 72, c => OutlinedText(c, text, 80, 56, 54, col, cjk)), text);
        }
        Save("Textures/Battle/hit", Draw(192, 192, c =>
        {
            Glow(c, SKColors.White, 96, 96, 90);
            // A wide star of nine points under a smaller white one of five, both on a white glow.
            Star(c, H("#ffe08a"), 96, 96, 90, 9);
            Star(c, SKColors.White, 96, 96, 44, 5);
        }), "受击");
        for (int speed = 1; speed <= 2; speed++)
        {
            var text = "x" + speed.ToString(CultureInfo.InvariantCulture);
            var face = speed == 1 ? H("#4a9ae8") : H("#f6a23a");
            Save($"Textures/Battle/speed_{speed}", Draw(112, 72, c =>
            {
                using var r = Style.RRect(3, 3, 109, 69, 22);
                Style.Part(c, r, face, 3);
                using var sheen = Style.RRect(14, 8, 98, 26, 9);
                Style.Fill(c, sheen, SKColors.White.WithAlpha(70));
                OutlinedText(c, text, 56, 52, 40, SKColors.White, latin);
            }), "速度" + text);
        }
        Save("Textures/Battle/start", Draw(420, 150, c =>
        {
            using var band = Style.Svg("M20 40 L400 40 L380 75 L400 110 L20 110 L40 75 Z");
            // The band's ends are notched inwards, with the text centred between them.
            Style.Part(c, band, Style.Vermilion, 5);
            OutlinedText(c, "战斗开始", 210, 97, 62, Style.Gold, cjk);
        }), "战斗开始");
        (string Text, SKColor Colour, SKColor Band)[] titles = [("失败", H("#c8ccd4"), Style.Iron), ("胜利", Style.Gold, Style.Vermilion)];
        // Index 0 is defeat and 1 is victory.
        for (int k = 0; k < titles.Length; k++)
        {
            var t = titles[k];
            Save($"Textures/Battle/title_{k}", Draw(420, 160, c =>
            {
                using var tails = Style.Svg("M10 70 L70 70 L70 130 L10 130 L34 100 Z M410 70 L350 70 L350 130 L410 130 L386 100 Z");
                Style.Part(c, tails, Style.Dark(t.Band, 0.2f), 4);
                using var band = Style.RRect(50, 50, 370, 120, 14);
                Style.Part(c, band, t.Band, 5);
                // Marks the victory alone. The lambda runs inside Draw before the loop moves on,
                // so k still has this pass's value.
                if (k == 1) Star(c, H("#ffe08a"), 210, 40, 40, 8);
                OutlinedText(c, t.Text, 210, 110, 70, t.Colour, cjk);
            }), t.Text);
        }
    }

    /// <summary>Thick lettering: an ink rim, then the colour, lighter at the top; centred on x at baseline y.</summary>
    static void OutlinedText(SKCanvas c, string text, float x, float y, float size, SKColor colour, SKTypeface face)
    {
        // One font for the whole text, unlike Text and LeftText, so the caller has to choose one
        // that has the characters.
        using var font = new SKFont(face, size) { Embolden = true };
        using var path = font.GetTextPath(text, new SKPoint(0, 0));
        var b = path.TightBounds;
        // Centres the visible outline rather than the advance width, so uneven side bearings do
        // not push the text off the middle. y stays the baseline.
        path.Transform(SKMatrix.CreateTranslation(x - b.MidX, y));
        // 16 percent of the size, half of it outside the letter; at size 64 the rim is about 5 px.
        Style.Stroke(c, path, Style.Ink, size * 0.16f);
        // A thin stroke in the text's colour covers part of the ink and thickens the letters
        // before the gradient fill goes over them.
        Style.Stroke(c, path, colour, size * 0.05f);
        using var fill = new SKPaint { IsAntialias = true };
        var tb = path.Bounds;
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, tb.Top), new SKPoint(0, tb.Bottom), [Style.Light(colour, 0.45f), colour, Style.Dark(colour, 0.15f)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        c.DrawPath(path, fill);
    }

    // ---- the alchemy pavilion: the furnace, the worker 帝江 and the menu's pictures -------------------------
    static readonly (string Name, string Icon, string Colour, string Label)[] AlchemyMenu =
    [
        ("refresh", "cycle", "#34b89c", "刷新"), ("rob", "robber-hand", "#d2452e", "掠夺"), ("log", "scroll-unfurled", "#c89a5a", "记录"),
        ("battle", "crossed-swords", "#c9853a", "试炼"), ("back", "return-arrow", "#3a4b8c", "返回"),
    ];

    void Alchemy()
    {
        // The furnace: a bronze cauldron over the glow of its fire.
        Save("Textures/Alchemy/furnace", Draw(256, 256, c =>
        {
            Glow(c, Style.Hex("#f2b632"), 128, 140, 126);
            Badge(c, icons.Outline("cauldron"), new SKRect(0, 0, 256, 256), Style.Hex("#c8803c"), 0.8f);
        }), "丹炉");
        foreach (var (name, icon, colour, label) in AlchemyMenu)
            Save("Textures/Alchemy/" + name, Draw(128, 128, c => Badge(c, icons.Outline(icon), new SKRect(0, 0, 128, 128), Style.Hex(colour), 0.8f)), label);
        // The method itself is passed as the painter, since it needs nothing but the canvas.
        Save("Textures/Alchemy/dijiang", Draw(128, 128, Dijiang), "帝江");
    }

    /// <summary>
    /// 帝江, the furnaces' worker: a round sack of a body, yellow as a bag and red as cinnabar fire, with four wings and six
    /// legs and no face at all.
    /// </summary>
    static void Dijiang(SKCanvas c)
    {
        var gold = Style.Gold;
        var fire = Style.Vermilion;
        using (var shadow = Style.Oval(64, 114, 36, 7)) Style.Fill(c, shadow, Style.Ink.WithAlpha(60));
        // wings behind the body, two on each side, the upper ones larger
        foreach (var side in new[] { -1f, 1f })
            foreach (var (dy, len, tilt) in new[] { (-12f, 24f, -32f), (6f, 19f, 12f) })
            {
                // Built around the origin so that it turns about its own middle before it is moved
                // to the body's side.
                using var wing = Style.Oval(0, 0, len, 10);
                // Multiplying tilt and offset by side mirrors the right wing into the left one.
                wing.Transform(SKMatrix.CreateRotationDegrees(tilt * side).PostConcat(SKMatrix.CreateTranslation(64 + side * 38, 60 + dy)));
                Style.Part(c, wing, Style.Light(fire, 0.25f), 3);
                using var vein = new SKPath();
                vein.MoveTo(-len * 0.7f, 0); vein.LineTo(len * 0.7f, 0);
                // The same matrix as for the wing, so the vein stays on its long axis; change both
                // together.
                vein.Transform(SKMatrix.CreateRotationDegrees(tilt * side).PostConcat(SKMatrix.CreateTranslation(64 + side * 38, 60 + dy)));
                Style.Stroke(c, vein, Style.Dark(fire, 0.2f).WithAlpha(160), 2);
            }
        // six short legs under the body
        for (int i = 0; i < 6; i++)
        {
            float x = 41 + i * 9.2f;
            using var leg = new SKPath();
            // The feet spread from the middle: the first leg leans 4 px to the left and the last 4
            // px to the right.
            leg.MoveTo(x, 88); leg.LineTo(x + (i - 2.5f) * 1.6f, 104);
            Style.Band(c, leg, Style.Dark(fire, 0.1f), 6, 2.5f);
        }
        // the body: a plump sack, gold above and fire below
        using var body = Style.Oval(64, 64, 36, 32);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // Runs diagonally over the body, gold up to the middle and red towards the lower
            // right.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(40, 34), new SKPoint(88, 96),
                [Style.Light(gold, 0.35f), gold, fire], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            c.DrawPath(body, fill);
        }
        // The outline follows the gradient fill by hand, because Part offers just a single fill
        // colour.
        Style.Stroke(c, body, Style.Ink, 3.5f);
        // the knot of the sack on top, a sheen, and a blush where a face would be
        using (var knot = Style.Oval(64, 32, 9, 5)) Style.Part(c, knot, Style.Dark(gold, 0.1f), 2.5f);
        using (var sheen = Style.Oval(52, 50, 12, 7)) Style.Fill(c, sheen, SKColors.White.WithAlpha(110));
        foreach (var x in new[] { 48f, 80f })
            using (var blush = Style.Oval(x, 70, 7, 4)) Style.Fill(c, blush, Style.Blush.WithAlpha(170));
    }

    // ---- licences, stale pictures, the contact sheet -----------------------------------------------------
    const string IconsLicence = "LICENSE-game-icons.txt";

    /// <summary>The game-icons licence and attribution beside every folder that holds pictures made from them.</summary>
    public void Licences()
    {
        // Needs the finished set of used icons, so All has to run first; icons drawn later would
        // be missing from the list.
        var text = $"""
            Pictures in this folder that show things (items, books, elixirs, relics, materials, resources, crops,
            monsters, the Kun) are icons of the game-icons.net collection by Lorc, Delapouite and the other
            game-icons.net authors (https://game-icons.net, https://github.com/game-icons/icons), taken from the npm
            package {IconSet.Package} {IconSet.Version}, licensed under Creative Commons Attribution 3.0 Unported
            (CC BY 3.0, https://creativecommons.org/licenses/by/3.0/).

            Changes: recoloured, outlined, shaded and given drop shadows, glows and frames by tools/art/Art.cs of this
            repository, which renders them to PNG. People, rods, boats, lakes, frames, halos and effects are drawn by
            that script itself.

            Icons used: {string.Join(", ", icons.Used)}.

            """;
        // WriteAllText does not create folders. These exist once the pictures in them have been
        // saved, which is another reason to run after All.
        foreach (var folder in new[] { "icon", "Textures/Monster", "Textures/Fish", "Textures/Alchemy" })
            File.WriteAllText(Path.Combine(assets, folder, IconsLicence), text.Replace("\r\n", "\n"));
    }

    /// <summary>Removes pictures and licences in the art folders that this run did not write.</summary>
    public void RemoveStale()
    {
        // Full paths on both sides of the comparison, so mixed slashes in the table's paths do not
        // matter.
        var written = Written.Select(w => Path.GetFullPath(Path.Combine(assets, w.Path + ".png"))).ToHashSet();
        foreach (var folder in ArtFolders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(assets, folder), "*", SearchOption.AllDirectories).ToList())
            {
                // A PNG stays if this run wrote it; another file stays only under the licence's
                // file name. Anything else put into these folders by hand is deleted.
                bool keep = file.EndsWith(".png") ? written.Contains(Path.GetFullPath(file)) : Path.GetFileName(file) == IconsLicence;
                if (keep) continue;
                File.Delete(file);
                Console.WriteLine("removed " + Path.GetRelativePath(assets, file));
            }
    }

    /// <summary>Every picture written, folder by folder, with its name; the lakes also as two tiled copies of all five layers.</summary>
    public void Sheet(string outFile)
    {
        // Cell is the square for a picture, Label the strip for its name and Head the height of a
        // group's heading.
        const int Width = 1680, Cell = 104, Label = 20, Head = 34;
        // The maps form one group whatever lies below "map/"; other pictures are grouped by
        // folder, with slashes unified for the heading.
        var groups = Written.GroupBy(w => w.Path.StartsWith("map/") ? "map" : Path.GetDirectoryName(w.Path)!.Replace('\\', '/')).ToList();
        // The lake cells come from the table and not from Written, because one cell shows five
        // files together.
        var lakes = Table("map").Select(r => (r["name"], r["background"].Split(','))).ToList();
        // lay out first, to know the height
        var placed = new List<(SKRect Box, string Path, string Label)>();
        var headers = new List<(float Y, string Text)>();
        float y = 0;
        foreach (var g in groups)
        {
            headers.Add((y, g.Key + " (" + g.Count() + ")"));
            y += Head;
            float x = 0;
            bool wide = g.Key == "map";
            int cw = wide ? Cell * 2 : Cell, ch = wide ? Cell * 2 + Label : Cell + Label;
            // The prefix "lake:" marks an entry that carries a list of layers instead of a single
            // path; the drawing pass below tests for it.
            foreach (var item in wide ? lakes.Select(l => ("lake:" + string.Join(',', l.Item2), l.Item1)).ToList() : g.Select(w => (w.Path, w.Label)).ToList())
            {
                // Starts a new row when the next cell would cross the right edge: 16 normal cells
                // or 8 wide ones fit into 1680 px.
                if (x + cw > Width) { x = 0; y += ch; }
                placed.Add((new SKRect(x, y, x + cw, y + ch), item.Item1, item.Item2));
                x += cw;
            }
            // Closes the last, possibly half-filled row and leaves 8 px before the next heading.
            // After the last group y is the sheet's height.
            y += ch + 8;
        }
        // The second pass paints what the first has placed, since the bitmap needs its height up
        // front.
        using var bmp = Draw(Width, (int)y, c =>
        {
            c.Clear(H("#5a5048"));
            foreach (var (hy, text) in headers) LeftText(c, text, 8, hy + 24, 20, Style.Paper);
            foreach (var (box, path, label) in placed)
            {
                var pic = new SKRect(box.Left + 6, box.Top + 4, box.Right - 6, box.Bottom - Label);
                // A checkered ground shows which parts of a picture are transparent.
                Checker(c, pic);
                if (path.StartsWith("lake:")) Lake(c, pic, path[5..].Split(','));
                else
                {
                    // Decodes the saved file, so the sheet shows what is on disk rather than what
                    // was in memory.
                    using var img = SKBitmap.Decode(Path.Combine(assets, path + ".png"));
                    // The smaller ratio fits the picture into the cell without distorting it;
                    // small ones are enlarged.
                    float s = Math.Min(pic.Width / img.Width, pic.Height / img.Height);
                    float w = img.Width * s, h = img.Height * s;
                    c.DrawBitmap(img, new SKRect(pic.MidX - w / 2, pic.MidY - h / 2, pic.MidX + w / 2, pic.MidY + h / 2));
                }
                // Longer names are cut to seven characters to stay within the cell.
                var text = label.Length > 7 ? label[..7] : label;
                Text(c, text, box.MidX, box.Bottom - 4, 14, SKColors.White);
            }
        });
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(outFile, data.ToArray());
        Console.WriteLine("contact sheet " + outFile + " (" + Width + " x " + (int)y + ")");
    }

    void Lake(SKCanvas c, SKRect box, string[] layers)
    {
        // two copies side by side, cropped to the hills and the shore, so a seam would show in the middle
        c.Save();
        c.ClipRect(box);
        // Two widths of 750 share the box, so a box of 196 px gives a scale of 0.13.
        float s = box.Width / (2 * W);
        // The layers are drawn in the table's order, sky first and nearest bank last, as each
        // covers the one before.
        foreach (var layer in layers)
        {
            using var img = SKBitmap.Decode(Path.Combine(assets, "map", layer + ".png"));
            for (int k = 0; k < 2; k++)
            {
                // Heights are stretched by 1.6 against widths, and the picture is shifted up by
                // 300 of its rows. A box 204 px high then shows about rows 300 to 1276.
                float x = box.Left + k * W * s, top = box.Top - 300 * s * 1.6f;
                c.DrawBitmap(img, new SKRect(x, top, x + W * s, top + Hgt * s * 1.6f));
            }
        }
        c.Restore();
    }

    static void Checker(SKCanvas c, SKRect r)
    {
        using var a = new SKPaint { Color = H("#8a8078") };
        using var b = new SKPaint { Color = H("#9a9088") };
        c.DrawRect(r, a);
        // Squares of 12 px at a distance of 24, with odd rows shifted by 12. The minimum trims the
        // last ones to the box.
        for (float y = r.Top; y < r.Bottom; y += 12)
            for (float x = r.Left + ((int)((y - r.Top) / 12) % 2) * 12; x < r.Right; x += 24)
                c.DrawRect(new SKRect(x, y, Math.Min(r.Right, x + 12), Math.Min(r.Bottom, y + 12)), b);
    }

    // ---- drawing helpers ------------------------------------------------------------------------
    static SKBitmap Draw(int w, int h, Action<SKCanvas> paint)
    {
        // Premultiplied alpha is what Skia blends in; the PNG encoder takes the pixels from here
        // later.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        // What the painter leaves untouched stays transparent.
        c.Clear(SKColors.Transparent);
        // Called right here, before Draw returns, so lambdas see the loop variables of the current
        // pass. The returned bitmap is the caller's to dispose; Save does it for the pictures.
        paint(c);
        return bmp;
    }

    /// <summary>
    /// Centres text on x and takes y as the baseline.
    /// </summary>
    void Text(SKCanvas c, string text, float x, float y, float size, SKColor color)
    {
        using var cn = new SKFont(cjk, size);
        using var en = new SKFont(latin, size);
        // Measures character by character with the same choice of font as LeftText; with another
        // rule the text would sit off centre.
        float width = text.Sum(ch => (ch < 128 ? en : cn).MeasureText(ch.ToString()));
        LeftText(c, text, x - width / 2, y, size, color);
    }

    void LeftText(SKCanvas c, string text, float x, float y, float size, SKColor color)
    {
        // the CJK font has no Latin letters or digits: draw each character in the font that has it
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        using var cn = new SKFont(cjk, size);
        using var en = new SKFont(latin, size);
        foreach (var ch in text)
        {
            // Codes below 128 go to the Latin font and the rest to the CJK one, so a mixed label
            // such as "山1" uses both.
            var f = ch < 128 ? en : cn;
            c.DrawText(ch.ToString(), x, y, SKTextAlign.Left, f, paint);
            // Moves on by the character's own width in its font, as fonts and widths may change
            // within the text.
            x += f.MeasureText(ch.ToString());
        }
    }

    public static void Star(SKCanvas c, SKColor col, float cx, float cy, float r, int points)
    {
        using var p = new SKPath();
        // Twice as many corners as points, alternating between the full radius and 38 percent of
        // it. With four points the corners are 45 degrees apart, and the first one is at the top.
        for (int k = 0; k < points * 2; k++)
        {
            float rr = k % 2 == 0 ? r : r * 0.38f, a = MathF.PI * k / points - MathF.PI / 2;
            if (k == 0) p.MoveTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a)); else p.LineTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        p.Close();
        using var paint = new SKPaint { IsAntialias = true };
        // White in the middle, the colour halfway and clear at the full radius, so the tips fade
        // out instead of ending sharply.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [SKColors.White, col, col.WithAlpha(0)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        c.DrawPath(p, paint);
    }

    /// <summary>
    /// Takes over the bitmap and disposes it, writes the PNG under assets and records it.
    /// RemoveStale deletes pictures that were not saved through here.
    /// </summary>
    void Save(string path, SKBitmap bmp, string label)
    {
        using (bmp)
        {
            var file = Path.Combine(assets, path + ".png");
            // Creates missing folders, so a new path in a table needs no preparation.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // the smallest lossless file: every row filter tried, the strongest deflate
            using var pixels = bmp.PeekPixels() ?? throw new InvalidOperationException("no pixels for " + path);
            using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                ?? throw new InvalidOperationException("could not encode " + path);
            File.WriteAllBytes(file, data.ToArray());
            // Recorded after the file is written, so a failed write leaves no entry.
            Written.Add((path, label));
        }
    }
}
