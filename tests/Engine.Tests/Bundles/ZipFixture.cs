using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Zip files as a corrupted install or a hostile server would hand them over.</summary>
public static class ZipFixture
{
    /// <summary>A copy of <paramref name="zip"/> whose headers declare <paramref name="size"/> uncompressed bytes for <paramref name="entry"/>.</summary>
    public static byte[] DeclareSize(byte[] zip, string entry, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        var bytes = (byte[])zip.Clone();
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (sig == 0x04034b50 && bytes.AsSpan(i + 30).StartsWith(name)) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            else if (sig == 0x02014b50 && bytes.AsSpan(i + 46).StartsWith(name)) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        return bytes;
    }

    /// <summary>A copy of <paramref name="zip"/> whose headers give <paramref name="crc"/> as the checksum of <paramref name="entry"/>.</summary>
    public static byte[] DeclareCrc(byte[] zip, string entry, uint crc)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        var bytes = (byte[])zip.Clone();
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (sig == 0x04034b50 && bytes.AsSpan(i + 30).StartsWith(name)) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 14), crc);
            else if (sig == 0x02014b50 && bytes.AsSpan(i + 46).StartsWith(name)) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 16), crc);
        }
        return bytes;
    }
}
