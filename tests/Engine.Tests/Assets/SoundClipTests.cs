/*
 * Checks how SoundClip.FromWav reads a WAV file and what it refuses. Wav builds each file in
 * memory, and its optional arguments add an unrelated chunk or a false data size. The tests then
 * compare the decoded samples, or look for the reason in the exception's message.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Assets;

public sealed class SoundClipTests
{
    /// <summary>
    /// Writes a RIFF file with a 16-byte format block. The byte rate and frame size are derived
    /// from the arguments: 44100 Hz, 2 channels and 16 bits give 176400 and 4.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, int? declaredDataSize = null, bool extraChunk = false)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // Placeholder for the RIFF size, which is filled in once the total length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(3);
            // Three bytes of content plus one pad byte, since RIFF chunks start on even offsets. A
            // reader that skips just the declared 3 would miss the next chunk by one byte.
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        byte[] bytes = s.ToArray();
        // The RIFF size leaves out its own 8-byte header.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void Sixteen_bit_stereo_decodes_to_interleaved_samples_with_its_duration()
    {
        // A stereo 16-bit frame is 4 bytes, so this is 22050 frames, half a second at 44100 Hz.
        byte[] data = new byte[4 * 22050];
        BinaryPrimitives.WriteInt16LittleEndian(data, -2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), 300);
        byte[] file = Wav(1, 2, 44100, 16, data, extraChunk: true);

        SoundClip clip = SoundClip.FromWav("tone", file);

        Assert.Equal((2, 44100, 22050, 0.5f), (clip.Channels, clip.SampleRate, clip.FrameCount, clip.Duration));
        Assert.Equal((-2, 300), (clip.Samples[0], clip.Samples[1]));
        // The clip holds on to the caller's array itself, so later changes to that array would
        // show in RawBytes.
        Assert.Same(file, clip.RawBytes);
    }

    [Fact]
    public void Eight_bit_samples_are_widened_to_sixteen()
    {
        SoundClip clip = SoundClip.FromWav("blip", Wav(1, 1, 8000, 8, [0, 128, 255]));
        // Eight-bit WAV samples are unsigned around 128: (255 - 128) * 256 = 32512, and 0 becomes
        // -32768.
        Assert.Equal([-32768, 0, 32512], clip.Samples);
    }

    [Theory]
    [InlineData(3, 32, "format 3")]
    [InlineData(1, 24, "24 bits")]
    public void Formats_other_than_integer_pcm_are_refused(int format, int bits, string reason)
    {
        // Twelve bytes are whole frames at both depths (three of 32 bits, four of 24), so the size
        // gives no other ground for refusal.
        var e = Assert.Throws<InvalidDataException>(() => SoundClip.FromWav("x", Wav(format, 1, 8000, bits, new byte[12])));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_truncated_data_chunk_is_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => SoundClip.FromWav("x", Wav(1, 1, 8000, 16, new byte[10], declaredDataSize: 1000)));
        Assert.Contains("truncated", e.Message);
    }
}
