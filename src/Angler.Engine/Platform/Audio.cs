namespace Angler.Engine.Platform;

/// <summary>One playing sound of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(bool loop, float volume);
    void Pause();
    void Resume();
    void Stop();
    float Volume { set; }
}

/// <summary>Makes sound. The engine keeps time itself (<see cref="AudioChannel.IsPlaying"/>), so a backend only plays.</summary>
public interface IAudioBackend
{
    string Name { get; }
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>The audio backend in use: the desktop's when a device opened, else silence.</summary>
public static class Audio
{
    static IAudioBackend? _backend;

    public static IAudioBackend Backend
    {
        get => _backend ??= new SilentAudioBackend();
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _backend = null;
}

/// <summary>Plays nothing, for machines without an audio device and for tests; says so once, and records what was started.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    bool _announced;
    /// <summary>How many of the latest starts <see cref="Started"/> keeps.</summary>
    public const int StartedKept = 256;

    // At its full length from the start: a silent program plays on for hours, and the record must neither grow
    // without end nor grow in a frame.
    readonly List<string> _started = new(StartedKept);

    public string Name => "silent";

    /// <summary>Names of the latest clips started (at most <see cref="StartedKept"/>), oldest first (for tests).</summary>
    public IReadOnlyList<string> Started => _started;

    void Record(string clip)
    {
        if (_started.Count == StartedKept) _started.RemoveAt(0);
        _started.Add(clip);
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_announced)
        {
            _announced = true;
            Log.Info("audio: no audio device; sounds are silent");
        }
        return new Voice(this, clip.Name);
    }

    sealed class Voice(SilentAudioBackend owner, string clip) : IAudioVoice
    {
        public void Play(bool loop, float volume) => owner.Record(clip);
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public float Volume { set { } }
        public void Dispose() { }
    }
}

/// <summary>
/// A sound source on a node: a clip, loop, volume, play/stop/pause. The music channel is one of these; each
/// one-shot effect gets its own, removed when its clip ends. Time is counted on real (unscaled) time, as a
/// sound keeps playing while the game is paused.
/// </summary>
public sealed class AudioChannel : Component
{
    AudioClip? _clip;
    IAudioVoice? _voice;
    AudioClip? _voiceClip;
    IAudioBackend? _voiceBackend;
    float _volume = 1f;
    bool _playing, _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Playing and not paused; a clip that ends (not looping) stops by itself.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Plays the clip from its start; a missing clip plays nothing.</summary>
    public void Play()
    {
        Time = 0;
        _paused = false;
        _playing = false;
        if (_clip is null || !IsAlive)
        {
            StopVoice();
            return;
        }
        try
        {
            // The voice of the same clip plays it again: an effect's channel plays one clip over and over, and a new
            // voice each time was garbage.
            if (_voice is not null && ReferenceEquals(_voiceClip, _clip) && ReferenceEquals(_voiceBackend, Audio.Backend))
                _voice.Stop();
            else
            {
                StopVoice();
                _voice = Audio.Backend.CreateVoice(_clip);
                (_voiceClip, _voiceBackend) = (_clip, Audio.Backend);
            }
            _voice.Play(Loop, _volume);
        }
        catch (Exception ex)
        {
            // A clip the device cannot play stays silent; the game goes on.
            Log.Error("audio: cannot play \"" + _clip.Name + "\"", ex);
            StopVoice();
        }
        _playing = true;
    }

    /// <summary>Stops the sound; its voice is kept for the next play of the same clip.</summary>
    public void Stop()
    {
        if (_voice is not null)
        {
            try { _voice.Stop(); }
            catch (Exception ex)
            {
                Log.Error("audio: stopping a sound", ex);
                StopVoice();
            }
        }
        _playing = _paused = false;
        Time = 0;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _voice?.Pause();
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _voice?.Resume();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || _clip is null) return;
        Time += Angler.Engine.Time.UnscaledDeltaTime;
        if (Time < _clip.Length) return;
        if (Loop && _clip.Length > 0) Time %= _clip.Length;
        else Stop();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => StopVoice();

    void StopVoice()
    {
        if (_voice is null) return;
        var voice = _voice;
        (_voice, _voiceClip, _voiceBackend) = (null, null, null);
        try { voice.Stop(); voice.Dispose(); }
        catch (Exception ex) { Log.Error("audio: stopping a sound", ex); }
    }
}
