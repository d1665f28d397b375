using Angler.Engine.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Angler.Desktop;

/// <summary>Plays the engine's clips through MonoGame; each clip becomes one SoundEffect, made on first play.</summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    public string Name => "monogame";

    static Task<IAudioBackend>? _probe;

    /// <summary>Starts looking for an audio device on the thread pool, so opening it runs beside the window's opening.</summary>
    public static void BeginProbe() => _probe ??= Task.Run(Probe);

    /// <summary>Switches the engine to MonoGame audio when a device opens; otherwise the engine stays silent (it says so once).</summary>
    public static void TryInstall()
    {
        var probe = _probe;
        _probe = null;
        Audio.Backend = probe is null ? Probe() : probe.GetAwaiter().GetResult();
    }

    static IAudioBackend Probe()
    {
        try
        {
            // Opening a voice is what fails on a machine without a device.
            using var probe = new SoundEffect(new byte[64], 8000, AudioChannels.Mono);
            using var voice = probe.CreateInstance();
            voice.Volume = 0;
            voice.Play();
            voice.Stop();
            Log.Info("audio: playing through MonoGame");
            return new MonoGameAudioBackend();
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException
            or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("audio: no usable audio device (" + ex.GetType().Name + ")");
            return new SilentAudioBackend();
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (clip.BackendHandle is not SoundEffect effect)
        {
            var pcm = clip.Pcm16;
            // A buffer must hold whole sample frames.
            int frame = 2 * clip.Channels;
            int usable = pcm.Length - pcm.Length % frame;
            effect = new SoundEffect(pcm, 0, Math.Max(usable, frame), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono, 0, 0);
            clip.BackendHandle = effect;
        }
        return new Voice(effect.CreateInstance());
    }

    sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public void Play(bool loop, float volume)
        {
            instance.IsLooped = loop;
            instance.Volume = volume;
            instance.Play();
        }

        public void Pause() => instance.Pause();
        public void Resume() => instance.Resume();
        public void Stop() => instance.Stop();
        public float Volume { set => instance.Volume = Math.Clamp(value, 0f, 1f); }
        public void Dispose() => instance.Dispose();
    }
}
