namespace SteadyHaul.Engine;

/// <summary>
/// A decoded sound: 16-bit PCM samples, interleaved when there is more than one channel. Backends upload it
/// once and keep their own handle; game code only passes it around.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;

    static AudioClip()
    {
        Resources.RegisterAssetFactory<AudioClip>((path, file) =>
            FromWav(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(file)));
    }

    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique per clip for this run; backends key their uploaded copies by it.</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Loads a clip from a sound file under the resources root ("Audio/name"); null with the log line when missing.</summary>
    public static AudioClip? Load(string path) => Resources.Load<AudioClip>(path);

    /// <summary>Decodes a PCM WAV file (8 or 16 bit); throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        WavFile.Decode(bytes, out short[] samples, out int rate, out int channels);
        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav() => WavFile.Encode(Samples, SampleRate, Channels);
}

/// <summary>Reads and writes the canonical RIFF/WAVE PCM layout.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in samples)
        {
            w.Write(s);
        }

        w.Flush();
        return ms.ToArray();
    }

    public static void Decode(byte[] bytes, out short[] samples, out int sampleRate, out int channels)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> b = bytes;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        int pos = 12;
        int bits = 0;
        sampleRate = 0;
        channels = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > b.Length)
            {
                throw new InvalidDataException("truncated WAV chunk");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BitConverter.ToInt16(bytes, body) != 1)
                {
                    throw new InvalidDataException("only PCM WAV is supported");
                }

                channels = BitConverter.ToInt16(bytes, body + 2);
                sampleRate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToInt16(bytes, body + 14);
                haveFormat = channels > 0 && sampleRate > 0 && bits is 8 or 16;
                if (!haveFormat)
                {
                    throw new InvalidDataException("unsupported WAV format");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("WAV data before its format");
                }

                if (bits == 16)
                {
                    samples = new short[size / 2];
                    Buffer.BlockCopy(bytes, body, samples, 0, samples.Length * 2);
                }
                else
                {
                    samples = new short[size];
                    for (int i = 0; i < size; i++)
                    {
                        samples[i] = (short)((bytes[body + i] - 128) << 8);
                    }
                }

                return;
            }

            pos = body + size + (size & 1);
        }

        throw new InvalidDataException("WAV file without data");
    }
}
