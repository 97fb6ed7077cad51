namespace Norvo;

/// <summary>
/// Zero packing of message bytes: each group of eight bytes becomes a mask byte (bit i set when
/// byte i is not zero) followed by its non-zero bytes. The last group is padded with zeros.
/// </summary>
public static class NorvoPacker
{
    public static byte[] pack(byte[] data) => pack(data, 0, data.Length);

    public static byte[] pack(byte[] data, int offset, int count)
    {
        var output = new NorvoStream(count + count / 8 + 2);
        Span<byte> group = stackalloc byte[8];
        for (int i = 0; i < count; i += 8)
        {
            group.Clear();
            var n = Math.Min(8, count - i);
            data.AsSpan(offset + i, n).CopyTo(group);
            byte mask = 0;
            for (int b = 0; b < 8; b++) if (group[b] != 0) mask |= (byte)(1 << b);
            output.WriteByte(mask);
            for (int b = 0; b < 8; b++) if (group[b] != 0) output.WriteByte(group[b]);
        }
        return output.ToArray();
    }

    public static byte[] unpack(byte[] data) => unpack(data, 0, data.Length);

    public static byte[] unpack(byte[] data, int offset, int count)
    {
        var output = new NorvoStream(count * 2 + 8);
        int pos = offset, end = offset + count;
        while (pos < end)
        {
            var mask = data[pos++];
            for (int b = 0; b < 8; b++)
            {
                if ((mask & (1 << b)) == 0) { output.WriteByte(0); continue; }
                if (pos >= end) throw new FormatException("packed data cut short");
                output.WriteByte(data[pos++]);
            }
        }
        return output.ToArray();
    }
}
