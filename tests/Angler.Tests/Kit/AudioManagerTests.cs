/*
 * Checks music, sound effects and appearing sounds against a silent backend that records the names
 * of the clips started. Each test runs on its own headless host and moves time on with Step, so a
 * clip ends when its length has been stepped through. Settings, the resource cache and the
 * resource loader are static, so the constructor resets the first two and Dispose undoes all three
 * before the host goes.
 */
using Angler.Engine.Platform;
using Angler.Kit.Config;
using Angler.Kit.Res;

namespace Angler.Tests.Kit;

public class AudioManagerTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();
    readonly SilentAudioBackend _speaker = new();
    /// <summary>
    /// Kept because one test replaces the loader; Dispose puts this one back.
    /// </summary>
    readonly Func<string, Type, object?> _load = ResourceLoader.LoadFromResources;

    /// <summary>
    /// The host is already running here, as field initializers come first. The silent speaker then
    /// takes over as backend before any clip is played.
    /// </summary>
    public AudioManagerTests()
    {
        Singleton<SettingsData>.ResetInstance();
        ResourceLoader.Clear();
        Audio.Backend = _speaker;
    }

    public void Dispose()
    {
        ResourceLoader.LoadFromResources = _load;
        ResourceLoader.Clear();
        Singleton<SettingsData>.ResetInstance();
        SaveStore.Close();
        _host.Dispose();
    }

    /// <summary>A silent clip of the given length (8 kHz mono).</summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.FromPcm16(name, new byte[(int)(seconds * 8000) * 2], 8000, 1);

    /// <summary>
    /// Effects play on child nodes and music on the manager's own node, so an active child is an
    /// effect still sounding.
    /// </summary>
    static int EffectChannels => AudioManager.Instance.Node.Children.Count(c => c.ActiveSelf);

    [Fact]
    public void Effects_overlap_on_channels_of_their_own_and_report_their_end()
    {
        var ended = new List<string>();
        AudioManager.PlayMusic(Clip("AudioBGM", 60));
        AudioManager.PlayEffect(Clip("click", 0.5f), () => ended.Add("click"));
        AudioManager.PlayEffect(Clip("coin", 1f), () => ended.Add("coin"));

        Assert.Equal(["AudioBGM", "click", "coin"], _speaker.Started);
        Assert.Equal(2, EffectChannels);

        // 0.6 s ends the click of 0.5 s but not the coin of 1 s; the next step reaches 1.1 s and
        // ends that too.
        _host.Step(0.6f);
        Assert.Equal(["click"], ended);
        _host.Step(0.5f);
        Assert.Equal(["click", "coin"], ended);
        Assert.Equal(0, EffectChannels);
        Assert.True(AudioManager.IsPlaying());

        // A later effect plays on a channel freed before.
        AudioManager.PlayEffect(Clip("splash", 0.2f), () => ended.Add("splash"));
        Assert.Equal(1, EffectChannels);
        _host.Step(0.3f);
        Assert.Equal(["click", "coin", "splash"], ended);
        // Three effects have played on two children: a finished channel is switched off and kept,
        // and the splash took one of them.
        Assert.Equal(2, AudioManager.Instance.Node.Children.Count);
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_no_callback_runs()
    {
        SettingsData.Instance.Effect = false;
        var ended = false;
        // The clip's name differs from its path, so the list of started clips shows that the sound
        // came through this loader. Other paths give null.
        ResourceLoader.LoadFromResources = (path, _) => path == "sound/lingtian_renwu" ? Clip("renwu", 0.1f) : null;

        AudioManager.PlayEffect(Clip("click", 0.1f), () => ended = true);
        AudioManager.PlayEffect("sound/lingtian_renwu", () => ended = true);
        _host.Step(1f);

        Assert.False(ended);
        Assert.Empty(_speaker.Started);

        // The same call now sounds and reports its end, which shows that the setting caused the
        // silence and not a clip that failed to load.
        SettingsData.Instance.Effect = true;
        AudioManager.PlayEffect("sound/lingtian_renwu", () => ended = true);
        _host.Step(0.2f);
        Assert.True(ended);
        Assert.Equal(["renwu"], _speaker.Started);
    }

    [Fact]
    public void Music_switched_off_at_start_plays_later_at_the_volume_set_at_start()
    {
        SettingsData.Instance.Music = false;
        var bgm = Clip("AudioBGM", 60);
        // Set while music is off and before anything has played. The channel must still hold 0.2
        // when music starts later.
        AudioManager.SetVolume(0.2f);
        AudioManager.PlayMusic(bgm);
        Assert.False(AudioManager.IsPlaying());

        SettingsData.Instance.Music = true;
        AudioManager.PlayMusic(bgm);
        Assert.True(AudioManager.IsPlaying());
        Assert.Equal(0.2f, AudioManager.Instance.Node.GetComponent<AudioChannel>()!.Volume);

        AudioManager.PauseMusic();
        Assert.False(AudioManager.IsPlaying());
        AudioManager.ResumeMusic();
        Assert.True(AudioManager.IsPlaying());
        AudioManager.StopMusic();
        Assert.False(AudioManager.IsPlaying());
    }

    [Fact]
    public void An_appearing_object_sounds_once_and_a_missing_clip_is_silent()
    {
        var node = new Node("catchLight");
        // The clip is assigned after the component is added but before the first frame, in time
        // for the object's appearance.
        node.AddComponent<AppearAudio>().audioClip = Clip("light", 0.2f);
        new Node("silent").AddComponent<AppearAudio>();
        _host.RunFrames(2);

        Assert.Equal(["light"], _speaker.Started);
        var ran = false;
        AudioManager.PlayEffect("sound/none", () => ran = true);
        // With no clip to wait for, the callback runs within the call, without a step. This
        // differs from effects being switched off, where it does not run at all.
        Assert.True(ran);
    }
}
