using System.Buffers.Binary;

namespace Angler.Engine.Platform;

/// <summary>
/// A sound: its length is known at once (from the file's header); the samples are decoded when a backend first
/// needs them, as 16-bit little-endian PCM, channels interleaved. WAV (PCM 8/16-bit, float 32-bit) and OGG Vorbis.
/// </summary>
public sealed class AudioClip
{
    readonly Func<byte[]> _decode;
    byte[]? _pcm;

    AudioClip(string name, float length, int sampleRate, int channels, Func<byte[]> decode)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
        _decode = decode;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Set by the backend that prepared the clip for playing.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>16-bit PCM, decoded on first call and kept.</summary>
    public byte[] Pcm16 => _pcm ??= _decode();

    /// <summary>A clip of given samples (tests, generated sounds).</summary>
    public static AudioClip FromPcm16(string name, byte[] pcm, int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive rate and 1 or 2 channels.");
        return new AudioClip(name, pcm.Length / 2f / channels / sampleRate, sampleRate, channels, () => pcm);
    }

    /// <summary>Reads the header of a .wav or .ogg file; throws <see cref="InvalidDataException"/> for what it cannot play.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        name ??= System.IO.Path.GetFileNameWithoutExtension(path);
        return System.IO.Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => FromWav(path, name),
            ".ogg" => FromOgg(path, name),
            var ext => throw new InvalidDataException("Unsupported sound format " + ext),
        };
    }

    static AudioClip FromOgg(string path, string name)
    {
        using var reader = new NVorbis.VorbisReader(path);
        if (reader.Channels is < 1 or > 2) throw new InvalidDataException("Only mono and stereo sounds are supported: " + path);
        return new AudioClip(name, (float)reader.TotalTime.TotalSeconds, reader.SampleRate, reader.Channels, () => DecodeOgg(path));
    }

    static byte[] DecodeOgg(string path)
    {
        using var reader = new NVorbis.VorbisReader(path);
        var output = new MemoryStream();
        var buffer = new float[reader.SampleRate * reader.Channels];
        var bytes = new byte[buffer.Length * 2];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < read; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), FloatToPcm(buffer[i]));
            output.Write(bytes, 0, read * 2);
        }
        return output.ToArray();
    }

    static short FloatToPcm(float f) => (short)Math.Clamp((int)MathF.Round(f * 32767f), short.MinValue, short.MaxValue);

    readonly record struct WavFormat(int Encoding, int Channels, int SampleRate, int BitsPerSample, long DataOffset, int DataLength);

    static AudioClip FromWav(string path, string name)
    {
        var format = ReadWavHeader(path);
        int bytesPerFrame = format.BitsPerSample / 8 * format.Channels;
        return new AudioClip(name, format.DataLength / (float)bytesPerFrame / format.SampleRate, format.SampleRate, format.Channels,
            () => DecodeWav(path, format));
    }

    static WavFormat ReadWavHeader(string path)
    {
        using var stream = File.OpenRead(path);
        using var reader = new BinaryReader(stream);
        if (stream.Length < 12 || new string(reader.ReadChars(4)) != "RIFF") throw new InvalidDataException("Not a RIFF file: " + path);
        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE") throw new InvalidDataException("Not a WAVE file: " + path);
        int encoding = 0, channels = 0, rate = 0, bits = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = new string(reader.ReadChars(4));
            var size = reader.ReadInt32();
            if (size < 0) break;
            var next = stream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                encoding = reader.ReadInt16();
                channels = reader.ReadInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadInt16();
                bits = reader.ReadInt16();
                if (encoding == 0xFFFE && size >= 40) { reader.ReadInt16(); reader.ReadInt16(); reader.ReadInt32(); encoding = reader.ReadInt16(); }
            }
            else if (id == "data")
            {
                bool supported = (encoding == 1 && bits is 8 or 16) || (encoding == 3 && bits == 32);
                if (!supported || channels is < 1 or > 2 || rate <= 0)
                    throw new InvalidDataException("Only 8/16-bit PCM or 32-bit float WAV, mono or stereo: " + path);
                var length = (int)Math.Min(size, stream.Length - stream.Position);
                return new WavFormat(encoding, channels, rate, bits, stream.Position, length);
            }
            stream.Position = next;
        }
        throw new InvalidDataException("No sound data in " + path);
    }

    static byte[] DecodeWav(string path, WavFormat f)
    {
        using var stream = File.OpenRead(path);
        stream.Position = f.DataOffset;
        var raw = new byte[f.DataLength];
        stream.ReadExactly(raw);
        if (f.Encoding == 1 && f.BitsPerSample == 16) return raw;
        int samples = f.Encoding == 1 ? raw.Length : raw.Length / 4;
        var pcm = new byte[samples * 2];
        for (int i = 0; i < samples; i++)
        {
            short s = f.Encoding == 1
                ? (short)((raw[i] - 128) << 8)
                : FloatToPcm(BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(i * 4)));
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), s);
        }
        return pcm;
    }
}
