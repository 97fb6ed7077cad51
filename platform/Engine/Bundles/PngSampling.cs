using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A texture's wrap and filter modes carried inside its PNG bytes, in a private ancillary chunk
/// "vsMd" (two bytes: wrap, filter) after the header. Decoders skip such chunks, so the bytes stay
/// an ordinary PNG; a PNG without it stands for the default modes (repeat, bilinear).
/// </summary>
internal static class PngSampling
{
    private const int SignatureLength = 8, HeaderChunkLength = 8 + 13 + 4;
    private static ReadOnlySpan<byte> Type => "vsMd"u8;
    private static readonly uint[] s_crc = CrcTable();

    /// <summary>The PNG with the modes added, or as it is when they are the defaults.</summary>
    public static byte[] With(byte[] png, TextureWrapMode wrap, FilterMode filter)
    {
        if (wrap == TextureWrapMode.Repeat && filter == FilterMode.Bilinear) return png;
        int at = SignatureLength + HeaderChunkLength;
        if (png.Length < at) return png;
        var chunk = new byte[4 + 4 + 2 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, 2);
        Type.CopyTo(chunk.AsSpan(4));
        chunk[8] = (byte)wrap;
        chunk[9] = (byte)filter;
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(10), Crc(chunk.AsSpan(4, 6)));
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, at).CopyTo(result);
        chunk.CopyTo(result, at);
        png.AsSpan(at).CopyTo(result.AsSpan(at + chunk.Length));
        return result;
    }

    /// <summary>The modes the PNG carries; false (and the defaults) when it carries none or bad ones.</summary>
    public static bool TryRead(ReadOnlySpan<byte> png, out TextureWrapMode wrap, out FilterMode filter)
    {
        wrap = TextureWrapMode.Repeat;
        filter = FilterMode.Bilinear;
        int pos = SignatureLength;
        while (png.Length - pos >= 12)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > (uint)(png.Length - pos - 12)) return false;
            var type = png.Slice(pos + 4, 4);
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8)) return false;
            if (type.SequenceEqual(Type) && length == 2)
            {
                byte w = png[pos + 8], f = png[pos + 9];
                if (!Enum.IsDefined((TextureWrapMode)w) || !Enum.IsDefined((FilterMode)f)) return false;
                (wrap, filter) = ((TextureWrapMode)w, (FilterMode)f);
                return true;
            }
            pos += 12 + (int)length;
        }
        return false;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] CrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
