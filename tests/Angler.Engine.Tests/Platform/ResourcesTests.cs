/*
 * Tests the Resources loader on a temporary assets folder: caching, placeholders, prefetching,
 * decoded copies, async loads, text assets and templates. Resources and Log are static, so the
 * constructor points them at this test's folder and Dispose undoes that. Synchronous tests call
 * Load directly; async ones run frames of the headless host, because waiters are answered there.
 * Warnings collected from the log show whether a problem was reported, and how often.
 */
using Angler.Engine.Platform;

namespace Angler.Engine.Tests.Platform;

public sealed class ResourcesTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly string _assets;
    readonly List<string> _warnings = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the host is already up when the
    /// constructor resets Resources.
    /// </summary>
    readonly GameHost _host = GameHost.StartHeadless();

    public ResourcesTests()
    {
        _assets = _temp.File("assets");
        AssetFixtures.WritePng(Path.Combine(_assets, "icon", "lingshi.png"), 4, 2, 10, 20, 30);
        Resources.Reset();
        Resources.Root = _assets;
        Log.Written += OnLog;
    }

    /// <summary>
    /// Keeps lines of every level but Info, so an empty list also rules out errors.
    /// </summary>
    void OnLog(LogLevel level, string line) { if (level != LogLevel.Info) _warnings.Add(line); }

    public void Dispose()
    {
        Log.Written -= OnLog;
        // The root points into the folder deleted below, so it is dropped too. The plain Reset
        // used within tests keeps it.
        Resources.Reset(forgetRoot: true);
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void A_picture_loads_with_its_size_and_pixels_and_is_kept_for_the_run()
    {
        var sprite = Resources.Load<Sprite>("icon/lingshi")!;

        Assert.Equal((4, 2, false), (sprite.Texture.Width, sprite.Texture.Height, sprite.Texture.IsPlaceholder));
        // The first four bytes are one pixel in red, green, blue, alpha order; the fixture gave no
        // alpha, so 255 is expected.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, sprite.Texture.Pixels![..4]);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Same(sprite, Resources.Load<Sprite>("icon/lingshi"));
        // A sprite and a texture asked for by the same path share one Texture.
        Assert.Same(sprite.Texture, Resources.Load<Texture>("icon/lingshi"));
    }

    [Fact]
    public void A_prefetched_picture_is_read_from_its_decoded_copy_next_time_unless_the_copy_is_stale_or_damaged()
    {
        var copies = _temp.File("copies");
        // This setting is static, so the finally block clears it even when an assertion fails.
        Resources.PictureCopies = copies;
        try
        {
            var file = Path.Combine(_assets, "map", "sky.png");
            // 3 x 2 with a transparent right column: the copy keeps the painted part and the opaque rectangle too.
            var rgba = new byte[3 * 2 * 4];
            // A row is 3 * 4 = 12 bytes. In row i, byte i * 12 is the red of column 0 and i * 12 +
            // 3 its alpha; + 4 and + 7 are the same for column 1. Column 2 stays at zero, which is
            // transparent.
            for (int i = 0; i < 2; i++) { rgba[i * 12] = 50; rgba[i * 12 + 3] = 255; rgba[i * 12 + 4] = 60; rgba[i * 12 + 7] = 255; }
            AssetFixtures.WritePng(file, 3, 2, rgba);
            // Reset drops the cached texture; without it the second Load would return the first
            // object and never touch a file.
            Texture Load()
            {
                Resources.Reset();
                Resources.Prefetch(["map/sky"]);
                return Resources.Load<Texture>("map/sky")!;
            }

            var first = Load();
            var copy = Assert.Single(Directory.GetFiles(copies));
            // The copy is read in place of the picture: a file of the same length and time that is no picture at all.
            var stamp = File.GetLastWriteTimeUtc(file);
            File.WriteAllBytes(file, new byte[new FileInfo(file).Length]);
            // With length and time unchanged the copy still counts as current. The file now holds
            // zeros, so equal pixels can only come from the copy.
            File.SetLastWriteTimeUtc(file, stamp);
            var second = Load();
            Assert.Equal((first.PixelRect, first.OpaqueRect), (second.PixelRect, second.OpaqueRect));
            Assert.Equal(first.Pixels!.ToArray(), second.Pixels!.ToArray());

            // A new picture (another length or time) is decoded, not taken from the stale copy.
            AssetFixtures.WritePng(file, 3, 2, 1, 2, 3);
            var changed = Load();
            Assert.True(changed.IsOpaque);
            Assert.Equal(new byte[] { 1, 2, 3, 255 }, changed.Pixels![..4]);

            // A damaged copy is passed over and written anew.
            var kept = File.ReadAllBytes(copy);
            // Flipping the last byte leaves the length as it was, so the damage has to be noticed
            // from the content.
            kept[^1] ^= 0xff;
            File.WriteAllBytes(copy, kept);
            Assert.Equal(new byte[] { 1, 2, 3, 255 }, Load().Pixels![..4]);
            Assert.NotEqual(kept, File.ReadAllBytes(copy));
            // The second kind of damage is a copy cut off after 10 bytes.
            File.WriteAllBytes(copy, kept[..10]);
            Assert.Equal(new byte[] { 1, 2, 3, 255 }, Load().Pixels![..4]);
            // Stale and damaged copies are replaced without a warning, since the picture itself
            // still loads.
            Assert.Empty(_warnings);
        }
        finally { Resources.PictureCopies = null; }
    }

    [Fact]
    public void A_picture_decoded_ahead_of_the_host_is_taken_from_that_decode_once_the_host_starts()
    {
        var copies = _temp.File("copies");
        Resources.PictureCopies = copies;
        try
        {
            Resources.Prefetch(["icon/lingshi"]);
            // The decode has written its copy when it is done.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // GetFiles throws on a missing folder, so its existence is tested first.
            while (!Directory.Exists(copies) || Directory.GetFiles(copies, "*.rgba").Length == 0)
            {
                Assert.True(clock.Elapsed.TotalSeconds < 10, "the picture was never decoded");
                Thread.Sleep(5);
            }
            // Otherwise the later load could be served from the copy and the test would prove
            // nothing about the decode.
            Directory.Delete(copies, recursive: true);
            // A new host, then a file that no longer reads: only the decode begun before can give the picture.
            Resources.Reset();
            File.WriteAllBytes(Path.Combine(_assets, "icon", "lingshi.png"), [1, 2, 3]);

            var texture = Resources.Load<Texture>("icon/lingshi")!;
            // This needs Reset to keep a decode that has already begun, even though it drops
            // loaded assets.
            Assert.False(texture.IsPlaceholder);
            Assert.Equal(new byte[] { 10, 20, 30, 255 }, texture.Pixels![..4]);
        }
        finally { Resources.PictureCopies = null; }
    }

    [Fact]
    public void A_picture_keeps_only_its_painted_part_and_reads_it_again_once_let_go()
    {
        // 6 x 5, transparent but for one opaque pixel at (2, 1) and a faint one at (3, 3).
        var rgba = new byte[6 * 5 * 4];
        // A pixel starts at (y * 6 + x) * 4, so (2, 1) has its red at byte 32 and its alpha at 35.
        rgba[(1 * 6 + 2) * 4] = 200; rgba[(1 * 6 + 2) * 4 + 3] = 255;
        // An alpha of 1 is enough to count as painted and stretches the kept rectangle to (3, 3).
        rgba[(3 * 6 + 3) * 4 + 3] = 1;
        AssetFixtures.WritePng(Path.Combine(_assets, "map", "hill.png"), 6, 5, rgba);

        var texture = Resources.Load<Texture>("map/hill")!;
        // The painted rectangle and a pixel of transparent border round it, where the picture has room.
        Assert.Equal((6, 5), (texture.Width, texture.Height));
        // Painted columns are 2 to 3 and rows 1 to 3. One pixel of border gives columns 1 to 4 and
        // rows 0 to 4; right and bottom are exclusive, hence 5 and 5.
        Assert.Equal(System.Drawing.Rectangle.FromLTRB(1, 0, 5, 5), texture.PixelRect);
        Assert.False(texture.IsOpaque);
        var kept = texture.Pixels!.ToArray();
        // 80 bytes are kept in place of the 120 of the whole picture.
        Assert.Equal(4 * 5 * 4, kept.Length);
        Assert.Equal(new byte[] { 200, 0, 0, 255 }, kept.AsSpan((1 * 4 + 1) * 4, 4).ToArray()); // (2, 1) is (1, 1) of the part

        Assert.True(texture.ReleasePixels());
        // Asked before Pixels is touched, because reading Pixels loads them again.
        Assert.False(texture.HasPixelsInMemory);
        Assert.Equal(kept, texture.Pixels);
        // A picture made in memory cannot be read again, so it keeps its pixels.
        var solid = Texture.Solid(2, 2, Color.White);
        Assert.False(solid.ReleasePixels());
        Assert.True(solid.HasPixelsInMemory && solid.IsOpaque);
    }

    [Fact]
    public void A_picture_with_nothing_painted_is_one_transparent_pixel_and_an_opaque_one_is_kept_whole()
    {
        var empty = Texture.FromPicture(3, 3, new byte[3 * 3 * 4]);
        // One pixel is kept even with nothing painted, so the texture never has an empty pixel
        // array.
        Assert.Equal(new System.Drawing.Rectangle(0, 0, 1, 1), empty.PixelRect);
        Assert.True(empty.OpaqueRect.IsEmpty);

        var full = Enumerable.Repeat((byte)255, 3 * 2 * 4).ToArray();
        var opaque = Texture.FromPicture(3, 2, full);
        // A fully opaque picture keeps the very array it was given, so the caller must not reuse
        // that buffer.
        Assert.Same(full, opaque.Pixels);
        Assert.True(opaque.IsOpaque);
    }

    [Fact]
    public void A_missing_picture_is_a_placeholder_logged_once_and_found_once_the_file_appears()
    {
        var first = Resources.Load<Sprite>("icon/none")!;
        var second = Resources.Load<Sprite>("icon/none")!;

        Assert.True(first.Texture.IsPlaceholder);
        // The placeholder is handed out again for the same path, and the second load adds no
        // warning.
        Assert.Same(first, second);
        Assert.Single(_warnings, w => w.Contains("icon/none"));
        // A placeholder stands in for pictures; a missing sound or text gives null, which callers
        // must handle.
        Assert.Null(Resources.Load<AudioClip>("sound/none"));
        Assert.Null(Resources.Load<TextAsset>("Csv/none"));

        AssetFixtures.WritePng(Path.Combine(_assets, "icon", "none.png"), 1, 1, 1, 2, 3);
        // No Reset is needed: a placeholder must not block a file that turns up later.
        Assert.False(Resources.Load<Sprite>("icon/none")!.Texture.IsPlaceholder);
    }

    [Fact]
    public void A_prefetched_picture_loads_as_it_would_have_and_a_broken_one_is_still_a_placeholder_reported_once()
    {
        // Three bytes are shorter than the PNG signature, so this file can't decode.
        File.WriteAllBytes(Path.Combine(_assets, "icon", "broken.png"), [1, 2, 3]);

        Resources.Prefetch(["icon/lingshi", "icon/broken", "icon/none"]);
        // Prefetch stays silent about the broken and the missing picture; the warning comes when
        // they are loaded.
        Assert.Empty(_warnings);

        var sprite = Resources.Load<Sprite>("icon/lingshi")!;
        Assert.Equal((4, 2, false), (sprite.Texture.Width, sprite.Texture.Height, sprite.Texture.IsPlaceholder));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, sprite.Texture.Pixels![..4]);
        Assert.Same(sprite.Texture, Resources.Load<Texture>("icon/lingshi"));
        Assert.True(Resources.Load<Sprite>("icon/broken")!.Texture.IsPlaceholder);
        Assert.True(Resources.Load<Sprite>("icon/none")!.Texture.IsPlaceholder);
        Assert.Single(_warnings, w => w.Contains("icon/broken"));
        Assert.Single(_warnings, w => w.Contains("icon/none"));
    }

    /// <summary>
    /// From the assets folder, "../x" and "icon/../../x" both lead to the x.png written one level
    /// above it.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("icon/../../x")]
    [InlineData("..\\x")]
    [InlineData("/x")]
    [InlineData("C:/x")]
    public void Paths_that_would_leave_the_assets_folder_are_refused(string path)
    {
        // A real picture just outside the assets folder must stay out of reach.
        AssetFixtures.WritePng(_temp.File("x.png"), 1, 1, 9, 9, 9);
        if (path == "/x") AssetFixtures.WritePng("/tmp/x.png", 1, 1, 9, 9, 9);

        Assert.True(Resources.Load<Sprite>(path)!.Texture.IsPlaceholder);
        Assert.Null(Resources.Load<TextAsset>(path));
        // A merely missing file would give the same placeholder and null, so the warning is what
        // tells a refusal from an absence.
        Assert.Contains(_warnings, w => w.Contains("refused"));
    }

    [Fact]
    public void Async_waiters_of_one_path_are_answered_in_order_in_a_later_frame_and_a_dead_owners_waiter_is_skipped()
    {
        // Each waiter gets an owner on its own node, so one can be destroyed without touching the
        // others.
        var owners = Enumerable.Range(0, 3).Select(i => new Node("owner" + i).AddComponent<AudioChannel>()).ToArray();
        var answers = new List<(int, Sprite?)>();

        Resources.LoadAsync<Sprite>("icon/lingshi", owners[0], s => answers.Add((0, s)));
        Resources.LoadAsync<Sprite>("icon/lingshi", owners[1], s => answers.Add((1, s)));
        Resources.LoadAsync<Sprite>("icon/lingshi", owners[2], s => answers.Add((2, s)));
        // The owner dies after asking but before the frame that answers, so its callback must be
        // dropped.
        Node.DestroyImmediate(owners[1].Node);
        Assert.Empty(answers);

        _host.RunFrames(1);

        Assert.Equal(new[] { 0, 2 }, answers.Select(a => a.Item1));
        // Both waiters get the same sprite, so the shared path is not loaded once per waiter.
        Assert.Same(answers[0].Item2, answers[1].Item2);
        Assert.False(answers[0].Item2!.Texture.IsPlaceholder);

        // Cached now: answered before the call returns.
        Sprite? late = null;
        Resources.LoadAsync<Sprite>("icon/lingshi", null, s => late = s);
        Assert.Same(answers[0].Item2, late);
    }

    [Fact]
    public void An_async_picture_is_decoded_off_the_main_thread_and_a_broken_one_is_still_a_placeholder_reported_once()
    {
        // 256 x 256: its pixels alone are 256 KB, which the main thread would make if it decoded the picture itself.
        AssetFixtures.WritePng(Path.Combine(_assets, "icon", "big.png"), 256, 256, 1, 2, 3);
        File.WriteAllBytes(Path.Combine(_assets, "icon", "broken.png"), [1, 2, 3]);
        // A first load and frame are done up front so that their one-time allocations stay out of
        // the measurement below.
        Resources.LoadAsync<Sprite>("icon/lingshi", null, _ => { });
        _host.RunFrames(1); // the first async load hooks the host's frames

        Sprite? big = null, broken = null;
        // Counts allocations of this thread only; what the pool allocates while decoding does not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Resources.LoadAsync<Sprite>("icon/big", null, s => big = s);
        Resources.LoadAsync<Sprite>("icon/broken", null, s => broken = s);
        Assert.Null(big);
        // A decode the pool has not begun when its load comes due runs on the main thread; here the pool gets to it.
        Assert.True(SpinWait.SpinUntil(() => Resources.IsDecodedAhead("icon/big"), TimeSpan.FromSeconds(10)));
        _host.RunFrames(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((256, 256, false), (big!.Texture.Width, big.Texture.Height, big.Texture.IsPlaceholder));
        // The pixels take 256 * 256 * 4 = 262144 bytes, so a limit of 32 KB leaves room for
        // bookkeeping but not for a decode on this thread.
        Assert.True(bytes < 32 * 1024, $"the main thread allocated {bytes} B");
        Assert.True(broken!.Texture.IsPlaceholder);
        Assert.Single(_warnings, w => w.Contains("icon/broken"));
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, big.Texture.Pixels![..4]);
    }

    [Fact]
    public void An_async_load_asked_during_a_frame_completes_in_a_later_frame_even_for_a_missing_file()
    {
        var asker = new Node("asker").AddComponent<Asker>();
        _host.RunFrames(1); // Start runs and asks
        // The request was made inside the frame that just ran, and that same frame must not answer
        // it.
        Assert.False(asker.Answered);
        _host.RunFrames(1);
        Assert.True(asker.Answered);
        Assert.Null(asker.Clip);
    }

    /// <summary>
    /// Asks for a missing sound from Start, which puts the request in the middle of a frame.
    /// Answered is needed beside Clip because the expected answer is itself null.
    /// </summary>
    sealed class Asker : Component
    {
        public bool Answered;
        public AudioClip? Clip;
        protected override void Start() => Angler.Engine.Platform.Resources.LoadAsync<AudioClip>("sound/none", this, c => { Answered = true; Clip = c; });
    }

    [Fact]
    public void Text_assets_of_a_folder_are_listed_by_name_without_byte_order_mark()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Csv"));
        // The three leading bytes are the UTF-8 byte order mark. Left in, it would become part of
        // the first column name.
        File.WriteAllBytes(Path.Combine(_assets, "Csv", "map.csv"), [0xEF, 0xBB, 0xBF, .. "id;name\n1;湖"u8.ToArray()]);
        File.WriteAllText(Path.Combine(_assets, "Csv", "item_list.csv"), "x");
        File.WriteAllText(Path.Combine(_assets, "Csv", "notes.png"), "not text");

        var all = Resources.LoadAll("Csv");

        // map.csv was written first, so this order comes from sorting by name; notes.png is left
        // out for its extension.
        Assert.Equal(new[] { "item_list", "map" }, all.Select(t => t.Name));
        Assert.Equal("id;name\n1;湖", all[1].Text);
        // LoadAll and Load share one cache, so the same object comes back.
        Assert.Same(all[1], Resources.Load<TextAsset>("Csv/map"));
        Assert.Empty(Resources.LoadAll("../"));
    }

    [Fact]
    public void The_repository_assets_folder_is_found_from_the_test_program()
    {
        // The search starts at the test program's own folder, so this passes only when run from
        // within a tree that has the assets. The chosen root is the failure message.
        var root = Resources.FindAssetRoot(AppContext.BaseDirectory);
        Assert.True(Directory.Exists(Path.Combine(root, "Csv")), root);
    }

    [Fact]
    public void Templates_load_by_path_and_build_a_fresh_tree_each_time()
    {
        // No file backs this template: the path resolves through the registered name. The registry
        // is static, so it is cleared in the finally block.
        Templates.Register("PrefabProbe", () => new Node("probe-root"));
        try
        {
            var template = Resources.Load<TemplateAsset>("Prefabs/PrefabProbe")!;
            var a = template.Instantiate();
            var b = template.Instantiate();
            // The new tree is named after the template, not "probe-root" as its builder called it.
            Assert.Equal("PrefabProbe", a.Name);
            Assert.NotSame(a, b);
            Assert.Null(Resources.Load<TemplateAsset>("Prefabs/NoSuchTemplate"));
        }
        finally { Templates.Clear(); }
    }
}
