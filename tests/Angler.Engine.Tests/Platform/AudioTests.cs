/*
 * Tests how clips are read from WAV files and how channels play them, with no sound device. Each
 * test gets a temporary folder, a headless host and a silent backend, which is put into the static
 * Audio.Backend and taken out again in Dispose. Playback moves on only through _host.Step, so the
 * tests choose how much time passes, while the backend's record of started clips shows what was
 * really played.
 */
using Angler.Engine.Platform;

namespace Angler.Engine.Tests.Platform;

public sealed class AudioTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly GameHost _host = GameHost.StartHeadless();
    readonly SilentAudioBackend _silent = new();

    public AudioTests() => Audio.Backend = _silent;

    /// <summary>
    /// The backend is static and would outlive this instance, so it is reset as well as the host
    /// and the folder being disposed.
    /// </summary>
    public void Dispose()
    {
        Audio.Reset();
        _host.Dispose();
        _temp.Dispose();
    }

    [Theory]
    [InlineData(0.5f, 8000, 1)]
    [InlineData(1.25f, 22050, 2)]
    public void A_wav_clip_knows_its_length_from_the_header(float seconds, int rate, int channels)
    {
        AssetFixtures.WriteWav(_temp.File("a.wav"), seconds, rate, channels);
        var clip = AudioClip.FromFile(_temp.File("a.wav"));
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal((rate, channels), (clip.SampleRate, clip.Channels));
        // The same expression as in WriteWav, with the cast before the multiplication, so both
        // round a fractional frame count alike.
        Assert.Equal((int)(seconds * rate) * channels * 2, clip.Pcm16.Length);
    }

    [Fact]
    public void Reading_a_wav_clip_s_header_makes_no_reader_nor_strings()
    {
        // A sound's first play reads its header in the middle of the game's frames.
        AssetFixtures.WriteWav(_temp.File("a.wav"), 0.5f);
        // A first read outside the measurement keeps one-time set-up costs out of the count.
        AudioClip.FromFile(_temp.File("a.wav"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = AudioClip.FromFile(_temp.File("a.wav"), "a");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(8000, clip.SampleRate);
        // The samples alone are 8000 bytes (0.5 s * 8000 * 2), so copying them to the managed heap
        // here would break the limit too.
        Assert.True(bytes < 1024, $"the header read allocated {bytes} B");
    }

    [Fact]
    public void An_extensible_wav_is_read_by_the_encoding_its_sub_format_names()
    {
        var path = _temp.File("x.wav");
        // The writer has to be closed before the clip is read, or the file may be incomplete or
        // still locked.
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write("RIFF"u8); w.Write(60 + 400); w.Write("WAVE"u8);
            // The format chunk is 40 bytes: the 16 basic ones and the 24 of the extension written
            // below.
            w.Write("fmt "u8); w.Write(40); w.Write((ushort)0xFFFE); w.Write((short)1); w.Write(8000);
            w.Write(16000); w.Write((short)2); w.Write((short)16);
            // Extension size, valid bits, channel mask, then the sub-format's GUID: PCM's begins 01 00.
            w.Write((short)22); w.Write((short)16); w.Write(4); w.Write((short)1); w.Write(new byte[14]);
            w.Write("data"u8); w.Write(400); w.Write(new byte[400]);
        }
        var clip = AudioClip.FromFile(path);
        Assert.Equal((8000, 1), (clip.SampleRate, clip.Channels));
        Assert.Equal(400, clip.Pcm16.Length);
    }

    [Fact]
    public void A_file_that_is_no_sound_is_refused()
    {
        // The text starts with the right four letters, so a check of those alone would let it
        // through.
        File.WriteAllText(_temp.File("b.wav"), "RIFF not really");
        Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(_temp.File("b.wav")));
    }

    [Fact]
    public void A_one_shot_stops_after_its_length_in_real_time_while_a_looping_one_goes_on_even_when_the_game_is_paused()
    {
        var clip = AudioClip.FromPcm16("hit", new byte[8000], 8000, 1); // 0.5 s
        var node = new Node("audio");
        var once = node.AddComponent<AudioChannel>();
        var music = node.AddComponent<AudioChannel>();
        once.Clip = clip;
        music.Clip = clip;
        music.Loop = true;
        // Game time stands still from here, so the one-shot can end only by real time: 0.4 s is
        // inside its 0.5 s, 0.6 s is past it.
        Time.TimeScale = 0;

        once.Play();
        music.Play();
        _host.Step(0.4f);
        Assert.True(once.IsPlaying);
        _host.Step(0.2f);

        Assert.False(once.IsPlaying);
        Assert.True(music.IsPlaying);
        // One entry per Play call: the loop's second round is not reported as a new start.
        Assert.Equal(new[] { "hit", "hit" }, _silent.Started);
    }

    [Fact]
    public void Pause_stop_and_a_missing_clip()
    {
        var channel = new Node("music").AddComponent<AudioChannel>();
        // Playing without a clip is allowed and leaves the channel silent.
        channel.Play();
        Assert.False(channel.IsPlaying);

        channel.Clip = AudioClip.FromPcm16("bgm", new byte[16000], 8000, 1);
        // Above the range on purpose: the volume reads back as 1 below.
        channel.Volume = 3;
        channel.Play();
        channel.Pause();
        // Twice the clip's 1 s length, so the channel could not resume below if paused time
        // counted as played.
        _host.Step(2f);
        Assert.False(channel.IsPlaying);
        channel.UnPause();
        Assert.True(channel.IsPlaying);
        Assert.Equal(1f, channel.Volume);
        channel.Stop();
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void The_silent_backend_says_so_once()
    {
        var lines = new List<string>();
        void Collect(LogLevel _, string line) => lines.Add(line);
        // The log event is static, so the handler is removed in the finally block even when the
        // test fails.
        Log.Written += Collect;
        try
        {
            var clip = AudioClip.FromPcm16("x", new byte[100], 8000, 1);
            for (int i = 0; i < 3; i++) _silent.CreateVoice(clip).Play(false, 1);
        }
        finally { Log.Written -= Collect; }
        Assert.Single(lines, l => l.Contains("no audio device"));
    }
}
