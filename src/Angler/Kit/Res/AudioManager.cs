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

    // Effects under way, with the game time each ends and its callback, and the channels of effects that ended,
    // waiting, switched off, for the next: the lake plays effects all along, and a node, a channel and a timer each
    // was garbage.
    readonly List<(AudioChannel Channel, double EndsAt, Action? Callback)> _effects = new();
    readonly List<AudioChannel> _spare = new();

    /// <summary>
    /// Plays the clip once on a channel of its own, then, after the clip's length in game time, runs the
    /// callback and frees the channel. A missing clip plays nothing and runs the callback at once.
    /// </summary>
    public void PlayOnce(AudioClip? audioClip, Action? callback = null)
    {
        if (audioClip == null)
        {
            callback?.Invoke();
            return;
        }
        AudioChannel channel;
        if (_spare.Count > 0)
        {
            // A channel that played this clip before keeps its voice for it.
            int at = _spare.Count - 1;
            for (int i = 0; i < _spare.Count; i++)
                if (ReferenceEquals(_spare[i].Clip, audioClip)) at = i;
            channel = _spare[at];
            _spare.RemoveAt(at);
            channel.Node.SetActive(true);
        }
        else
        {
            // Each effect channel sits on a child of its own, so that switching one off touches no other.
            var holder = new Node("Effect");
            holder.SetParent(Node);
            channel = holder.AddComponent<AudioChannel>();
        }
        channel.Clip = audioClip;
        channel.Play();
        _effects.Add((channel, Time.GameTime + audioClip.Length, callback));
    }

    protected override void Update()
    {
        for (int i = 0; i < _effects.Count; i++)
        {
            var (channel, endsAt, callback) = _effects[i];
            if (Time.GameTime < endsAt) continue;
            _effects.RemoveAt(i--);
            if (channel.IsAlive)
            {
                channel.Stop();
                channel.Node.SetActive(false);
                _spare.Add(channel);
            }
            callback?.Invoke();
        }
    }
}

/// <summary>Sounds its clip once when its object first runs.</summary>
public sealed class AppearAudio : Component
{
    public AudioClip? audioClip;

    protected override void Start() => AudioManager.PlayEffect(audioClip);
}
