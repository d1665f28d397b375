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

    // A sound's first play reads its header on the main thread: read into a span of the stack, where a stream, a
    // reader of characters and a string per chunk id made some kilobytes each time.
    static WavFormat ReadWavHeader(string path)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        Span<byte> head = stackalloc byte[40];
        if (length < 12 || RandomAccess.Read(file, head[..12], 0) < 12 || !head[..4].SequenceEqual("RIFF"u8))
            throw new InvalidDataException("Not a RIFF file: " + path);
        if (!head[8..12].SequenceEqual("WAVE"u8)) throw new InvalidDataException("Not a WAVE file: " + path);
        int encoding = 0, channels = 0, rate = 0, bits = 0;
        long at = 12;
        while (at + 8 <= length && RandomAccess.Read(file, head[..8], at) == 8)
        {
            bool format = head[..4].SequenceEqual("fmt "u8), data = head[..4].SequenceEqual("data"u8);
            int size = BinaryPrimitives.ReadInt32LittleEndian(head[4..8]);
            if (size < 0) break;
            long body = at + 8;
            if (format)
            {
                int read = RandomAccess.Read(file, head, body);
                if (read < 16) throw new InvalidDataException("A cut-off format chunk in " + path);
                encoding = BinaryPrimitives.ReadUInt16LittleEndian(head);
                channels = BinaryPrimitives.ReadInt16LittleEndian(head[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(head[14..]);
                // The extensible format names its encoding in the first two bytes of its sub-format.
                if (encoding == 0xFFFE && size >= 40 && read >= 26) encoding = BinaryPrimitives.ReadUInt16LittleEndian(head[24..]);
            }
            else if (data)
            {
                bool supported = (encoding == 1 && bits is 8 or 16) || (encoding == 3 && bits == 32);
                if (!supported || channels is < 1 or > 2 || rate <= 0)
                    throw new InvalidDataException("Only 8/16-bit PCM or 32-bit float WAV, mono or stereo: " + path);
                return new WavFormat(encoding, channels, rate, bits, body, (int)Math.Min(size, length - body));
            }
            at = body + size + (size & 1);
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
