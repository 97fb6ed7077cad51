/*
 * Forwards each JSON library call to RapidJsonLibrary with its arguments and result unchanged, and
 * adds checked member and element lookup for JsonValue. The forwarders work on raw IntPtr values
 * and report through a bool and out parameters; they throw nothing of their own and make no
 * checks. The lookups run CheckDoc first, pass the value's ptr to a forwarder, and wrap the
 * pointer that comes back in a new JsonValue with the same doc. When a forwarder returns false,
 * its second flag separates a value of the wrong kind from a missing name or index, and the
 * lookups turn that into different exceptions.
 */
using Engine.Json;

namespace rapidjson;

/// <summary>The JSON library's entry points, and member and element lookup on top of them.</summary>
public static class DLL
{
    /// <summary>
    /// Being a const, the text is copied into assemblies that use it when they are compiled, so a
    /// change reaches them only after they are rebuilt.
    /// </summary>
    public const string LIBNAME = RapidJsonLibrary.LIBNAME;

    /// <summary>
    /// The length travels separately from the array and is not compared with bytes.Length here, so
    /// the caller must keep the two in step.
    /// </summary>
    public static bool _rapidjson_new_document_from_memory_bytes(byte[] bytes, uint length, out IntPtr document) => RapidJsonLibrary._rapidjson_new_document_from_memory_bytes(bytes, length, out document);
    public static bool _rapidjson_new_document_from_memory_string(string text, out IntPtr document) => RapidJsonLibrary._rapidjson_new_document_from_memory_string(text, out document);
    public static bool _rapidjson_new_document_from_file(string filePath, out IntPtr document) => RapidJsonLibrary._rapidjson_new_document_from_file(filePath, out document);
    /// <summary>
    /// Taken by ref, so the library can change the caller's own variable; other copies of the
    /// pointer keep their old value.
    /// </summary>
    public static void _rapidjson_delete_document(ref IntPtr document) => RapidJsonLibrary._rapidjson_delete_document(ref document);
    public static bool _rapidjson_get_object_member_count(IntPtr value, out uint count) => RapidJsonLibrary._rapidjson_get_object_member_count(value, out count);
    public static bool _rapidjson_get_key_value_pair_by_object_index(IntPtr value, uint index, out string name, out IntPtr member) => RapidJsonLibrary._rapidjson_get_key_value_pair_by_object_index(value, index, out name, out member);
    /// <summary>
    /// Two answers come back: the return value says whether a member was found, and isObject lets
    /// TryGet explain a false.
    /// </summary>
    public static bool _rapidjson_get_value_by_object(IntPtr value, string name, out bool isObject, out IntPtr member) => RapidJsonLibrary._rapidjson_get_value_by_object(value, name, out isObject, out member);
    public static bool _rapidjson_get_value_by_array(IntPtr value, uint index, out bool isArray, out IntPtr element) => RapidJsonLibrary._rapidjson_get_value_by_array(value, index, out isArray, out element);
    public static bool _rapidjson_get_value_by_pointer(IntPtr value, string pointer, uint length, out bool isValid, out IntPtr found) => RapidJsonLibrary._rapidjson_get_value_by_pointer(value, pointer, length, out isValid, out found);
    public static bool _rapidjson_get_array_iterator(IntPtr value, out IntPtr begin, out uint size, out uint elementSize) => RapidJsonLibrary._rapidjson_get_array_iterator(value, out begin, out size, out elementSize);
    public static bool _rapidjson_get_array_size(IntPtr value, out uint size) => RapidJsonLibrary._rapidjson_get_array_size(value, out size);
    public static bool _rapidjson_get_int(IntPtr value, out int result) => RapidJsonLibrary._rapidjson_get_int(value, out result);
    public static bool _rapidjson_get_uint(IntPtr value, out uint result) => RapidJsonLibrary._rapidjson_get_uint(value, out result);
    public static bool _rapidjson_get_int64(IntPtr value, out long result) => RapidJsonLibrary._rapidjson_get_int64(value, out result);
    public static bool _rapidjson_get_uint64(IntPtr value, out ulong result) => RapidJsonLibrary._rapidjson_get_uint64(value, out result);
    public static bool _rapidjson_get_float(IntPtr value, out float result) => RapidJsonLibrary._rapidjson_get_float(value, out result);
    public static bool _rapidjson_get_double(IntPtr value, out double result) => RapidJsonLibrary._rapidjson_get_double(value, out result);
    public static bool _rapidjson_get_string(IntPtr value, out string result) => RapidJsonLibrary._rapidjson_get_string(value, out result);
    public static bool _rapidjson_get_bool(IntPtr value, out bool result) => RapidJsonLibrary._rapidjson_get_bool(value, out result);
    public static bool _rapidjson_get_type(IntPtr value, out int kind) => RapidJsonLibrary._rapidjson_get_type(value, out kind);
    public static bool _rapidjson_is_array(IntPtr value) => RapidJsonLibrary._rapidjson_is_array(value);
    public static bool _rapidjson_is_object(IntPtr value) => RapidJsonLibrary._rapidjson_is_object(value);
    public static bool _rapidjson_is_number(IntPtr value) => RapidJsonLibrary._rapidjson_is_number(value);
    public static bool _rapidjson_is_int(IntPtr value) => RapidJsonLibrary._rapidjson_is_int(value);
    public static bool _rapidjson_is_uint(IntPtr value) => RapidJsonLibrary._rapidjson_is_uint(value);
    public static bool _rapidjson_is_int64(IntPtr value) => RapidJsonLibrary._rapidjson_is_int64(value);
    public static bool _rapidjson_is_uint64(IntPtr value) => RapidJsonLibrary._rapidjson_is_uint64(value);
    public static bool _rapidjson_is_float(IntPtr value) => RapidJsonLibrary._rapidjson_is_float(value);
    public static bool _rapidjson_is_double(IntPtr value) => RapidJsonLibrary._rapidjson_is_double(value);
    public static bool _rapidjson_is_string(IntPtr value) => RapidJsonLibrary._rapidjson_is_string(value);
    public static bool _rapidjson_is_bool(IntPtr value) => RapidJsonLibrary._rapidjson_is_bool(value);
    public static bool _rapidjson_is_null(IntPtr value) => RapidJsonLibrary._rapidjson_is_null(value);

    /// <summary>
    /// False means only that an object has no such member; a value that is not an object throws, so
    /// this is not a no-throw probe.
    /// </summary>
    public static bool TryGet(JsonValue value, string name, out JsonValue result)
    {
        // Must stay ahead of the library call, which receives the raw pointer.
        value.CheckDoc();
        if (_rapidjson_get_value_by_object(value.ptr, name, out bool isObject, out var member))
        {
            // The member is paired with its parent's doc, since a pointer alone does not tell
            // which document it belongs to.
            result = new JsonValue(value.doc, member);
            return true;
        }
        // Reached only after a failed lookup, so the flag is read just to choose between throwing
        // and returning false.
        if (!isObject) throw new InvalidOperationException("Not Object Type.");
        result = default;
        return false;
    }

    /// <summary>
    /// For required members: a missing name becomes KeyNotFoundException carrying that name, while
    /// the InvalidOperationException for a non-object passes through from TryGet.
    /// </summary>
    public static JsonValue Get(JsonValue value, string name)
    {
        if (TryGet(value, name, out var result)) return result;
        throw new KeyNotFoundException(name);
    }

    /// <summary>
    /// The index is unsigned, so there is no negative case to test; an int of -1 cast unchecked
    /// arrives as 4294967295.
    /// </summary>
    public static JsonValue Get(JsonValue value, uint index)
    {
        value.CheckDoc();
        if (_rapidjson_get_value_by_array(value.ptr, index, out bool isArray, out var element))
            return new JsonValue(value.doc, element);
        if (!isArray) throw new InvalidOperationException("Not Array Type.");
        // Here isArray is true, so the failure is put down to the index rather than to the kind of
        // value.
        throw new IndexOutOfRangeException();
    }
}
