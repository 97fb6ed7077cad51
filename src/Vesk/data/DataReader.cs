using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vesk;

/// <summary>Column kinds of the table generator; the reader does not use them.</summary>
public enum FieldType
{
    None = 0,
    Int32 = 1,
    Int64 = 2,
    UInt32 = 3,
    UInt64 = 4,
    Float = 5,
    String = 6,
    Bool = 7,
    Enum = 8,
    Struct = 9,
}

/// <summary>A table's data does not fit its layout: a read past a bound, a bad count, a cut-off file.</summary>
public class DataReaderException : IOException
{
    public DataReaderException(string message) : base(message) { }
    public DataReaderException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Fills one structure from a sub-reader bounded at the structure's end.</summary>
public delegate void DeserializeHandler<T>(T instance, DataReader reader);

/// <summary>
/// Bounded little-endian reader of the binary data tables. Sub-readers share the stream and its
/// position and carry a bound of their own; no read goes past the bound of the reader it is made on.
/// </summary>
public class DataReader
{
    public static bool IS_BIGENDIAN = true;
    public static int sizeUInt32 = 4;
    public static int sizeUInt64 = 8;
    public static int sizeInt32 = 4;
    public static int sizeInt64 = 8;
    public static int sizeFloat = 4;
    public static int sizeBool = 1;
    public static int sizeByte = 1;
    public static Encoding encoding = new UTF8Encoding(false);
    public const int CombineFileVersion = 2;

    private const string Magic = "ZUV";

    public BinaryReader _reader;
    public long _boundPos = -1;
    private readonly Stream _stream;

    public DataReader(Stream stream) : this(stream, stream.Length) { }

    public DataReader(Stream stream, long boundpos)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        _reader = new BinaryReader(stream, encoding, leaveOpen: true);
        _boundPos = boundpos;
    }

    public DataReader(DataReader reader, long boundpos)
    {
        ArgumentNullException.ThrowIfNull(reader);
        _stream = reader._stream;
        _reader = reader._reader;
        _boundPos = boundpos;
    }

    /// <summary>Position of the shared stream.</summary>
    public long Position => _stream.Position;

    public bool IsDataEnough(int size) => size >= 0 && _boundPos >= _stream.Position + size;

    public void ConsumeData(int size)
    {
        long pos = _stream.Position;
        if (size < 0 || _boundPos < pos + size)
            throw new DataReaderException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Out of struct bound pos:{0}/{1} need size:{2}", pos, _boundPos, size));
    }

    // Arrays: the whole run is checked at once; a product that does not fit an int is past any bound.
    private void ConsumeArray(int length, int elementSize)
    {
        CheckCount(length);
        long total = (long)length * elementSize;
        if (total > int.MaxValue) ConsumeData(int.MaxValue);
        else ConsumeData((int)total);
    }

    private void CheckCount(int count)
    {
        if (count < 0)
            throw new DataReaderException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Negative count {0} at pos:{1}", count, _stream.Position - 4));
    }

    public bool ReadHeader()
    {
        // Only a three-byte count can be the magic; anything else is not a table of ours.
        if (!IsDataEnough(4)) return false;
        long start = _stream.Position;
        int n = _reader.ReadInt32();
        if (n != Magic.Length || !IsDataEnough(n))
        {
            _stream.Position = start + 4;
            return false;
        }
        Span<byte> magic = stackalloc byte[3];
        _stream.ReadExactly(magic);
        if (magic[0] != (byte)'Z' || magic[1] != (byte)'U' || magic[2] != (byte)'V') return false;
        return ReadInt32() == CombineFileVersion;
    }

    public string ReadString()
    {
        ConsumeData(sizeInt32);
        int n = _reader.ReadInt32();
        CheckCount(n);
        ConsumeData(n);
        return ReadUtf8(n);
    }

    private string ReadUtf8(int n)
    {
        if (n == 0) return string.Empty;
        if (n <= 256)
        {
            Span<byte> small = stackalloc byte[n];
            _stream.ReadExactly(small);
            return encoding.GetString(small);
        }
        var rented = ArrayPool<byte>.Shared.Rent(n);
        try
        {
            _stream.ReadExactly(rented, 0, n);
            return encoding.GetString(rented, 0, n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public int ReadInt32() { ConsumeData(sizeInt32); return _reader.ReadInt32(); }
    public long ReadInt64() { ConsumeData(sizeInt64); return _reader.ReadInt64(); }
    public uint ReadUInt32() { ConsumeData(sizeUInt32); return _reader.ReadUInt32(); }
    public ulong ReadUInt64() { ConsumeData(sizeUInt64); return _reader.ReadUInt64(); }
    public float ReadFloat() { ConsumeData(sizeFloat); return _reader.ReadSingle(); }
    public bool ReadBool() { ConsumeData(sizeBool); return _reader.ReadByte() != 0; }

    /// <summary>The next int32, or -1 (nothing consumed) when fewer than 4 bytes are left before the bound.</summary>
    public int ReadTag() => IsDataEnough(sizeInt32) ? _reader.ReadInt32() : -1;

    public T ReadEnum<T>() where T : struct, Enum
    {
        int v = ReadInt32();
        if (Unsafe.SizeOf<T>() == sizeof(int)) return Unsafe.As<int, T>(ref v);
        return (T)Enum.ToObject(typeof(T), v);
    }

    public int[] ReadInt32Array(int length)
    {
        ConsumeArray(length, sizeInt32);
        if (length == 0) return Array.Empty<int>();
        var a = new int[length];
        ReadBlock(a);
        return a;
    }

    public long[] ReadInt64Array(int length)
    {
        ConsumeArray(length, sizeInt64);
        if (length == 0) return Array.Empty<long>();
        var a = new long[length];
        ReadBlock(a);
        return a;
    }

    public uint[] ReadUInt32Array(int length)
    {
        ConsumeArray(length, sizeUInt32);
        if (length == 0) return Array.Empty<uint>();
        var a = new uint[length];
        ReadBlock(a);
        return a;
    }

    public ulong[] ReadUInt64Array(int length)
    {
        ConsumeArray(length, sizeUInt64);
        if (length == 0) return Array.Empty<ulong>();
        var a = new ulong[length];
        ReadBlock(a);
        return a;
    }

    public float[] ReadFloatArray(int length)
    {
        ConsumeArray(length, sizeFloat);
        if (length == 0) return Array.Empty<float>();
        var a = new float[length];
        ReadBlock(a);
        return a;
    }

    public bool[] ReadBoolArray(int length)
    {
        ConsumeArray(length, sizeBool);
        if (length == 0) return Array.Empty<bool>();
        var a = new bool[length];
        for (int i = 0; i < a.Length; i++) a[i] = _reader.ReadByte() != 0;
        return a;
    }

    public string[] ReadStringArray(int length)
    {
        // every element needs at least its count: a corrupt length fails before the array is made
        ConsumeArray(length, sizeInt32);
        if (length == 0) return Array.Empty<string>();
        var a = new string[length];
        for (int i = 0; i < a.Length; i++) a[i] = ReadString();
        return a;
    }

    public int[][] ReadInt32Array2(int length)
    {
        ConsumeArray(length, sizeInt32);
        var a = new int[length][];
        for (int i = 0; i < a.Length; i++) a[i] = ReadInt32Array(ReadInt32());
        return a;
    }

    public long[][] ReadInt64Array2(int length)
    {
        ConsumeArray(length, sizeInt32);
        var a = new long[length][];
        for (int i = 0; i < a.Length; i++) a[i] = ReadInt64Array(ReadInt32());
        return a;
    }

    public bool[][] ReadBoolArray2(int length)
    {
        ConsumeArray(length, sizeInt32);
        var a = new bool[length][];
        for (int i = 0; i < a.Length; i++) a[i] = ReadBoolArray(ReadInt32());
        return a;
    }

    public string[][] ReadStringArray2(int length)
    {
        ConsumeArray(length, sizeInt32);
        var a = new string[length][];
        for (int i = 0; i < a.Length; i++) a[i] = ReadStringArray(ReadInt32());
        return a;
    }

    /// <summary>
    /// Reads a sized structure through <paramref name="handler"/> on a sub-reader bounded at the
    /// structure's end; this reader then continues after the structure whatever the handler read.
    /// </summary>
    public T ReadStruct<T>(DeserializeHandler<T> handler) where T : new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        int size = ReadInt32();
        CheckCount(size);
        ConsumeData(size);
        long end = _stream.Position + size;
        var t = new T();
        handler(t, new DataReader(this, end));
        _stream.Position = end;
        return t;
    }

    private void ReadBlock<T>(T[] a) where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan());
        _stream.ReadExactly(bytes);
        if (!BitConverter.IsLittleEndian) SwapEndian(a);
    }

    private static void SwapEndian<T>(T[] a) where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan());
        int size = Unsafe.SizeOf<T>();
        for (int i = 0; i < bytes.Length; i += size) bytes.Slice(i, size).Reverse();
    }

    /// <summary>
    /// Reads a whole table: checks the header, then runs <paramref name="deserialize"/>. A wrong magic
    /// or version, a cut-off or corrupt body, gives false and one error line naming the table; no
    /// part of a table is handed out.
    /// </summary>
    public static bool TryLoad<T>(string tableName, byte[] bytes, Func<DataReader, T?> deserialize, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? table) where T : class
    {
        table = null;
        if (bytes == null || bytes.Length == 0)
        {
            global::Log.Error($"Data table {tableName}: no data");
            return false;
        }
        using var ms = new MemoryStream(bytes, writable: false);
        return TryLoad(tableName, ms, deserialize, out table);
    }

    public static bool TryLoad<T>(string tableName, Stream stream, Func<DataReader, T?> deserialize, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? table) where T : class
    {
        table = null;
        try
        {
            var reader = new DataReader(stream);
            if (!reader.ReadHeader())
            {
                global::Log.Error($"Data table {tableName}: not a \"ZUV\" table of version {CombineFileVersion}");
                return false;
            }
            table = deserialize(reader);
            return table != null;
        }
        catch (Exception e) when (e is IOException or ArgumentException or OverflowException or OutOfMemoryException or DecoderFallbackException)
        {
            table = null;
            global::Log.Error($"Data table {tableName}: corrupt or truncated ({e.Message})");
            return false;
        }
    }
}
