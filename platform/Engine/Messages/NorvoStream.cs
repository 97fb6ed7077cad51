/*
 * Encodes and decodes messages as runs of numbered fields in a byte buffer. The serializer is
 * opened on a stream, writes a varint header and data per field, and must be closed to write the
 * end mark. The deserializer is set on a byte range with init; after each read_tag the caller
 * takes the data with one matching typed read or with read_unknow_data, which leaves it at the
 * next header. Nested messages continue in the same bytes through NorvoTypeBase.
 */
using System.Buffers.Binary;
using System.Text;

namespace Norvo;

/// <summary>Kinds of field data on the wire (low three bits of a field header).</summary>
internal enum WireKind { Integer = 0, Double = 1, Bytes = 2, Message = 3, IntegerList = 4, BytesList = 5, DoubleList = 6, MessageList = 7 }

/// <summary>A growable byte buffer that messages are encoded into.</summary>
public sealed class NorvoStream
{
    private byte[] _buffer;

    public NorvoStream(int capacity = 128) => _buffer = new byte[Math.Max(16, capacity)];

    public int Position { get; private set; }
    /// <summary>
    /// The live array, often longer than the data: only the first Position bytes count, and a write
    /// that grows the buffer replaces the array, so fetch it again after writing.
    /// </summary>
    public byte[] Buffer => _buffer;

    public void Clear() => Position = 0;

    public byte[] ToArray() => _buffer.AsSpan(0, Position).ToArray();

    public void WriteByte(byte b)
    {
        Ensure(1);
        _buffer[Position++] = b;
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        Ensure(data.Length);
        data.CopyTo(_buffer.AsSpan(Position));
        Position += data.Length;
    }

    internal void WriteVarint(ulong v)
    {
        // Ten bytes hold any 64-bit value at seven bits each, so one check covers the whole loop.
        Ensure(10);
        // Low seven bits go first, with the top bit set while more follow: 300 becomes 0xAC 0x02.
        while (v >= 0x80) { _buffer[Position++] = (byte)(v | 0x80); v >>= 7; }
        _buffer[Position++] = (byte)v;
    }

    private void Ensure(int n)
    {
        if (Position + n <= _buffer.Length) return;
        // Doubling keeps runs of small writes cheap; Position + n wins when a single block needs
        // more than that.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Position + n));
    }
}

/// <summary>
/// Writes the numbered fields of one message. Every field is a header (tag + 1, shifted by three,
/// with its kind in the low bits) followed by its data; a zero header ends the message, so a
/// message can be followed by more data in the same buffer.
/// </summary>
public sealed class NorvoSerializer
{
    private NorvoStream _stream = null!;
    private int _start;

    public void open(NorvoStream stream)
    {
        _stream = stream;
        // The stream may already hold an enclosing message, so close counts the size from here.
        _start = stream.Position;
    }

    /// <summary>Ends the message and returns its encoded size.</summary>
    public int close()
    {
        _stream.WriteVarint(0);
        return _stream.Position - _start;
    }

    private void Header(int tag, WireKind kind)
    {
        if (tag < 0) throw new ArgumentOutOfRangeException(nameof(tag), "field tags are zero or more");
        // Tag 0 with Integer gives 8, tag 1 with Bytes gives 18. The + 1 keeps zero free for the
        // end mark.
        _stream.WriteVarint(((ulong)(uint)(tag + 1) << 3) | (ulong)kind);
    }

    /// <summary>
    /// Folds the sign into the low bit so small negative numbers stay short: 0, -1, 1, -2 become 0,
    /// 1, 2, 3.
    /// </summary>
    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    public void write_integer(long value, int tag) { Header(tag, WireKind.Integer); _stream.WriteVarint(ZigZag(value)); }
    public void write_boolean(bool value, int tag) => write_integer(value ? 1 : 0, tag);

    public void write_double(double value, int tag)
    {
        Header(tag, WireKind.Double);
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        _stream.Write(b);
    }

    /// <summary>
    /// Null is written as an empty string, so the reader gets "" back and cannot tell the two
    /// apart.
    /// </summary>
    public void write_string(string? value, int tag) => write_bytes(Encoding.UTF8.GetBytes(value ?? ""), tag);

    public void write_bytes(byte[] value, int tag)
    {
        Header(tag, WireKind.Bytes);
        value ??= Array.Empty<byte>();
        _stream.WriteVarint((ulong)value.Length);
        _stream.Write(value);
    }

    public void write_obj(NorvoTypeBase value, int tag)
    {
        Header(tag, WireKind.Message);
        // No length is written: the nested message's own end mark tells the reader where it stops.
        value.encode(_stream);
    }

    public void write_integer(IList<long> values, int tag)
    {
        Header(tag, WireKind.IntegerList);
        _stream.WriteVarint((ulong)values.Count);
        foreach (var v in values) _stream.WriteVarint(ZigZag(v));
    }

    public void write_boolean(IList<bool> values, int tag) => write_integer(values.Select(b => b ? 1L : 0L).ToList(), tag);

    public void write_double(IList<double> values, int tag)
    {
        Header(tag, WireKind.DoubleList);
        _stream.WriteVarint((ulong)values.Count);
        Span<byte> b = stackalloc byte[8];
        foreach (var v in values) { BinaryPrimitives.WriteDoubleLittleEndian(b, v); _stream.Write(b); }
    }

    public void write_string(IList<string> values, int tag)
    {
        Header(tag, WireKind.BytesList);
        _stream.WriteVarint((ulong)values.Count);
        foreach (var s in values)
        {
            var bytes = Encoding.UTF8.GetBytes(s ?? "");
            _stream.WriteVarint((ulong)bytes.Length);
            _stream.Write(bytes);
        }
    }

    public void write_obj<T>(IList<T> values, int tag) where T : NorvoTypeBase
    {
        Header(tag, WireKind.MessageList);
        _stream.WriteVarint((ulong)values.Count);
        foreach (var v in values) v.encode(_stream);
    }
}

/// <summary>Reads the fields of one message written by <see cref="NorvoSerializer"/>.</summary>
public sealed class NorvoDeserializer
{
    private byte[] _data = Array.Empty<byte>();
    private int _pos;
    private int _end;
    private WireKind _kind;
    /// <summary>
    /// Keeps read_tag answering -1 once the end is seen. NorvoTypeBase.init calls it again after
    /// decode, and without this flag it would read into the bytes behind the message.
    /// </summary>
    private bool _ended;

    public void init(byte[] data, int offset = 0) => init(data, offset, data.Length - offset);

    public void init(byte[] data, int offset, int count)
    {
        // The array is kept, not copied, so it must stay unchanged while fields are read.
        _data = data ?? throw new ArgumentNullException(nameof(data));
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new ArgumentOutOfRangeException(nameof(offset));
        _pos = offset;
        _end = offset + count;
        _ended = false;
    }

    /// <summary>Where the reader stands: after <see cref="read_tag"/> answered -1, the first byte after the message.</summary>
    public int Position => _pos;

    /// <summary>The next field's tag, or -1 at the end of the message (or of the data).</summary>
    public int read_tag()
    {
        // Running out of data ends the message just as the end mark does, so an empty range reads
        // as a message without fields.
        if (_ended || _pos >= _end) { _ended = true; return -1; }
        var header = ReadVarint();
        if (header == 0) { _ended = true; return -1; }
        _kind = (WireKind)(header & 7);
        // Header 18 gives kind 2 and tag 1. Headers 1 to 7 would give tag -1, which callers take
        // for the end, so they are rejected.
        var tag = (long)(header >> 3) - 1;
        if (tag < 0 || tag > int.MaxValue) throw new FormatException("bad field header");
        return (int)tag;
    }

    public long read_integer() { Expect(WireKind.Integer); return UnZigZag(ReadVarint()); }
    public bool read_boolean() => read_integer() != 0;

    public double read_double()
    {
        Expect(WireKind.Double);
        Need(8);
        var v = BinaryPrimitives.ReadDoubleLittleEndian(_data.AsSpan(_pos, 8));
        _pos += 8;
        return v;
    }

    public string read_string() => Encoding.UTF8.GetString(read_bytes());

    public byte[] read_bytes()
    {
        Expect(WireKind.Bytes);
        return ReadBlock();
    }

    public T read_obj<T>() where T : NorvoTypeBase, new()
    {
        Expect(WireKind.Message);
        var obj = new T();
        // The nested message may use the whole remaining range, since its length is unknown; init
        // returns the offset behind it, where this reader goes on.
        _pos = obj.init(_data, _pos, _end - _pos);
        return obj;
    }

    public List<long> read_integer_list()
    {
        Expect(WireKind.IntegerList);
        var n = Count();
        var list = new List<long>(n);
        for (int i = 0; i < n; i++) list.Add(UnZigZag(ReadVarint()));
        return list;
    }

    public List<bool> read_boolean_list() => read_integer_list().Select(v => v != 0).ToList();

    public List<double> read_double_list()
    {
        Expect(WireKind.DoubleList);
        var n = Count();
        // Count only ensures one byte per element, while a double takes eight; the long product
        // cannot overflow.
        Need(n * 8L);
        var list = new List<double>(n);
        for (int i = 0; i < n; i++) { list.Add(BinaryPrimitives.ReadDoubleLittleEndian(_data.AsSpan(_pos, 8))); _pos += 8; }
        return list;
    }

    public List<string> read_string_list()
    {
        Expect(WireKind.BytesList);
        var n = Count();
        var list = new List<string>(n);
        for (int i = 0; i < n; i++) list.Add(Encoding.UTF8.GetString(ReadBlock()));
        return list;
    }

    public List<T> read_obj_list<T>() where T : NorvoTypeBase, new()
    {
        Expect(WireKind.MessageList);
        var n = Count();
        var list = new List<T>(n);
        for (int i = 0; i < n; i++)
        {
            var obj = new T();
            _pos = obj.init(_data, _pos, _end - _pos);
            list.Add(obj);
        }
        return list;
    }

    /// <summary>Skips the data of the field just read (a field this message does not know).</summary>
    public void read_unknow_data()
    {
        // The kind alone tells how to step over the data, so fields from a newer schema can be
        // passed without knowing them. Call it once per tag, instead of a typed read.
        switch (_kind)
        {
            case WireKind.Integer: ReadVarint(); break;
            case WireKind.Double: Need(8); _pos += 8; break;
            case WireKind.Bytes: ReadBlock(); break;
            case WireKind.Message: SkipMessage(); break;
            case WireKind.IntegerList: { var n = Count(); for (int i = 0; i < n; i++) ReadVarint(); break; }
            case WireKind.BytesList: { var n = Count(); for (int i = 0; i < n; i++) ReadBlock(); break; }
            case WireKind.DoubleList: { var n = Count(); Need(n * 8L); _pos += n * 8; break; }
            case WireKind.MessageList: { var n = Count(); for (int i = 0; i < n; i++) SkipMessage(); break; }
        }
    }

    private void SkipMessage()
    {
        // A separate reader keeps the inner message's kind and end flag from overwriting those of
        // this one.
        var inner = new NorvoDeserializer();
        inner.init(_data, _pos, _end - _pos);
        while (inner.read_tag() >= 0) inner.read_unknow_data();
        _pos = inner.Position;
    }

    private void Expect(WireKind kind)
    {
        // Runs before any data is consumed; the kind is the one set by the last read_tag.
        if (_kind != kind) throw new FormatException($"field holds {_kind} data, read as {kind}");
    }

    private int Count()
    {
        var n = ReadVarint();
        // Each element is written with at least one byte, so a larger count must be wrong. The
        // check also limits the list's starting capacity and keeps the cast to int in range.
        if (n > (ulong)(_end - _pos)) throw new FormatException("list longer than the data");
        return (int)n;
    }

    private byte[] ReadBlock()
    {
        var len = ReadVarint();
        // Compared as unsigned before the cast, so a huge length fails here instead of turning
        // negative.
        if (len > (ulong)(_end - _pos)) throw new FormatException("field longer than the data");
        var b = _data.AsSpan(_pos, (int)len).ToArray();
        _pos += (int)len;
        return b;
    }

    private void Need(long n)
    {
        if (n > _end - _pos) throw new FormatException("message data cut short");
    }

    private ulong ReadVarint()
    {
        ulong v = 0;
        // Shifts run from 0 to 63, ten bytes at most; if the tenth still has its top bit set, the
        // varint is rejected.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _end) throw new FormatException("message data cut short");
            var b = _data[_pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("varint too long");
    }

    /// <summary>
    /// Undoes ZigZag: 3 becomes 1 ^ -1 = -2, and 2 becomes 1 ^ 0 = 1.
    /// </summary>
    private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
