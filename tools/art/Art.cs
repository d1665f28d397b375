// Draws every picture the tables and screens name, under assets/, from the tables themselves.
// Icons are glyphs of the Noto Color Emoji font (Debian package fonts-noto-color-emoji, OFL-1.1), tinted per
// item where one glyph serves several; backgrounds, frames, halos, flashes and panels are drawn here.
// Run from the repository root:  dotnet run tools/art/Art.cs            (writes the pictures)
//                                dotnet run tools/art/Art.cs -- --sheet out.png   (also a contact sheet to look at)
#:package SkiaSharp@3.119.0
#:package SkiaSharp.NativeAssets.Linux.NoDependencies@3.119.0
#:property ManagePackageVersionsCentrally=false
using System.Globalization;
using SkiaSharp;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string root = Directory.GetCurrentDirectory();
string assets = Path.Combine(root, "assets");
string? sheet = args.SkipWhile(a => a != "--sheet").Skip(1).FirstOrDefault();
const string EmojiFont = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";
if (!File.Exists(EmojiFont)) { Console.Error.WriteLine("needs " + EmojiFont + " (apt-get install fonts-noto-color-emoji)"); return 1; }
var art = new Painter(assets, SKTypeface.FromFile(EmojiFont), SKTypeface.FromFile(Path.Combine(assets, "Fonts", "DroidSansFallbackFull.ttf")),
    SKTypeface.FromFile(Path.Combine(assets, "Fonts", "NotoSans-Regular.ttf")));
art.All();
if (sheet != null) art.Sheet(sheet);
Console.WriteLine($"wrote {art.Written.Count} pictures");
return 0;

sealed class Painter(string assets, SKTypeface emoji, SKTypeface cjk, SKTypeface latin)
{
    public readonly List<(string Path, string Label)> Written = new();
    readonly Dictionary<string, List<string[]>> _tables = new();

    // quality colours 0..6: white, green, blue, purple, orange, red, gold
    public static readonly SKColor[] Quality =
        [new(0xB8, 0xB8, 0xB8), new(0x4C, 0xC2, 0x5A), new(0x3A, 0x8D, 0xE8), new(0xA6, 0x4C, 0xE0), new(0xF0, 0x8A, 0x24), new(0xE8, 0x3C, 0x3C), new(0xF5, 0xC8, 0x2A)];

    List<string[]> Rows(string table)
    {
        if (!_tables.TryGetValue(table, out var rows))
        {
            var lines = File.ReadAllLines(Path.Combine(assets, "Csv", table + ".csv")).Where(l => l.Length > 0).ToList();
            var names = lines[0].Split(';');
            rows = lines.Skip(3).Select(l => l.Split(';')).ToList();
            rows.Insert(0, names);
            _tables[table] = rows;
        }
        return rows;
    }
    IEnumerable<Dictionary<string, string>> Table(string table)
    {
        var rows = Rows(table);
        return rows.Skip(1).Select(r => rows[0].Select((n, i) => (n, i)).ToDictionary(x => x.n, x => r[x.i]));
    }

    public void All()
    {
        Icons(); Monsters(); Pond(); Skins(); Maps(); Effects(); Ui(); Figures(); Frames();
    }

    // ---- icons --------------------------------------------------------------------------------
    static (string Glyph, float Hue) ItemGlyph(string id, string name, int type, int index)
    {
        if (id.StartsWith("item_yu_"))
        {
            string g = name.Contains('龟') ? "🐢" : name.Contains('蛟') || name.Contains('龙') ? "🐉" : name.Contains('鳗') || name.Contains('鳝') ? "🐍"
                : name.Contains('鲲') ? "🐋" : name.Contains("河豚") ? "🐡" : name.Contains('鲤') || name.Contains("凤尾") || name.Contains("锦") ? "🐠" : "🐟";
            return (g, g == "🐟" || g == "🐠" ? index * 47 % 360 : 0);
        }
        var fixedGlyphs = new Dictionary<string, string>
        {
            ["item_ziyuan_lingshi"] = "💎", ["item_xianwuling"] = "🎫", ["item_guanggaoquan"] = "🎟", ["item_gongfa_xinde"] = "💡",
            ["item_danyao_danpo"] = "🔮", ["item_danyao_tilidan"] = "💊", ["item_danyao_yanshou"] = "🍑", ["item_danyao_yanshou_2"] = "🍑",
            ["item_baotu_suipian_1"] = "🧩", ["item_cailiao_1"] = "🪨", ["item_cailiao_3"] = "🎋", ["item_cailiao_2"] = "🪵", ["item_cailiao_4"] = "🧵",
            ["item_xianyu"] = "💠", ["item_lingtianbi"] = "🪙", ["item_lingtianjingyan"] = "⭐", ["item_xianyouling"] = "🤝", ["item_renwu_guike"] = "⚱",
            ["item_ship_3"] = "📐", ["item_qiyun_fu"] = "🧧", ["item_bag_1"] = "👝", ["item_bag_2"] = "👛", ["item_bag_3"] = "💼", ["item_bag_4"] = "🎒",
            ["item_libao_xinshou"] = "🎁", ["item_libao_cailiao"] = "🧰", ["item_baotu_1"] = "🗺", ["item_baotu_2"] = "🗺",
            ["item_fabao_wjd_renjie"] = "📦", ["item_fabao_wjd_lingjie"] = "📦",
        };
        if (fixedGlyphs.TryGetValue(id, out var f)) return (f, id.EndsWith("_2") && id.Contains("yanshou") ? 200 : id == "item_baotu_2" ? 140 : id.EndsWith("lingjie") ? 200 : 0);
        if (id.StartsWith("item_danyao_")) return ("🧪", index * 53 % 360);
        if (id.StartsWith("item_book_suipian_")) return ("📄", index * 61 % 360);
        if (id.StartsWith("item_book_")) return (new[] { "📕", "📗", "📘", "📙" }[index % 4], index / 4 * 90);
        if (id.StartsWith("item_fabao_"))
        {
            var relic = new Dictionary<string, string>
            {
                ["青铜古镜"] = "🪞", ["玄铁飞剑"] = "🗡", ["紫金葫芦"] = "🏺", ["八卦阵盘"] = "☯", ["碧玉如意"] = "🪄", ["乾坤袋"] = "👝",
                ["昆仑镜"] = "🪞", ["斩仙飞刀"] = "🔪", ["定海神珠"] = "🔮", ["混元金斗"] = "🏆", ["九龙神火罩"] = "🔔", ["太极图"] = "☯",
            };
            return (relic.GetValueOrDefault(name, "🏺"), id.Contains("lingjie") ? 160 : 0);
        }
        var field = new Dictionary<string, string>
        {
            ["核桃"] = "🌰", ["桃苗"] = "🌱", ["桃子"] = "🍑", ["灵桃"] = "🍑", ["蟠桃"] = "🍑", ["仙桃"] = "🍑",
            ["草籽"] = "🌾", ["灵草"] = "🌿", ["灵芝"] = "🍄", ["人参"] = "🥕", ["雪莲"] = "🪷", ["九叶灵芝"] = "🍀",
            ["碎石"] = "🪨", ["铁矿"] = "⛏", ["铜锭"] = "🥉", ["银锭"] = "🥈", ["金锭"] = "🥇", ["灵晶"] = "💎",
            ["桃树苗"] = "🌱", ["桃树"] = "🌳", ["老桃树"] = "🌲", ["小药圃"] = "🪴", ["药圃"] = "🌻", ["灵药园"] = "🏡",
            ["小矿脉"] = "⛰", ["矿脉"] = "🏔", ["灵矿脉"] = "🌋", ["露珠"] = "💧", ["晨露"] = "💦", ["甘露"] = "🌧",
            ["灵田宝箱"] = "🎁", ["灵田大宝箱"] = "🧰",
        };
        if (field.TryGetValue(name, out var fg)) return (fg, name switch { "灵桃" => 300, "蟠桃" => 40, "仙桃" => 250, "桃树苗" => 300, _ => 0 });
        return ("", 0);
    }

    void Icons()
    {
        int i = 0;
        foreach (var r in Table("item_list"))
        {
            i++;
            var (g, hue) = ItemGlyph(r["id"], r["name"], int.Parse(r["type"]), i);
            Glyph(r["pic"], g, hue, r["name"], 128, int.Parse(r["quality"]));
        }
        int k = 0;
        foreach (var r in Table("field_item"))
        {
            var (g, hue) = ItemGlyph(r["id"], r["name"], 0, k++);
            Glyph(r["pic"], g, hue, r["name"], 128, int.Parse(r["level"]));
        }
        int b = 0;
        foreach (var r in Table("book"))
        {
            var (g, hue) = ItemGlyph(r["item_id"], r["name"], 4, b);
            // the book screen's picture matches the book item
            var item = Table("item_list").Select((x, n) => (x, n)).First(x => x.x["id"] == r["item_id"]);
            (g, hue) = ItemGlyph(item.x["id"], item.x["name"], 4, item.n + 1);
            Glyph("icon/" + r["icon"], g, hue, r["name"], 128, 3);
            b++;
        }
        Glyph("icon/buff_1", "🔥", 0, "灼烧", 64, 5);
        Glyph("icon/buff_2", "🛡", 0, "护体", 64, 2);
    }

    void Monsters()
    {
        var glyphs = new Dictionary<string, (string, float)>
        {
            ["m_shuigui"] = ("👻", 180), ["m_yujing"] = ("🐟", 150), ["m_wayao"] = ("🐸", 0), ["m_xiabing"] = ("🦐", 0), ["m_xiejiang"] = ("🦀", 0),
            ["m_guichengxiang"] = ("🐢", 0), ["m_sheyao"] = ("🐍", 0), ["m_heiyuguai"] = ("🐟", 250), ["m_shuiyuan"] = ("🐒", 0), ["m_jiaolong"] = ("🐉", 0),
            ["m_wuyao"] = ("🌫", 0), ["m_bingpo"] = ("⛄", 0), ["m_leishou"] = ("🐯", 200), ["m_huoling"] = ("🔥", 0), ["m_youhun"] = ("💀", 0),
            ["m_shimo"] = ("🗿", 0), ["m_shuyao"] = ("🌳", 300), ["m_jiaoren"] = ("🧜", 0), ["m_jiutoushe"] = ("🐲", 120), ["m_kunpeng"] = ("🦅", 0),
        };
        foreach (var r in Table("monster_template"))
        {
            var key = Path.GetFileName(r["pic"]);
            var (g, h) = glyphs.GetValueOrDefault(key, ("👹", 0f));
            Glyph(r["pic"], g, h, r["name"], 256, -1);
        }
    }

    void Pond()
    {
        var glyphs = new Dictionary<string, string> { ["npc_yufu"] = "🧓", ["npc_tongzi"] = "🧒", ["npc_xianzi"] = "🧚", ["npc_daoren"] = "🧙" };
        foreach (var r in Table("pond_npc"))
        {
            var g = glyphs.GetValueOrDefault(r["id"], "🧑");
            // two frames of a gentle step: upright, then squashed a little
            Save(r["pic"] + "_1", Draw(192, 192, c => EmojiAt(c, g, 96, 100, 150, 0, 1f)), r["name"]);
            Save(r["pic"] + "_2", Draw(192, 192, c => EmojiAt(c, g, 96, 106, 150, 0, 0.93f)), r["name"]);
        }
    }

    void Skins()
    {
        var heads = new Dictionary<string, string> { ["少年"] = "👦", ["少女"] = "👧", ["书生"] = "🧑", ["侠客"] = "🥷", ["道姑"] = "👩", ["剑仙"] = "🧝", ["狐仙"] = "🦊", ["龙女"] = "🐲" };
        int n = 0;
        foreach (var r in Table("skin"))
        {
            n++;
            int type = int.Parse(r["type"]);
            string name = r["name"];
            switch (type)
            {
                case 1:
                    foreach (var pic in new[] { r["pic_boy"], r["pic_girl"] }.Distinct())
                        Save(pic, Draw(128, 128, c =>
                        {
                            using var bg = new SKPaint { IsAntialias = true, Color = new SKColor(0xF3, 0xE6, 0xC8) };
                            c.DrawCircle(64, 64, 62, bg);
                            EmojiAt(c, heads.GetValueOrDefault(name, "🙂"), 64, 66, 100, 0, 1f);
                        }), name);
                    break;
                case 2:
                    if (r["pic_boy"].Length > 0) Save(r["pic_boy"], Draw(128, 128, c => Ring(c, Quality[Math.Min(6, n % 7 + 2)])), name);
                    break;
                case 3:
                    Save(r["pic_boy"], Draw(128, 128, c => EmojiAt(c, new[] { "👕", "🥋", "👘" }[n % 3], 64, 66, 100, n * 40, 1f)), name);
                    Save(r["pic_girl"], Draw(128, 128, c => EmojiAt(c, new[] { "👗", "👚", "👘" }[n % 3], 64, 66, 100, n * 40, 1f)), name);
                    break;
                case 4:
                    Save(r["pic_boy"], Draw(128, 128, c => EmojiAt(c, "🎣", 64, 66, 100, n * 70, 1f)), name);
                    break;
                case 5:
                    var ship = name switch { "小木舟" => "🛶", "乌篷船" => "🚣", "飞舟" => "🛸", _ => "🚢" };
                    Save(r["pic_boy"], Draw(128, 128, c => EmojiAt(c, ship, 64, 66, 100, 0, 1f)), name);
                    break;
            }
        }
    }

    // ---- lakes --------------------------------------------------------------------------------
    const int W = 750, H = 1624, Horizon = 700;

    void Maps()
    {
        int i = 0;
        foreach (var r in Table("map"))
        {
            var layers = r["background"].Split(',');
            float hue = (i * 29 + (r["group_id"] == "2" ? 180 : 0)) % 360;
            bool dusk = r["id"].Contains("baotu");
            var rnd = new Random(1000 + i);
            Save("map/" + layers[0], Draw(W, H, c => SkyAndLake(c, hue, dusk, rnd)), r["name"] + " 天与湖");
            for (int l = 1; l <= 4; l++)
            {
                int layer = l;
                Save("map/" + layers[l], Draw(W, H, c => Hills(c, hue, layer, new Random(i * 10 + layer))), r["name"] + " 山" + l);
            }
            i++;
        }
    }

    static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s, v, a);

    static void SkyAndLake(SKCanvas c, float hue, bool dusk, Random rnd)
    {
        using var sky = new SKPaint();
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Horizon),
            dusk ? [Hsv(280, 60, 45), Hsv(20, 55, 95)] : [Hsv(hue + 200, 55, 80), Hsv(hue + 190, 18, 98)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, Horizon, sky);
        using var sun = new SKPaint { IsAntialias = true, Color = dusk ? new SKColor(255, 170, 90, 200) : new SKColor(255, 250, 225, 190) };
        c.DrawCircle(560, 300, 70, sun);
        using var cloud = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 120) };
        for (int k = 0; k < 6; k++)
        {
            float x = rnd.Next(0, W), y = rnd.Next(80, Horizon - 260);
            for (int b = 0; b < 4; b++) c.DrawOval(x + b * 38, y + (b % 2) * 10, 60, 24, cloud);
        }
        using var lake = new SKPaint();
        lake.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Horizon), new SKPoint(0, H),
            dusk ? [Hsv(300, 40, 60), Hsv(260, 70, 25)] : [Hsv(hue + 180, 35, 88), Hsv(hue + 210, 75, 35)], SKShaderTileMode.Clamp);
        c.DrawRect(0, Horizon, W, H - Horizon, lake);
        using var wave = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 46), StrokeWidth = 3, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        for (int k = 0; k < 40; k++)
        {
            float y = Horizon + 20 + (float)Math.Pow(rnd.NextDouble(), 1.6) * (H - Horizon - 40);
            float x = rnd.Next(-40, W), len = 20 + (y - Horizon) / 12;
            c.DrawLine(x, y, x + len, y, wave);
        }
    }

    static void Hills(SKCanvas c, float hue, int layer, Random rnd)
    {
        // layer 1 is the farthest: highest, palest; layer 4 the nearest bank
        float baseY = Horizon - 200 + layer * 45, amp = 150 - layer * 25;
        float v = 0.78f - layer * 0.13f;
        var col = Hsv(hue + 150 - layer * 12, 28 + layer * 8, v * 100);
        using var path = new SKPath();
        path.MoveTo(0, Horizon + (layer == 4 ? 40 : 0));
        double p1 = rnd.NextDouble() * 6, p2 = rnd.NextDouble() * 6, f1 = 0.006 + layer * 0.002, f2 = 0.017 + layer * 0.004;
        for (int x = 0; x <= W; x += 6)
        {
            double y = baseY - amp * (0.55 * Math.Sin(x * f1 + p1) + 0.3 * Math.Sin(x * f2 + p2) + 0.45);
            if (layer == 4) y = Horizon - 30 - 40 * (0.5 + 0.5 * Math.Sin(x * 0.02 + p1)) * (x < 220 || x > 560 ? 1 : 0.15);
            path.LineTo(x, (float)y);
        }
        path.LineTo(W, Horizon + (layer == 4 ? 40 : 0));
        path.Close();
        using var fill = new SKPaint { IsAntialias = true, Color = col };
        c.DrawPath(path, fill);
        if (layer == 3)
        {
            // a pagoda on the middle hills
            using var roof = new SKPaint { IsAntialias = true, Color = Hsv(hue + 20, 30, 30) };
            float px = 120 + rnd.Next(0, 480), py = baseY - 40;
            for (int s = 0; s < 4; s++)
            {
                float w = 46 - s * 9, y = py - s * 26;
                c.DrawRect(px - w / 3, y - 16, w * 2 / 3, 16, roof);
                using var t = new SKPath(); t.MoveTo(px - w, y - 14); t.LineTo(px + w, y - 14); t.LineTo(px, y - 30); t.Close();
                c.DrawPath(t, roof);
            }
        }
        if (layer == 4)
        {
            using var reed = new SKPaint { IsAntialias = true, Color = Hsv(hue + 100, 50, 35), StrokeWidth = 3, Style = SKPaintStyle.Stroke };
            for (int k = 0; k < 30; k++) { float x = rnd.Next(0, 200) + (k % 2) * 560; c.DrawLine(x, Horizon + 10, x + rnd.Next(-8, 8), Horizon - 40 - rnd.Next(0, 50), reed); }
        }
    }

    // ---- effects, frames, panels ----------------------------------------------------------------
    void Effects()
    {
        for (int q = 1; q <= 6; q++)
        {
            var col = Quality[q];
            Save($"Textures/Prop/T_PropEffect_{q}", Draw(256, 256, c =>
            {
                using var glow = new SKPaint { IsAntialias = true };
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128, [col.WithAlpha(220), col.WithAlpha(90), col.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
                c.DrawCircle(128, 128, 128, glow);
                using var ray = new SKPaint { IsAntialias = true, Color = col.WithAlpha(70) };
                for (int k = 0; k < 12; k++)
                {
                    c.Save(); c.RotateDegrees(k * 30, 128, 128);
                    using var t = new SKPath(); t.MoveTo(128, 128); t.LineTo(120, 0); t.LineTo(136, 0); t.Close(); c.DrawPath(t, ray);
                    c.Restore();
                }
            }), "品质光效" + q);
            Save($"Textures/Flash/flash_{q}", Draw(256, 256, c => Star(c, col, 128, 128, 120, 8)), "钓获闪光" + q);
        }
        for (int q = 0; q <= 7; q++)
        {
            var col = q == 7 ? new SKColor(0x8A, 0x7A, 0x62) : Quality[q];
            Save($"Textures/Frame/frame_{q}", Draw(128, 128, c =>
            {
                var rect = new SKRect(4, 4, 124, 124);
                using var bg = new SKPaint { IsAntialias = true };
                bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 128), q == 7 ? [new SKColor(0xE8, 0xDE, 0xC8), new SKColor(0xD8, 0xCB, 0xB0)] : [col.WithAlpha(90), col.WithAlpha(200)], SKShaderTileMode.Clamp);
                c.DrawRoundRect(rect, 16, 16, bg);
                using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = q == 7 ? col.WithAlpha(160) : col };
                c.DrawRoundRect(rect, 16, 16, border);
            }), q == 7 ? "空格" : "品质框" + q);
        }
        SKColor[] medal = [new(0xF5, 0xC8, 0x2A), new(0xC8, 0xCC, 0xD4), new(0xCD, 0x7F, 0x32)];
        for (int r = 1; r <= 3; r++)
        {
            var col = medal[r - 1];
            int rank = r;
            Save($"Textures/Rank/rank_{r}", Draw(96, 96, c =>
            {
                Star(c, col.WithAlpha(120), 48, 48, 46, 10);
                using var disc = new SKPaint { IsAntialias = true, Color = col };
                c.DrawCircle(48, 48, 32, disc);
                using var edge = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
                c.DrawCircle(48, 48, 28, edge);
                Text(c, rank.ToString(), 48, 62, 40, SKColors.White);
            }), "第" + r + "名");
        }
        for (int k = 1; k <= 3; k++)
        {
            int seed = k;
            Save($"Textures/Relic/crack_{k}", Draw(160, 160, c =>
            {
                var rnd = new Random(seed * 7);
                using var line = new SKPaint { IsAntialias = true, Color = new SKColor(40, 28, 20, 230), StrokeWidth = 5, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
                for (int b = 0; b < 3; b++)
                {
                    using var p = new SKPath(); float x = 80, y = 80; p.MoveTo(x, y);
                    double a = b * 2.1 + rnd.NextDouble();
                    for (int s = 0; s < 5; s++) { a += rnd.NextDouble() - 0.5; x += (float)(Math.Cos(a) * 16); y += (float)(Math.Sin(a) * 16); p.LineTo(x, y); }
                    c.DrawPath(p, line);
                    line.StrokeWidth = Math.Max(2, line.StrokeWidth - 1);
                }
            }), "裂痕" + k);
        }
    }

    void Ui()
    {
        (string Name, SKColor Top, SKColor Bottom, SKColor Edge)[] buttons =
        [
            ("button_yellow", new(0xFF, 0xD8, 0x6A), new(0xF0, 0xA8, 0x2C), new(0xB0, 0x6A, 0x10)),
            ("button_blue", new(0x7C, 0xC4, 0xFF), new(0x34, 0x8A, 0xE8), new(0x1C, 0x52, 0x9C)),
            ("button_green", new(0x8C, 0xE0, 0x7A), new(0x3C, 0xB0, 0x4A), new(0x22, 0x70, 0x2C)),
            ("button_grey", new(0xD8, 0xD8, 0xD8), new(0xA0, 0xA0, 0xA0), new(0x6C, 0x6C, 0x6C)),
        ];
        foreach (var b in buttons)
            Save("Textures/UI/" + b.Name, Draw(96, 64, c =>
            {
                var r = new SKRect(2, 2, 94, 62);
                using var fill = new SKPaint { IsAntialias = true };
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 64), [b.Top, b.Bottom], SKShaderTileMode.Clamp);
                c.DrawRoundRect(r, 20, 20, fill);
                using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = b.Edge };
                c.DrawRoundRect(r, 20, 20, edge);
            }), b.Name);
        Save("Textures/UI/panel", Draw(128, 128, c =>
        {
            var r = new SKRect(3, 3, 125, 125);
            using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xFB, 0xF3, 0xE2) };
            c.DrawRoundRect(r, 28, 28, fill);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(0xB9, 0x8B, 0x4E) };
            c.DrawRoundRect(r, 28, 28, edge);
        }), "面板");
        Save("Textures/UI/panel_title", Draw(256, 72, c =>
        {
            using var fill = new SKPaint { IsAntialias = true };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 72), [new SKColor(0xC8, 0x4B, 0x31), new SKColor(0x8E, 0x2A, 0x1C)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(2, 2, 254, 70), 20, 20, fill);
        }), "标题栏");
        Save("Textures/UI/bar_bg", Draw(64, 24, c => { using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0x4A, 0x3A, 0x2A, 200) }; c.DrawRoundRect(new SKRect(0, 0, 64, 24), 12, 12, p); }), "进度条底");
        Save("Textures/UI/bar_fill", Draw(64, 24, c =>
        {
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 24), [new SKColor(0x9C, 0xF0, 0x6A), new SKColor(0x3C, 0xB0, 0x30)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(2, 2, 62, 22), 10, 10, p);
        }), "进度条");
        Save("Textures/UI/red_dot", Draw(32, 32, c => { using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0xF0, 0x34, 0x2C) }; c.DrawCircle(16, 16, 14, p); }), "红点");
    }


    // ---- figure layers and animation frames ----------------------------------------------------
    /// <summary>Layers of the character figure by skin name (bodies, rods, the fish on the line) and the lake's fish.</summary>
    void Figures()
    {
        // the character figure draws each skin as a layer "figure/<skin>", 160 x 240, bottom-centre on the fisher
        // one whole-body glyph per outfit and gender, untinted: a hue shift would recolour the skin as well as the clothes
        string[] boyBodies = ["🧍", "🚶", "🧘", "🏃", "🕺"];
        string[] girlBodies = ["💃", "🧚", "🧘", "🧜", "🏃"];
        var outfits = Table("skin").Where(r => r["type"] == "3").ToList();
        for (int k = 0; k < outfits.Count; k++)
        {
            var outfit = outfits[k];
            if (outfit["lumo_boy"].Length > 0)
                Save("figure/" + outfit["lumo_boy"], Draw(160, 240, c => EmojiAt(c, boyBodies[k % boyBodies.Length], 70, 150, 170, 0, 1f)), outfit["name"]);
            if (outfit["lumo_girl"].Length > 0)
                Save("figure/" + outfit["lumo_girl"], Draw(160, 240, c => EmojiAt(c, girlBodies[k % girlBodies.Length], 70, 150, 170, 0, 1f)), outfit["name"]);
        }
        int r = 0;
        foreach (var rod in Table("skin").Where(x => x["type"] == "4" && x["lumo_boy"].Length > 0))
        {
            var col = Hsv(30 + r++ * 70, 60, 70);
            Save("figure/" + rod["lumo_boy"], Draw(160, 240, c =>
            {
                // held at the hand, tip up and out over the water
                using var pole = new SKPaint { IsAntialias = true, Color = col, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
                c.DrawLine(70, 170, 156, 8, pole);
                using var reel = new SKPaint { IsAntialias = true, Color = new SKColor(0x50, 0x50, 0x58) };
                c.DrawCircle(80, 152, 7, reel);
            }), rod["name"]);
        }
        Save("figure/heiyu", Draw(160, 240, c => EmojiAt(c, "🐟", 140, 40, 40, 200, 1f)), "黑鱼");
        Save("figure/jinyu", Draw(160, 240, c => EmojiAt(c, "🐠", 140, 40, 40, 0, 1f)), "金鱼");
        string[] kun = ["🐋", "🐳", "🐉"];
        for (int i = 0; i < kun.Length; i++) { int n = i; Save($"Textures/Fish/kun_{i + 1}", Draw(256, 256, c => EmojiAt(c, kun[n], 128, 128, 240, n == 1 ? 0 : 180, 1f)), "鲲" + (i + 1)); }
        for (int i = 1; i <= 3; i++)
        {
            int n = i;
            Save($"Textures/Fish/fish_{i}", Draw(128, 64, c =>
            {
                using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(10, 30, 50, 110) };
                c.DrawOval(58, 32, 36 + 6 * n, 14 + 2 * n, shadow);
                using var tail = new SKPath(); tail.MoveTo(96 + 6 * n, 32); tail.LineTo(124, 14); tail.LineTo(124, 50); tail.Close();
                c.DrawPath(tail, shadow);
            }), "鱼影" + i);
        }
        Save("Textures/Fishing/hook", Draw(48, 64, c =>
        {
            using var hook = new SKPaint { IsAntialias = true, Color = new SKColor(0xC0, 0xC4, 0xCC), StrokeWidth = 5, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            using var path = new SKPath(); path.MoveTo(24, 4); path.LineTo(24, 44); path.ArcTo(new SKRect(8, 32, 32, 56), 0, 160, false);
            c.DrawPath(path, hook);
        }), "鱼钩");
        Save("Textures/Fishing/bobber", Draw(48, 64, c =>
        {
            using var red = new SKPaint { IsAntialias = true, Color = new SKColor(0xE8, 0x3C, 0x3C) };
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawOval(24, 40, 14, 18, white); c.DrawRect(10, 22, 28, 18, white); c.DrawOval(24, 22, 14, 16, red);
        }), "浮漂");
    }

    /// <summary>Frame-by-frame clips: one set per battle skill, the appraisal smoke and the rod pull.</summary>
    void Frames()
    {
        int si = 0;
        foreach (var sk in Table("skill"))
        {
            si++;
            var col = Hsv(si * 67 + 10, 70, 100);
            bool heal = float.Parse(sk["cure_ratio"], CultureInfo.InvariantCulture) > 0;
            for (int f = 0; f < 8; f++)
            {
                float t = f / 7f;
                Save($"Textures/Effect/skill_{si}_{f}", Draw(256, 256, c =>
                {
                    using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14 * (1 - t) + 2, Color = col.WithAlpha((byte)(255 * (1 - t * 0.9f))) };
                    if (heal) { c.DrawCircle(128, 128, 30 + 90 * t, p); Star(c, col.WithAlpha((byte)(200 * (1 - t))), 128, 128 - 60 * t, 40, 4); }
                    else
                    {
                        c.Save(); c.RotateDegrees(-35, 128, 128);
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
                var rnd = new Random(3);
                using var puff = new SKPaint { IsAntialias = true, Color = new SKColor(235, 235, 240, (byte)(200 * (1 - t))) };
                for (int b = 0; b < 9; b++)
                {
                    double a = b * Math.PI * 2 / 9 + rnd.NextDouble() * 0.3;
                    float d = 20 + 80 * t;
                    c.DrawCircle(128 + (float)Math.Cos(a) * d, 128 + (float)Math.Sin(a) * d, 26 + 22 * t, puff);
                }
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
                    float x = 96 + (b - 3) * (14 + 18 * t), y = 110 - 70 * MathF.Sin(MathF.PI * Math.Min(1, t + 0.2f)) * (1 - MathF.Abs(b - 3) / 4f);
                    c.DrawOval(x, y, 6, 10, drop);
                }
            }), "水花" + f);
        }
    }

    // ---- drawing helpers ------------------------------------------------------------------------
    static SKBitmap Draw(int w, int h, Action<SKCanvas> paint)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        paint(c);
        return bmp;
    }

    void Glyph(string path, string glyph, float hue, string label, int size, int quality)
    {
        if (path.Length == 0 || Written.Any(w => w.Path == path)) return;
        Save(path, Draw(size, size, c =>
        {
            if (glyph.Length > 0 && EmojiAt(c, glyph, size / 2f, size * 0.52f, size * 0.8f, hue, 1f)) return;
            // no glyph: a coloured disc with the name's first character
            using var disc = new SKPaint { IsAntialias = true, Color = Quality[Math.Clamp(quality, 0, 6)] };
            c.DrawCircle(size / 2f, size / 2f, size * 0.45f, disc);
            Text(c, label[..1], size / 2f, size * 0.66f, size * 0.5f, SKColors.White);
        }), label);
    }

    /// <summary>Draws one emoji centred at (cx, cy), tinted by a hue rotation; false when the font has no such glyph.</summary>
    bool EmojiAt(SKCanvas c, string glyph, float cx, float cy, float size, float hue, float squash)
    {
        using var font = new SKFont(emoji, 109);
        var ids = font.GetGlyphs(glyph);
        if (ids.Length == 0 || ids.Any(g => g == 0)) return false;
        float scale = size / 136f;
        using var paint = new SKPaint { IsAntialias = true };
        if (hue != 0) paint.ColorFilter = SKColorFilter.CreateColorMatrix(HueMatrix(hue));
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale, scale * squash);
        font.MeasureText(glyph, out var bounds);
        c.DrawText(glyph, -bounds.MidX, -bounds.MidY, SKTextAlign.Left, font, paint);
        c.Restore();
        return true;
    }

    void Text(SKCanvas c, string text, float x, float y, float size, SKColor color)
    {
        // the CJK font has no Latin letters or digits: draw each run in the font that has it
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        using var cn = new SKFont(cjk, size);
        using var en = new SKFont(latin, size);
        float width = text.Sum(ch => (ch < 128 ? en : cn).MeasureText(ch.ToString()));
        float at = x - width / 2;
        foreach (var ch in text)
        {
            var f = ch < 128 ? en : cn;
            c.DrawText(ch.ToString(), at, y, SKTextAlign.Left, f, paint);
            at += f.MeasureText(ch.ToString());
        }
    }

    static void Ring(SKCanvas c, SKColor col)
    {
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        ring.Shader = SKShader.CreateSweepGradient(new SKPoint(64, 64), [col, SKColors.White, col, col.WithAlpha(180), col]);
        c.DrawCircle(64, 64, 58, ring);
        using var gem = new SKPaint { IsAntialias = true, Color = col };
        foreach (var a in new[] { -90, 30, 150 }) c.DrawCircle(64 + 58 * MathF.Cos(a * MathF.PI / 180), 64 + 58 * MathF.Sin(a * MathF.PI / 180), 9, gem);
    }

    static void Star(SKCanvas c, SKColor col, float cx, float cy, float r, int points)
    {
        using var p = new SKPath();
        for (int k = 0; k < points * 2; k++)
        {
            float rr = k % 2 == 0 ? r : r * 0.38f, a = MathF.PI * k / points - MathF.PI / 2;
            if (k == 0) p.MoveTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a)); else p.LineTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        p.Close();
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [SKColors.White, col, col.WithAlpha(0)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        c.DrawPath(p, paint);
    }

    static float[] HueMatrix(float degrees)
    {
        double a = degrees * Math.PI / 180, cos = Math.Cos(a), sin = Math.Sin(a);
        float lr = 0.213f, lg = 0.715f, lb = 0.072f;
        return
        [
            (float)(lr + cos * (1 - lr) + sin * -lr), (float)(lg + cos * -lg + sin * -lg), (float)(lb + cos * -lb + sin * (1 - lb)), 0, 0,
            (float)(lr + cos * -lr + sin * 0.143), (float)(lg + cos * (1 - lg) + sin * 0.140), (float)(lb + cos * -lb + sin * -0.283), 0, 0,
            (float)(lr + cos * -lr + sin * -(1 - lr)), (float)(lg + cos * -lg + sin * lg), (float)(lb + cos * (1 - lb) + sin * lb), 0, 0,
            0, 0, 0, 1, 0,
        ];
    }

    void Save(string path, SKBitmap bmp, string label)
    {
        using (bmp)
        {
            var file = Path.Combine(assets, path + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var img = SKImage.FromBitmap(bmp);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
            Written.Add((path, label));
        }
    }

    /// <summary>A grid of the icons with their names, to look at; not shipped.</summary>
    public void Sheet(string outFile)
    {
        var icons = Written.Where(w => w.Path.StartsWith("icon/") || w.Path.StartsWith("Textures/Monster") || w.Path.StartsWith("Textures/Frame")).ToList();
        int cols = 12, cell = 96, rows = (icons.Count + cols - 1) / cols;
        using var bmp = Draw(cols * cell, rows * (cell + 22), c =>
        {
            c.Clear(new SKColor(0x30, 0x2A, 0x26));
            for (int k = 0; k < icons.Count; k++)
            {
                using var img = SKBitmap.Decode(Path.Combine(assets, icons[k].Path + ".png"));
                float x = k % cols * cell, y = k / cols * (cell + 22);
                c.DrawBitmap(img, new SKRect(x + 8, y + 4, x + cell - 8, y + cell - 12));
                Text(c, icons[k].Label.Length > 5 ? icons[k].Label[..5] : icons[k].Label, x + cell / 2f, y + cell + 6, 15, SKColors.White);
            }
        });
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(outFile, data.ToArray());
    }
}
