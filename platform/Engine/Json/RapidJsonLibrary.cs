using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Managed stand-in for the native JSON document library ("rapidjson"): the same exported functions,
/// the same handles. A parsed document lives in unmanaged memory that the document owns; a value is
/// the address of a 16-byte record, and the elements of an array (and the name/value pairs of an
/// object) lie back to back, so arrays are addressed by first element, element size and count.
/// Text handed out is copied into a managed string; the document's own bytes stay with the document.
/// </summary>
public static unsafe class RapidJsonLibrary
{
    public const string LIBNAME = "rapidjson";

    // record: uint flags, uint count (bytes of a string, elements of an array, members of an object),
    // 8 bytes of payload (number bits, or the address of the bytes / elements / members)
    internal const int ValueSize = 16;
    private const int MemberSize = 2 * ValueSize;
    private const int HeaderSize = 16;

    private const uint TypeMask = 0x7;
    private const uint FInt = 0x10, FUint = 0x20, FInt64 = 0x40, FUint64 = 0x80, FDouble = 0x100;

    [StructLayout(LayoutKind.Sequential, Size = ValueSize)]
    private struct Raw
    {
        public uint Flags;
        public uint Count;
        public long Payload;
        public readonly uint Kind => Flags & TypeMask;
    }

    private enum Kind : uint { Null = 0, False = 1, True = 2, Object = 3, Array = 4, String = 5, Number = 6 }

    private sealed class Doc
    {
        public readonly List<nint> Chunks = new();
        public byte* Cur;
        public long Left;

        public byte* Alloc(long size)
        {
            size = (size + 7) & ~7L;
            if (size > Left)
            {
                long chunk = Math.Max(size, 64 * 1024);
                var p = (byte*)NativeMemory.Alloc((nuint)chunk);
                Chunks.Add((nint)p);
                Cur = p;
                Left = chunk;
            }
            var r = Cur;
            Cur += size;
            Left -= size;
            return r;
        }

        public void Free()
        {
            foreach (var c in Chunks) NativeMemory.Free((void*)c);
            Chunks.Clear();
            Left = 0;
        }
    }

    // ---- documents ----

    public static bool _rapidjson_new_document_from_memory_bytes(byte[] bytes, uint length, out nint document)
    {
        document = 0;
        if (bytes == null || length > bytes.Length) return false;
        return Parse(bytes.AsSpan(0, (int)length), out document);
    }

    public static bool _rapidjson_new_document_from_memory_string(string text, out nint document)
    {
        document = 0;
        if (text == null) return false;
        return Parse(Encoding.UTF8.GetBytes(text), out document);
    }

    public static bool _rapidjson_new_document_from_file(string filePath, out nint document)
    {
        document = 0;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
        return Parse(bytes, out document);
    }

    public static void _rapidjson_delete_document(ref nint document)
    {
        if (document == 0) return;
        var h = GCHandle.FromIntPtr(*(nint*)((byte*)document - HeaderSize));
        ((Doc)h.Target!).Free();
        h.Free();
        document = 0;
    }

    private static bool Parse(ReadOnlySpan<byte> json, out nint document)
    {
        document = 0;
        var doc = new Doc();
        // as in the native library the document is its root value; the owner's handle sits just before it
        var head = doc.Alloc(HeaderSize + ValueSize);
        var root = (Raw*)(head + HeaderSize);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 1024 });
            if (!reader.Read()) { doc.Free(); return false; }
            var stack = new List<Raw>(64);
            var frames = new Stack<int>();
            do
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        frames.Push(stack.Count);
                        break;
                    case JsonTokenType.EndArray:
                    {
                        int start = frames.Pop();
                        stack.Add(Block(doc, stack, start, Kind.Array, stack.Count - start));
                        break;
                    }
                    case JsonTokenType.EndObject:
                    {
                        int start = frames.Pop();
                        stack.Add(Block(doc, stack, start, Kind.Object, (stack.Count - start) / 2));
                        break;
                    }
                    case JsonTokenType.PropertyName:
                        stack.Add(NameOf(StringOf(doc, ref reader)));
                        break;
                    case JsonTokenType.String:
                        stack.Add(StringOf(doc, ref reader));
                        break;
                    case JsonTokenType.Number:
                        stack.Add(NumberOf(ref reader));
                        break;
                    case JsonTokenType.True: stack.Add(new Raw { Flags = (uint)Kind.True }); break;
                    case JsonTokenType.False: stack.Add(new Raw { Flags = (uint)Kind.False }); break;
                    case JsonTokenType.Null: stack.Add(new Raw { Flags = (uint)Kind.Null }); break;
                }
            } while (reader.Read());
            if (stack.Count != 1) { doc.Free(); return false; }
            *root = stack[0];
        }
        catch (JsonException) { doc.Free(); return false; }
        catch (FormatException) { doc.Free(); return false; }
        catch (OverflowException) { doc.Free(); return false; }
        // Escapes that decode to an unpaired surrogate or to invalid UTF-8.
        catch (InvalidOperationException) { doc.Free(); return false; }
        *(nint*)head = GCHandle.ToIntPtr(GCHandle.Alloc(doc));
        document = (nint)root;
        return true;
    }

    private static Raw Block(Doc doc, List<Raw> stack, int start, Kind kind, int count)
    {
        int n = stack.Count - start;
        long bytes = (long)n * ValueSize;
        var p = n == 0 ? null : (Raw*)doc.Alloc(bytes);
        for (int i = 0; i < n; i++) p[i] = stack[start + i];
        stack.RemoveRange(start, n);
        return new Raw { Flags = (uint)kind, Count = (uint)count, Payload = (long)p };
    }

    private static Raw StringOf(Doc doc, ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> src = reader.ValueSpan;
        byte[]? scratch = null;
        if (reader.ValueIsEscaped)
        {
            scratch = new byte[src.Length];
            int written = reader.CopyString(scratch);
            src = scratch.AsSpan(0, written);
        }
        var p = doc.Alloc(src.Length + 1);
        src.CopyTo(new Span<byte>(p, src.Length));
        p[src.Length] = 0;
        return new Raw { Flags = (uint)Kind.String, Count = (uint)src.Length, Payload = (long)p };
    }

    private static Raw NumberOf(ref Utf8JsonReader reader)
    {
        var text = reader.ValueSpan;
        bool integral = text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (integral)
        {
            if (reader.TryGetInt64(out long l))
            {
                uint f = (uint)Kind.Number | FInt64;
                if (l is >= int.MinValue and <= int.MaxValue) f |= FInt;
                if (l is >= 0 and <= uint.MaxValue) f |= FUint;
                if (l >= 0) f |= FUint64;
                return new Raw { Flags = f, Payload = l };
            }
            if (reader.TryGetUInt64(out ulong u))
                return new Raw { Flags = (uint)Kind.Number | FUint64, Payload = unchecked((long)u) };
        }
        if (!reader.TryGetDouble(out double d) || double.IsInfinity(d))
            throw new FormatException("number too big");
        return new Raw { Flags = (uint)Kind.Number | FDouble, Payload = BitConverter.DoubleToInt64Bits(d) };
    }

    // ---- navigation ----

    public static bool _rapidjson_get_object_member_count(nint value, out uint count)
    {
        count = 0;
        if (value == 0 || R(value)->Kind != (uint)Kind.Object) return false;
        count = R(value)->Count;
        return true;
    }

    public static bool _rapidjson_get_key_value_pair_by_object_index(nint value, uint index, out string name, out nint memberValue)
    {
        name = null!;
        memberValue = 0;
        if (value == 0 || R(value)->Kind != (uint)Kind.Object || index >= R(value)->Count) return false;
        var m = (byte*)R(value)->Payload + (long)index * MemberSize;
        name = TextOf((Raw*)m);
        memberValue = (nint)(m + ValueSize);
        return true;
    }

    public static bool _rapidjson_get_value_by_object(nint value, string name, out bool isObject, out nint memberValue)
    {
        memberValue = 0;
        isObject = value != 0 && R(value)->Kind == (uint)Kind.Object;
        if (!isObject || name == null) return false;
        memberValue = FindMember(R(value), name);
        return memberValue != 0;
    }

    public static bool _rapidjson_get_value_by_array(nint value, uint index, out bool isArray, out nint element)
    {
        element = 0;
        isArray = value != 0 && R(value)->Kind == (uint)Kind.Array;
        if (!isArray || index >= R(value)->Count) return false;
        element = (nint)((byte*)R(value)->Payload + (long)index * ValueSize);
        return true;
    }

    public static bool _rapidjson_get_value_by_pointer(nint value, string pointer, uint pointerLength, out bool isValid, out nint found)
    {
        found = 0;
        isValid = false;
        if (value == 0 || pointer == null || pointerLength > pointer.Length) return false;
        var text = pointer.AsSpan(0, (int)pointerLength);
        if (text.Length == 0) { isValid = true; found = value; return true; }
        if (text[0] != '/') return false;
        // check the whole pointer's syntax before walking
        for (int i = 0; i < text.Length; i++)
            if (text[i] == '~' && (i + 1 >= text.Length || (text[i + 1] != '0' && text[i + 1] != '1'))) return false;
        isValid = true;
        nint cur = value;
        int pos = 1;
        var token = new StringBuilder();
        while (true)
        {
            int end = text[pos..].IndexOf('/');
            var raw = end < 0 ? text[pos..] : text.Slice(pos, end);
            token.Clear();
            for (int i = 0; i < raw.Length; i++)
            {
                if (raw[i] == '~') { token.Append(raw[i + 1] == '0' ? '~' : '/'); i++; }
                else token.Append(raw[i]);
            }
            cur = Step(cur, token.ToString());
            if (cur == 0) return false;
            if (end < 0) break;
            pos += end + 1;
        }
        found = cur;
        return true;
    }

    private static nint Step(nint cur, string token)
    {
        var r = R(cur);
        if (r->Kind == (uint)Kind.Object) return FindMember(r, token);
        if (r->Kind != (uint)Kind.Array) return 0;
        if (token.Length == 0 || (token.Length > 1 && token[0] == '0')) return 0;
        foreach (var c in token) if (c is < '0' or > '9') return 0;
        if (!uint.TryParse(token, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out uint index)) return 0;
        if (index >= r->Count) return 0;
        return (nint)((byte*)r->Payload + (long)index * ValueSize);
    }

    public static bool _rapidjson_get_array_iterator(nint value, out nint begin, out uint size, out uint elementSize)
    {
        begin = 0; size = 0; elementSize = ValueSize;
        if (value == 0 || R(value)->Kind != (uint)Kind.Array) return false;
        begin = (nint)R(value)->Payload;
        size = R(value)->Count;
        return true;
    }

    public static bool _rapidjson_get_array_size(nint value, out uint size)
    {
        size = 0;
        if (value == 0 || R(value)->Kind != (uint)Kind.Array) return false;
        size = R(value)->Count;
        return true;
    }

    // ---- typed reads ----

    public static bool _rapidjson_get_int(nint value, out int result)
    {
        result = 0;
        if (!Has(value, FInt)) return false;
        result = (int)R(value)->Payload;
        return true;
    }

    public static bool _rapidjson_get_uint(nint value, out uint result)
    {
        result = 0;
        if (!Has(value, FUint)) return false;
        result = (uint)R(value)->Payload;
        return true;
    }

    public static bool _rapidjson_get_int64(nint value, out long result)
    {
        result = 0;
        if (!Has(value, FInt64)) return false;
        result = R(value)->Payload;
        return true;
    }

    public static bool _rapidjson_get_uint64(nint value, out ulong result)
    {
        result = 0;
        if (!Has(value, FUint64)) return false;
        result = unchecked((ulong)R(value)->Payload);
        return true;
    }

    public static bool _rapidjson_get_double(nint value, out double result)
    {
        result = 0;
        if (value == 0 || R(value)->Kind != (uint)Kind.Number) return false;
        result = DoubleOf(R(value));
        return true;
    }

    public static bool _rapidjson_get_float(nint value, out float result)
    {
        result = 0;
        if (value == 0 || R(value)->Kind != (uint)Kind.Number) return false;
        result = (float)DoubleOf(R(value));
        return true;
    }

    public static bool _rapidjson_get_string(nint value, out string result)
    {
        result = null!;
        if (value == 0 || R(value)->Kind != (uint)Kind.String) return false;
        result = TextOf(R(value));
        return true;
    }

    public static bool _rapidjson_get_bool(nint value, out bool result)
    {
        result = false;
        if (value == 0) return false;
        var k = R(value)->Kind;
        if (k != (uint)Kind.True && k != (uint)Kind.False) return false;
        result = k == (uint)Kind.True;
        return true;
    }

    /// <summary>The kind in the numbering Null 0, False 1, True 2, Object 3, Array 4, String 5, Number 6.</summary>
    public static bool _rapidjson_get_type(nint value, out int kind)
    {
        kind = 0;
        if (value == 0) return false;
        kind = (int)R(value)->Kind;
        return kind <= (int)Kind.Number;
    }

    public static bool _rapidjson_is_array(nint value) => value != 0 && R(value)->Kind == (uint)Kind.Array;
    public static bool _rapidjson_is_object(nint value) => value != 0 && R(value)->Kind == (uint)Kind.Object;
    public static bool _rapidjson_is_number(nint value) => value != 0 && R(value)->Kind == (uint)Kind.Number;
    public static bool _rapidjson_is_int(nint value) => Has(value, FInt);
    public static bool _rapidjson_is_uint(nint value) => Has(value, FUint);
    public static bool _rapidjson_is_int64(nint value) => Has(value, FInt64);
    public static bool _rapidjson_is_uint64(nint value) => Has(value, FUint64);
    public static bool _rapidjson_is_double(nint value) => Has(value, FDouble);

    /// <summary>A non-integral number within the single-precision range.</summary>
    public static bool _rapidjson_is_float(nint value)
    {
        if (!Has(value, FDouble)) return false;
        double d = BitConverter.Int64BitsToDouble(R(value)->Payload);
        return d >= -3.4028234e38 && d <= 3.4028234e38;
    }

    public static bool _rapidjson_is_string(nint value) => value != 0 && R(value)->Kind == (uint)Kind.String;
    public static bool _rapidjson_is_bool(nint value) => value != 0 && R(value)->Kind is (uint)Kind.True or (uint)Kind.False;
    public static bool _rapidjson_is_null(nint value) => value != 0 && R(value)->Kind == (uint)Kind.Null;

    // ---- helpers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Raw* R(nint value) => (Raw*)value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Has(nint value, uint flag) => value != 0 && R(value)->Kind == (uint)Kind.Number && (R(value)->Flags & flag) != 0;

    private static double DoubleOf(Raw* r)
    {
        if ((r->Flags & FDouble) != 0) return BitConverter.Int64BitsToDouble(r->Payload);
        if ((r->Flags & FInt64) != 0) return r->Payload;
        return unchecked((ulong)r->Payload);
    }

    private static string TextOf(Raw* r)
    {
        if ((r->Flags & FName) != 0) return Volatile.Read(ref s_names)[r->Flags >> NameShift];
        return r->Count == 0 ? string.Empty : Encoding.UTF8.GetString((byte*)r->Payload, (int)r->Count);
    }

    // Member names repeat across the objects of a table: each distinct name is decoded once per
    // process and handed out as the same string. The table is never emptied (documents hand out its
    // indices), so it is bounded: past the bound a name is decoded per use.
    private const uint FName = 0x200;
    private const int NameShift = 12;
    internal const int MaxNames = 8192;
    internal static int NameCount { get { lock (s_nameLock) return s_nameIndex.Count; } }
    private static readonly object s_nameLock = new();
    private static readonly Dictionary<string, int> s_nameIndex = new();
    private static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> s_nameLookup = s_nameIndex.GetAlternateLookup<ReadOnlySpan<char>>();
    private static string[] s_names = new string[64];

    private static Raw NameOf(Raw name)
    {
        int bytes = (int)name.Count;
        if (bytes > 256) return name;
        Span<char> chars = stackalloc char[bytes];
        int n = Encoding.UTF8.GetChars(new ReadOnlySpan<byte>((byte*)name.Payload, bytes), chars);
        var key = chars[..n];
        int index;
        lock (s_nameLock)
        {
            if (!s_nameLookup.TryGetValue(key, out index))
            {
                index = s_nameIndex.Count;
                if (index >= MaxNames) return name;
                var names = s_names;
                if (index == names.Length)
                {
                    Array.Resize(ref names, names.Length * 2);
                }
                names[index] = new string(key);
                Volatile.Write(ref s_names, names);
                s_nameIndex.Add(names[index], index);
            }
        }
        name.Flags |= FName | ((uint)index << NameShift);
        return name;
    }

    private static nint FindMember(Raw* obj, string name)
    {
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> key = max <= 256 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(name, key);
        key = key[..n];
        var m = (byte*)obj->Payload;
        for (uint i = 0; i < obj->Count; i++, m += MemberSize)
        {
            var nameRec = (Raw*)m;
            if (nameRec->Count == n && new ReadOnlySpan<byte>((byte*)nameRec->Payload, n).SequenceEqual(key))
                return (nint)(m + ValueSize);
        }
        return 0;
    }
}
