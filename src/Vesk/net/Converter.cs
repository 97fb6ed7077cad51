using System.Buffers.Binary;

namespace Vesk;

/// <summary>Byte-order helpers for numbers that cross the network.</summary>
public static class Converter
{
    public static short GetBigEndian(short value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static ushort GetBigEndian(ushort value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static uint GetBigEndian(uint value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static long GetBigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static ulong GetBigEndian(ulong value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static float GetBigEndian(float value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static double GetBigEndian(double value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;

    public static short GetLittleEndian(short value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    public static ushort GetLittleEndian(ushort value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    public static int GetLittleEndian(int value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    public static uint GetLittleEndian(uint value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    public static double GetLittleEndian(double value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);

    public static short swapByteOrder(short value) => BinaryPrimitives.ReverseEndianness(value);
    public static ushort swapByteOrder(ushort value) => BinaryPrimitives.ReverseEndianness(value);
    public static int swapByteOrder(int value) => BinaryPrimitives.ReverseEndianness(value);
    public static uint swapByteOrder(uint value) => BinaryPrimitives.ReverseEndianness(value);
    public static long swapByteOrder(long value) => BinaryPrimitives.ReverseEndianness(value);
    public static ulong swapByteOrder(ulong value) => BinaryPrimitives.ReverseEndianness(value);
    public static double swapByteOrder(double value) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value)));
    private static float swapByteOrder(float value) =>
        BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(value)));

    /// <summary>Reads a float stored at <paramref name="offset"/> in the given order; reverses the four bytes in place first when that order is not the host's.</summary>
    public static float ReadSingle(byte[] bytes, int offset, bool littleEndian)
    {
        if (littleEndian != BitConverter.IsLittleEndian) Array.Reverse(bytes, offset, 4);
        return BitConverter.ToSingle(bytes, offset);
    }

    public static float ReadSingleBigEndian(byte[] bytes, int offset) => ReadSingle(bytes, offset, false);
    public static float ReadSingleLittleEndian(byte[] bytes, int offset) => ReadSingle(bytes, offset, true);
}
