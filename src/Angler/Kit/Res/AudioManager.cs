using Angler.Engine;
using Angler.Engine.Platform;
using Angler.Kit.Config;

namespace Angler.Kit.Res;

/// <summary>
/// The game's one audio player: a looping music channel, and fire-and-forget effects, each on a channel
/// of its own that goes when its clip ends, so effects overlap and never cut the music. The settings
/// switches are read on every use.
/// </summary>
public sealed class AudioManager : Component
{
    static AudioManager? _instance;
    AudioChannel _audioSource = null!;

    public static AudioManager Instance
    {
        get
        {
            if (_instance == null || !_instance.IsAlive)
            {
                var node = new Node("AudioManager");
                node.DontDestroyOnLoad();
                _instance = node.AddComponent<AudioManager>();
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        _audioSource = Node.AddComponent<AudioChannel>();
        _audioSource.Loop = true;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    /// <summary>Plays <paramref name="audioClip"/> from its start as the music (or the current music again); nothing while music is off.</summary>
    public static void PlayMusic(AudioClip? audioClip = null)
    {
        if (!SettingsData.Instance.Music)
            return;
        var music = Instance._audioSource;
        if (audioClip != null)
            music.Clip = audioClip;
        music.Play();
    }

    public static void StopMusic() => Instance._audioSource.Stop();

    public static void PauseMusic() => Instance._audioSource.Pause();

    /// <summary>Goes on with paused music, or plays the music again when it had stopped.</summary>
    public static void ResumeMusic()
    {
        var music = Instance._audioSource;
        music.UnPause();
        if (!music.IsPlaying)
            music.Play();
    }

    /// <summary>Music volume, 0 to 1.</summary>
    public static void SetVolume(float volume) => Instance._audioSource.Volume = volume;

    public static bool IsPlaying() => Instance._audioSource.IsPlaying;

    /// <summary>Plays <paramref name="audioClip"/> on the music channel, whatever the settings say.</summary>
    public void Play(AudioClip? audioClip)
    {
        _audioSource.Clip = audioClip;
        _audioSource.Play();
    }

    /// <summary>Plays the effect at a resource path once; with effects off nothing plays and the callback never runs.</summary>
    public static void PlayEffect(string audioPath, Action? callback = null)
    {
        if (!SettingsData.Instance.Effect)
            return;
        Instance.PlayOnce(ResourceLoader.Load<AudioClip>(audioPath), callback);
    }

    public static void PlayEffect(AudioClip? audioClip, Action? callback = null)
    {
        if (!SettingsData.Instance.Effect)
            return;
        Instance.PlayOnce(audioClip, callback);
    }

    /// <summary>
    /// Plays the clip once on a channel of its own, then, after the clip's length in game time, runs the
    /// callback and removes the channel. A missing clip plays nothing and runs the callback at once.
    /// </summary>
    public void PlayOnce(AudioClip? audioClip, Action? callback = null)
    {
        if (audioClip == null)
        {
            callback?.Invoke();
            return;
        }
        // Each effect channel sits on a child of its own, so removing it is destroying that child.
        var holder = new Node("Effect " + audioClip.Name);
        holder.SetParent(Node);
        var channel = holder.AddComponent<AudioChannel>();
        channel.Clip = audioClip;
        channel.Play();
        Invoke(() =>
        {
            callback?.Invoke();
            Node.Destroy(holder);
        }, audioClip.Length);
    }
}

/// <summary>Sounds its clip once when its object first runs.</summary>
public sealed class AppearAudio : Component
{
    public AudioClip? audioClip;

    protected override void Start() => AudioManager.PlayEffect(audioClip);
}
