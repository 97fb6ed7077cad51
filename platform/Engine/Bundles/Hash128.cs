using System.Globalization;

namespace Engine;

/// <summary>A 128-bit content hash (bundle versions), written as 32 lower-case hex digits.</summary>
public readonly record struct Hash128(uint U0, uint U1, uint U2, uint U3)
{
    public bool IsValid => (U0 | U1 | U2 | U3) != 0;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{U0:x8}{U1:x8}{U2:x8}{U3:x8}");

    /// <summary>Reads 32 hex digits; anything else gives the zero (invalid) hash.</summary>
    public static Hash128 Parse(string? text)
    {
        if (text is not { Length: 32 }) return default;
        var u = new uint[4];
        for (int i = 0; i < 4; i++)
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out u[i])) return default;
        return new Hash128(u[0], u[1], u[2], u[3]);
    }

    /// <summary>The hash of some bytes (the first 16 bytes of their SHA-256).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> h = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(data, h);
        return new Hash128(
            System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(h),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(h[4..]),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(h[8..]),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(h[12..]));
    }
}
