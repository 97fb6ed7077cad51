/*
 * Tests WAV encoding and decoding of audio clips. One test sends a clip through ToWav and back;
 * the others decode byte arrays that the Wav helper assembles field by field, which lets them use
 * sample formats, extra chunks and invalid headers. Slicing those arrays at byte 36 relies on the
 * helper's fixed layout, where the data chunk begins there.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

public class WavCodecTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void Encode_then_decode_keeps_format_and_samples(int channels, int rate)
    {
        var data = new float[channels * 300];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.1f) * 0.9f;
        data[0] = 1.5f; // clipped on the way out
        var clip = new AudioClip("tone", data, channels, rate);

        var back = AudioClip.FromWav(clip.ToWav(), "tone");

        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.Frequency);
        Assert.Equal(300, back.Samples);
        Assert.Equal(clip.Length, back.Length, 5);
        // The clipped 1.5 is stored as 32767 and read back divided by 32768, so it is checked
        // apart from the samples that must return within one 16-bit step.
        Assert.Equal(32767f / 32768f, back.Data[0]);
        for (int i = 1; i < data.Length; i++) Assert.Equal(data[i], back.Data[i], 1f / 32768f);
    }

    /// <summary>
    /// Each row holds format tag, bits, three samples and the expected first value. 8-bit samples
    /// are unsigned around 128, so 0 becomes -1; the 24-bit ones are signed little-endian, so 00 00
    /// 80 is the lowest value, also -1; tag 3 means floats.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float> Formats => new()
    {
        { 1, 8, new byte[] { 0, 128, 255 }, -1f },
        { 1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0, 0xFF, 0xFF, 0x7F }, -1f },
        { 3, 32, Floats(-0.5f, 0f, 0.25f), -0.5f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Decodes_other_sample_formats(ushort format, ushort bits, byte[] samples, float first)
    {
        var clip = WavCodec.Decode(Wav(format, 1, 8000, bits, samples), "x");
        Assert.Equal(3, clip.Samples);
        Assert.Equal(first, clip.Data[0], 3);
        Assert.Equal(0f, clip.Data[1], 2);
    }

    [Fact]
    public void Skips_unknown_chunks_before_the_data()
    {
        var plain = Wav(1, 1, 8000, 16, new byte[] { 0, 0x40 });
        // The RIFF header takes 12 bytes and the format chunk 24, so the extra chunk goes in
        // between format and data.
        var withList = new List<byte>(plain[..36]);
        withList.AddRange(Encoding.ASCII.GetBytes("LIST"));
        // The size says 3 although 4 bytes follow: chunks are padded to even length, and a reader
        // that skips only 3 would look for the data chunk one byte early.
        withList.AddRange(BitConverter.GetBytes(3));
        withList.AddRange(new byte[] { 1, 2, 3, 0 }); // odd size plus pad byte
        withList.AddRange(plain[36..]);
        Assert.Equal(0.5f, WavCodec.Decode(withList.ToArray(), "x").Data[0], 3);
    }

    public static TheoryData<byte[], string> Broken => new()
    {
        { Encoding.ASCII.GetBytes("OggS not a wave file"), "not a WAV" },
        { Wav(1, 1, 8000, 16, Array.Empty<byte>())[..36], "no data" },
        { Wav(2, 1, 8000, 4, new byte[] { 1, 2 }), "not supported" },
        { Wav(1, 0, 8000, 16, new byte[] { 1, 2 }), "channels" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_fail_with_a_clear_message(byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(bytes, "bad"));
        Assert.Contains(message, e.Message);
        Assert.Contains("bad", e.Message);
    }

    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>
    /// Writes the 44-byte header and the data without checking anything, so callers can pass
    /// unsupported values.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data)
    {
        var o = new List<byte>();
        o.AddRange(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        o.AddRange(BitConverter.GetBytes(36 + data.Length));
        o.AddRange(Encoding.ASCII.GetBytes("WAVEfmt "));
        o.AddRange(BitConverter.GetBytes(16));
        o.AddRange(BitConverter.GetBytes(format));
        o.AddRange(BitConverter.GetBytes(channels));
        o.AddRange(BitConverter.GetBytes(rate));
        o.AddRange(BitConverter.GetBytes(rate * channels * bits / 8));
        // The cast picks the two-byte overload; an int would write four bytes and shift the fields
        // after it.
        o.AddRange(BitConverter.GetBytes((ushort)(channels * bits / 8)));
        o.AddRange(BitConverter.GetBytes(bits));
        o.AddRange(Encoding.ASCII.GetBytes("data"));
        o.AddRange(BitConverter.GetBytes(data.Length));
        o.AddRange(data);
        return o.ToArray();
    }
}
