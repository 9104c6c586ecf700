using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// A sound decoded to 16-bit PCM samples (interleaved by channel), with the file's bytes kept for players that stream
/// the original. Made from RIFF/WAVE files holding 8-bit or 16-bit integer PCM.
/// </summary>
public sealed class SoundClip : EngineObject
{
    public SoundClip(string name, short[] samples, int channels, int sampleRate, byte[]? rawBytes = null)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0 || sampleRate <= 0 || samples.Length % channels != 0)
        {
            throw new ArgumentException($"Invalid sound: {samples.Length} samples, {channels} channels, {sampleRate} Hz.");
        }
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        RawBytes = rawBytes ?? Array.Empty<byte>();
    }

    /// <summary>Samples interleaved by channel.</summary>
    public short[] Samples { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length of the sound in seconds.</summary>
    public float Duration => (float)FrameCount / SampleRate;

    /// <summary>The file's bytes as loaded (empty for a clip made in code).</summary>
    public byte[] RawBytes { get; }

    /// <summary>Slot for the audio device's own handle of the uploaded sound.</summary>
    public object? DeviceData { get; set; }

    /// <summary>Decodes a WAV file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file of integer PCM; the message says why.</exception>
    public static SoundClip FromWav(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> data = bytes;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a WAV file: the RIFF/WAVE header is missing.");
        }
        int pos = 12;
        int format = -1, channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        while (data.Length - pos >= 8)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int bodyStart = pos + 8;
            long available = data.Length - bodyStart;
            if (size > available)
            {
                // Streaming writers leave the size unset; anything else is a broken file.
                if (id.SequenceEqual("data"u8) && size is 0xFFFFFFFF or 0)
                {
                    size = (uint)available;
                }
                else
                {
                    throw new InvalidDataException($"The WAV chunk '{System.Text.Encoding.ASCII.GetString(id)}' is truncated ({available} of {size} bytes).");
                }
            }
            ReadOnlySpan<byte> body = data.Slice(bodyStart, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    throw new InvalidDataException("The WAV format chunk is too short.");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && body.Length >= 26)
                {
                    // The extensible format names the real one in the first two bytes of its sub-format id.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
                haveData = true;
            }
            pos = bodyStart + (int)size + (int)(size & 1);
        }
        if (format < 0)
        {
            throw new InvalidDataException("The WAV file has no format chunk.");
        }
        if (format != 1)
        {
            throw new InvalidDataException($"WAV format {format} is not supported; only integer PCM is.");
        }
        if (bits is not (8 or 16))
        {
            throw new InvalidDataException($"WAV files of {bits} bits per sample are not supported; use 16-bit PCM.");
        }
        if (channels <= 0 || sampleRate <= 0 || blockAlign != channels * bits / 8)
        {
            throw new InvalidDataException($"The WAV format chunk is inconsistent ({channels} channels, {sampleRate} Hz, block {blockAlign}).");
        }
        if (!haveData)
        {
            throw new InvalidDataException("The WAV file has no data chunk.");
        }
        int frames = pcm.Length / blockAlign;
        var samples = new short[frames * channels];
        if (bits == 16)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]);
            }
        }
        else
        {
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = (short)((pcm[i] - 128) << 8);
            }
        }
        return new SoundClip(name, samples, channels, sampleRate, bytes);
    }

    internal override void DestroyNow()
    {
        (DeviceData as IDisposable)?.Dispose();
        DeviceData = null;
        IsDestroyed = true;
    }
}
