using Angler.Engine.Platform;

namespace Angler.Engine.Tests.Platform;

public sealed class AudioTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly GameHost _host = GameHost.StartHeadless();
    readonly SilentAudioBackend _silent = new();

    public AudioTests() => Audio.Backend = _silent;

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
        Assert.Equal((int)(seconds * rate) * channels * 2, clip.Pcm16.Length);
    }

    [Fact]
    public void A_file_that_is_no_sound_is_refused()
    {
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
        Time.TimeScale = 0;

        once.Play();
        music.Play();
        _host.Step(0.4f);
        Assert.True(once.IsPlaying);
        _host.Step(0.2f);

        Assert.False(once.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.Equal(new[] { "hit", "hit" }, _silent.Started);
    }

    [Fact]
    public void Pause_stop_and_a_missing_clip()
    {
        var channel = new Node("music").AddComponent<AudioChannel>();
        channel.Play();
        Assert.False(channel.IsPlaying);

        channel.Clip = AudioClip.FromPcm16("bgm", new byte[16000], 8000, 1);
        channel.Volume = 3;
        channel.Play();
        channel.Pause();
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
