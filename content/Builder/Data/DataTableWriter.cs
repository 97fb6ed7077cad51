/*
 * Serialises tables into a byte array through callbacks. Build opens a writer over memory, puts
 * the header first unless told not to, and runs the caller's body, whose order of calls is the
 * layout, since no field names or type marks are added. WriteStruct calls Build again without a
 * header, so structures can nest.
 */
using System.Text;

namespace Builder.Data;

/// <summary>Writes the binary data-table format that <c>Vesk.DataReader</c> reads (little-endian, no padding).</summary>
public sealed class DataTableWriter : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly BinaryWriter _w;

    /// <summary>
    /// The stream stays open and belongs to the caller; Dispose only flushes it.
    /// </summary>
    public DataTableWriter(Stream stream) => _w = new BinaryWriter(stream, Utf8, leaveOpen: true);

    public static byte[] Build(Action<DataTableWriter> body, bool header = true)
    {
        using var ms = new MemoryStream();
        using (var w = new DataTableWriter(ms))
        {
            if (header) w.WriteHeader();
            body(w);
        }
        return ms.ToArray();
    }

    public void WriteHeader(int version = 2)
    {
        // The mark is an ordinary length-prefixed string, so the header takes 4 + 3 + 4 = 11
        // bytes.
        WriteString("ZUV");
        WriteInt32(version);
    }

    public void WriteInt32(int v) => _w.Write(v);
    public void WriteInt64(long v) => _w.Write(v);
    public void WriteUInt32(uint v) => _w.Write(v);
    public void WriteUInt64(ulong v) => _w.Write(v);
    public void WriteFloat(float v) => _w.Write(v);
    public void WriteBool(bool v) => _w.Write((byte)(v ? 1 : 0));
    /// <summary>
    /// Takes four bytes whatever the enum's underlying type; a value outside the int range throws
    /// OverflowException.
    /// </summary>
    public void WriteEnum<T>(T v) where T : struct, Enum => _w.Write(Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
    public void WriteTag(int tag) => _w.Write(tag);

    public void WriteString(string s)
    {
        // Null is written like an empty string, as length 0. The length counts UTF-8 bytes, not
        // characters: "é" gives 2.
        var bytes = Utf8.GetBytes(s ?? "");
        _w.Write(bytes.Length);
        _w.Write(bytes);
    }

    // Arrays of primitives carry no count; the table's code writes it where the layout says.
    public void WriteInt32Array(IEnumerable<int> a) { foreach (var v in a) _w.Write(v); }
    public void WriteInt64Array(IEnumerable<long> a) { foreach (var v in a) _w.Write(v); }
    public void WriteUInt32Array(IEnumerable<uint> a) { foreach (var v in a) _w.Write(v); }
    public void WriteUInt64Array(IEnumerable<ulong> a) { foreach (var v in a) _w.Write(v); }
    public void WriteFloatArray(IEnumerable<float> a) { foreach (var v in a) _w.Write(v); }
    public void WriteBoolArray(IEnumerable<bool> a) { foreach (var v in a) WriteBool(v); }
    public void WriteStringArray(IEnumerable<string> a) { foreach (var v in a) WriteString(v); }

    /// <summary>
    /// Each inner array gets its own count, but the outer count is left to the caller: {1,2},{3} is
    /// written as 2,1,2,1,3.
    /// </summary>
    public void WriteInt32Array2(IEnumerable<int[]> a) { foreach (var x in a) { _w.Write(x.Length); WriteInt32Array(x); } }
    public void WriteInt64Array2(IEnumerable<long[]> a) { foreach (var x in a) { _w.Write(x.Length); WriteInt64Array(x); } }
    public void WriteBoolArray2(IEnumerable<bool[]> a) { foreach (var x in a) { _w.Write(x.Length); WriteBoolArray(x); } }
    public void WriteStringArray2(IEnumerable<string[]> a) { foreach (var x in a) { _w.Write(x.Length); WriteStringArray(x); } }

    /// <summary>A structure: its byte length, then the body.</summary>
    public void WriteStruct(Action<DataTableWriter> body)
    {
        // The body is built in its own buffer first because its length must precede it; an int32
        // followed by "ab" gives 4 + 4 + 2 = 10.
        var bytes = Build(body, header: false);
        _w.Write(bytes.Length);
        _w.Write(bytes);
    }

    public void WriteBytes(ReadOnlySpan<byte> raw) => _w.Write(raw);

    public void Dispose() => _w.Flush();
}
