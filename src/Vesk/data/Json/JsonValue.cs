/*
 * Reads values out of a parsed native JSON document through small handles that hold no data of
 * their own. The type tests, conversions and pointer lookups run CheckDoc before they pass the
 * address to native code, so a handle used after its document was disposed raises
 * AlreadyDisposedDocumentError instead of reading freed memory. A conversion that does not fit
 * throws, while the GetValueByPointer overloads give the caller's default. GetObject and GetArray
 * exchange the handle for a pooled view that the caller must dispose.
 */
using System.Runtime.CompilerServices;

namespace rapidjson;

/// <summary>A light handle on one value of an open document: the document and the value's address.</summary>
public struct JsonValue
{
    /// <summary>
    /// Null in a default handle, such as the one a failed lookup gives; CheckDoc then throws.
    /// </summary>
    public Document doc;
    /// <summary>
    /// Address inside the document's native memory, meaningful only while doc is open.
    /// </summary>
    public IntPtr ptr;

    public JsonValue(Document doc, IntPtr ptr)
    {
        this.doc = doc;
        this.ptr = ptr;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly void CheckDoc()
    {
        // A default handle has no document to ask, so it needs its own test before CheckDisposed
        // can be called.
        if (doc == null) throw new AlreadyDisposedDocumentError("The value belongs to no open document.");
        doc.CheckDisposed();
    }

    public readonly bool IsObject { get { CheckDoc(); return DLL._rapidjson_is_object(ptr); } }
    public readonly bool IsArray { get { CheckDoc(); return DLL._rapidjson_is_array(ptr); } }
    public readonly bool IsNumber { get { CheckDoc(); return DLL._rapidjson_is_number(ptr); } }
    public readonly bool IsInt { get { CheckDoc(); return DLL._rapidjson_is_int(ptr); } }
    public readonly bool IsUInt { get { CheckDoc(); return DLL._rapidjson_is_uint(ptr); } }
    public readonly bool IsLong { get { CheckDoc(); return DLL._rapidjson_is_int64(ptr); } }
    public readonly bool IsULong { get { CheckDoc(); return DLL._rapidjson_is_uint64(ptr); } }
    public readonly bool IsFloat { get { CheckDoc(); return DLL._rapidjson_is_float(ptr); } }
    public readonly bool IsDouble { get { CheckDoc(); return DLL._rapidjson_is_double(ptr); } }
    public readonly bool IsBool { get { CheckDoc(); return DLL._rapidjson_is_bool(ptr); } }
    public readonly bool IsString { get { CheckDoc(); return DLL._rapidjson_is_string(ptr); } }

    /// <summary>True for a handle with no value, without looking at any document.</summary>
    public readonly bool IsNull
    {
        get
        {
            // This test comes before CheckDoc so that the default value of a failed lookup answers
            // true; the other type tests throw on such a value.
            if (ptr == IntPtr.Zero) return true;
            CheckDoc();
            return DLL._rapidjson_is_null(ptr);
        }
    }

    public readonly JsonType GetValueType()
    {
        CheckDoc();
        // The native call reports failure through its result, so kind is cast only after it
        // succeeded.
        if (!DLL._rapidjson_get_type(ptr, out int kind)) throw new InvalidCastException("Unknown JSON value type.");
        return (JsonType)kind;
    }

    /// <summary>
    /// The conversions share one pattern: check the document, let the native getter try, and throw
    /// with the actual kind when it refuses. No default is given here; GetValueByPointer is the
    /// route for that.
    /// </summary>
    public readonly int ToInt() { CheckDoc(); return DLL._rapidjson_get_int(ptr, out var r) ? r : throw Cast("int"); }
    public readonly uint ToUInt() { CheckDoc(); return DLL._rapidjson_get_uint(ptr, out var r) ? r : throw Cast("uint"); }
    public readonly long ToLong() { CheckDoc(); return DLL._rapidjson_get_int64(ptr, out var r) ? r : throw Cast("long"); }
    public readonly ulong ToULong() { CheckDoc(); return DLL._rapidjson_get_uint64(ptr, out var r) ? r : throw Cast("ulong"); }
    public readonly float ToFloat() { CheckDoc(); return DLL._rapidjson_get_float(ptr, out var r) ? r : throw Cast("float"); }
    public readonly double ToDouble() { CheckDoc(); return DLL._rapidjson_get_double(ptr, out var r) ? r : throw Cast("double"); }
    public readonly bool ToBool() { CheckDoc(); return DLL._rapidjson_get_bool(ptr, out var r) ? r : throw Cast("bool"); }
    /// <summary>
    /// Gives the text of a JSON string only. Formatting or logging a handle of another kind
    /// therefore throws instead of printing it.
    /// </summary>
    public override readonly string ToString() { CheckDoc(); return DLL._rapidjson_get_string(ptr, out var r) ? r : throw Cast("string"); }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller. An array read as a long gives "JSON
    /// value of kind Array is not a long."
    /// </summary>
    private readonly InvalidCastException Cast(string target) =>
        new($"JSON value of kind {(DLL._rapidjson_get_type(ptr, out int k) ? ((JsonType)k).ToString() : "unknown")} is not a {target}.");

    public static explicit operator int(JsonValue v) => v.ToInt();
    public static explicit operator uint(JsonValue v) => v.ToUInt();
    public static explicit operator long(JsonValue v) => v.ToLong();
    public static explicit operator ulong(JsonValue v) => v.ToULong();
    public static explicit operator float(JsonValue v) => v.ToFloat();
    public static explicit operator double(JsonValue v) => v.ToDouble();
    public static explicit operator bool(JsonValue v) => v.ToBool();
    public static explicit operator string(JsonValue v) => v.ToString();

    public readonly JsonValue this[string name] => DLL.Get(this, name);

    public readonly JsonValue this[int index]
    {
        get
        {
            // Refused before the cast, because -1 as a uint would become 4294967295.
            if (index < 0) throw new IndexOutOfRangeException();
            return DLL.Get(this, (uint)index);
        }
    }

    public readonly bool HasMember(string name) => DLL.TryGet(this, name, out _);

    /// <summary>The array's size, or 0 when the value is not an array.</summary>
    public readonly int Size()
    {
        CheckDoc();
        return DLL._rapidjson_get_array_size(ptr, out uint size) ? (int)size : 0;
    }

    /// <summary>A pooled member view; the caller disposes it.</summary>
    public readonly JsonObject GetObject()
    {
        CheckDoc();
        var o = PoolJson<JsonObject>.Get();
        // If SetPtr fails before it stores the document, Dispose finds none and does nothing, so
        // the view is simply dropped. After that point Dispose clears the view and returns it to
        // the pool.
        try { o.SetPtr(doc, ptr); }
        catch { o.Dispose(); throw; }
        return o;
    }

    /// <summary>A pooled array view; the caller disposes it.</summary>
    public readonly JsonArray GetArray()
    {
        CheckDoc();
        var a = PoolJson<JsonArray>.Get();
        try { a.SetPrt(doc, ptr); }
        catch { a.Dispose(); throw; }
        return a;
    }

    public readonly bool TryGetValueByPointer(string pointer, out JsonValue value)
    {
        CheckDoc();
        // A null pointer counts as bad syntax and carries an empty message, as there is no pointer
        // text to show.
        if (pointer == null) throw new InvalidPointerError("");
        bool found = DLL._rapidjson_get_value_by_pointer(ptr, pointer, (uint)pointer.Length, out bool isValid, out var p);
        // Validity is tested before found, so a malformed pointer throws and is not mistaken for a
        // missing value.
        if (!isValid) throw new InvalidPointerError(pointer);
        value = found ? new JsonValue(doc, p) : default;
        return found;
    }

    /// <summary>
    /// The type of def picks the overload and so the test. The default is returned when nothing is
    /// found or the value fails that test: "/hp" on {"hp":"12"} with an int default of 5 gives 5. A
    /// malformed pointer or a disposed document still throws.
    /// </summary>
    public readonly int GetValueByPointer(string pointer, int def) => TryGetValueByPointer(pointer, out var v) && v.IsInt ? v.ToInt() : def;
    public readonly uint GetValueByPointer(string pointer, uint def) => TryGetValueByPointer(pointer, out var v) && v.IsUInt ? v.ToUInt() : def;
    public readonly long GetValueByPointer(string pointer, long def) => TryGetValueByPointer(pointer, out var v) && v.IsLong ? v.ToLong() : def;
    public readonly ulong GetValueByPointer(string pointer, ulong def) => TryGetValueByPointer(pointer, out var v) && v.IsULong ? v.ToULong() : def;
    public readonly float GetValueByPointer(string pointer, float def) => TryGetValueByPointer(pointer, out var v) && v.IsFloat ? v.ToFloat() : def;
    public readonly double GetValueByPointer(string pointer, double def) => TryGetValueByPointer(pointer, out var v) && v.IsDouble ? v.ToDouble() : def;
    public readonly bool GetValueByPointer(string pointer, bool def) => TryGetValueByPointer(pointer, out var v) && v.IsBool ? v.ToBool() : def;
    public readonly string GetValueByPointer(string pointer, string def) => TryGetValueByPointer(pointer, out var v) && v.IsString ? v.ToString() : def;
}
