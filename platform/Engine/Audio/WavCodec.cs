/*
 * Turns WAV bytes into an AudioClip of float samples and an AudioClip back into 16-bit WAV bytes.
 * Decode walks the RIFF chunks, keeps the fields of the fmt chunk and hands the first data chunk
 * to Build, which checks the format and converts the interleaved samples. Encode writes one fixed
 * 44-byte header and passes each sample through ToPcm16. Nothing is kept between calls, and input
 * that cannot be decoded ends in an InvalidDataException naming the clip.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>RIFF WAVE reading (PCM 8/16/24/32-bit, IEEE float 32/64, extensible) and 16-bit PCM writing.</summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var s = bytes.AsSpan();
        if (s.Length < 12 || !Tag(s, 0, "RIFF") || !Tag(s, 8, "WAVE"))
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF/WAVE header)");

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFmt = false;
        int pos = 12;
        // Needs a whole 8-byte chunk header (tag and size) left, which also keeps Tag and the size
        // read inside the span.
        while (pos + 8 <= s.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]);
            var body = pos + 8;
            // a truncated last chunk is read as far as it goes (writers that never patched the size)
            var len = (int)Math.Min(size, (uint)(s.Length - body));
            if (Tag(s, pos, "fmt "))
            {
                if (len < 16) throw new InvalidDataException($"'{name}': fmt chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
                // An extensible header holds the real format code in the first two bytes of its
                // sub-format, at offset 24. In a shorter chunk the code stays FormatExtensible,
                // which Build refuses.
                if (format == FormatExtensible && len >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 24)..]);
                haveFmt = true;
            }
            else if (Tag(s, pos, "data"))
            {
                if (!haveFmt) throw new InvalidDataException($"'{name}': data chunk before the fmt chunk");
                return Build(s.Slice(body, len), name, format, channels, rate, bits, blockAlign);
            }
            // RIFF pads odd chunks to an even length without counting the pad: a 5-byte chunk at
            // 12 has its body at 20, so the next one starts at 26.
            pos = body + len + (len & 1);
        }
        throw new InvalidDataException($"'{name}': no {(haveFmt ? "data" : "fmt")} chunk");
    }

    private static AudioClip Build(ReadOnlySpan<byte> d, string name, int format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels < 1 || channels > 8) throw new InvalidDataException($"'{name}': {channels} channels not supported");
        if (rate < 1) throw new InvalidDataException($"'{name}': bad sample rate {rate}");
        var bytesPer = bits / 8;
        var ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok) throw new InvalidDataException($"'{name}': sample format {format} with {bits} bits not supported");
        // Trusts a larger block align, so padding after a frame's samples is skipped, but a zero
        // or too small one gives way to the packed size. The checks above make this at least 1, so
        // the division is defined.
        var frameBytes = Math.Max(blockAlign, bytesPer * channels);
        // Rounds down, dropping a cut-off last frame: 10 bytes of 4-byte frames give 2.
        var frames = d.Length / frameBytes;
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                var p = d.Slice(f * frameBytes + c * bytesPer, bytesPer);
                // Integers are divided by half their range, giving -1 up to just below 1. 8-bit
                // samples are unsigned around 128. The 24-bit shifts left then right copy the sign
                // bit down: bytes 00 00 80 become -8388608, so -1. Floats pass unscaled and may
                // exceed that range.
                data[f * channels + c] = (format, bits) switch
                {
                    (FormatPcm, 8) => (p[0] - 128) / 128f,
                    (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                    (FormatPcm, 24) => ((p[0] | (p[1] << 8) | (p[2] << 16)) << 8 >> 8) / 8388608f,
                    (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
                    (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(p),
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(p),
                };
            }
        return new AudioClip(name, data, channels, rate);
    }

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Data;
        var dataBytes = samples.Length * 2;
        var outBytes = new byte[44 + dataBytes];
        var o = outBytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", o);
        // The RIFF size leaves out its own tag and size field, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(o[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", o[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(o[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(o[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(o[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(o[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(o[28..], (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(o[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(o[34..], 16);
        Encoding.ASCII.GetBytes("data", o[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(o[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(o[(44 + i * 2)..], ToPcm16(samples[i]));
        return outBytes;
    }

    /// <summary>A sample in [-1, 1] as 16-bit PCM, clipped.</summary>
    public static short ToPcm16(float v)
    {
        // Clamp would let NaN through, and casting that to short has no defined result.
        if (float.IsNaN(v)) return 0;
        // Uses the scale Decode divides by, so a decoded 16-bit sample comes back unchanged. 1
        // gives 32768, which the clamp lowers to 32767.
        var x = MathF.Round(v * 32768f);
        return (short)Math.Clamp(x, -32768f, 32767f);
    }

    /// <summary>
    /// Callers must make sure four bytes exist at the offset; nothing is checked here.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> s, int at, string tag) =>
        s[at] == tag[0] && s[at + 1] == tag[1] && s[at + 2] == tag[2] && s[at + 3] == tag[3];
}
