namespace rapidjson;

/// <summary>The library rejected the text or file.</summary>
public class DocumentParseError : Exception
{
    public DocumentParseError() : base("JSON document could not be parsed.") { }
    public DocumentParseError(string message) : base(message) { }
}

/// <summary>A value was used after its document was disposed.</summary>
public class AlreadyDisposedDocumentError : Exception
{
    public AlreadyDisposedDocumentError() : base("The JSON document is already disposed.") { }
    public AlreadyDisposedDocumentError(string message) : base(message) { }
}

/// <summary>A JSON Pointer with bad syntax; the message is the pointer text.</summary>
public class InvalidPointerError : Exception
{
    public InvalidPointerError(string pointer) : base(pointer) { }
}

public enum JsonType
{
    Null = 0,
    False = 1,
    True = 2,
    Object = 3,
    Array = 4,
    String = 5,
    Number = 6,
}

/// <summary>
/// One parsed native document; its values are valid while it is open. A disposed document is not
/// handed out again, so a value kept past <see cref="Dispose"/> always reports the disposal.
/// </summary>
public class Document : IDisposable
{
    public IntPtr ptr;
    public JsonValue Root;

    public static Document Parse(byte[] bytes)
    {
        if (bytes == null || !DLL._rapidjson_new_document_from_memory_bytes(bytes, (uint)bytes.Length, out var p))
            throw new DocumentParseError();
        return Take(p);
    }

    public static Document Parse(string text)
    {
        if (text == null || !DLL._rapidjson_new_document_from_memory_string(text, out var p))
            throw new DocumentParseError();
        return Take(p);
    }

    public static Document ParseFromFile(string filepath)
    {
        if (filepath == null || !DLL._rapidjson_new_document_from_file(filepath, out var p))
            throw new DocumentParseError("JSON document could not be parsed: " + filepath);
        return Take(p);
    }

    private static Document Take(IntPtr p)
    {
        var d = PoolJson<Document>.Get();
        d.SetPtr(p);
        return d;
    }

    public void SetPtr(IntPtr p)
    {
        ptr = p;
        Root = new JsonValue(this, p);
        GC.ReRegisterForFinalize(this);
    }

    public void CheckDisposed()
    {
        if (ptr == IntPtr.Zero) throw new AlreadyDisposedDocumentError();
    }

    public void Dispose()
    {
        if (ptr == IntPtr.Zero) return;
        DLL._rapidjson_delete_document(ref ptr);
        Root = default;
        GC.SuppressFinalize(this);
    }

    // The finaliser runs on its own thread: it frees the native document and leaves the pools alone.
    ~Document()
    {
        if (ptr != IntPtr.Zero) DLL._rapidjson_delete_document(ref ptr);
    }
}

/// <summary>Per-class pool of wrapper objects, last freed first out; each thread has its own.</summary>
public static class PoolJson<T> where T : new()
{
    [ThreadStatic] private static List<T>? t_bufs;

    public static List<T> bufs => t_bufs ??= new List<T>();

    public static T Get()
    {
        var pool = bufs;
        int n = pool.Count;
        if (n == 0) return new T();
        var t = pool[n - 1];
        pool.RemoveAt(n - 1);
        return t;
    }

    public static void Free(T t)
    {
        if (t != null) bufs.Add(t);
    }

    public static void FreeList(List<T> list, Action<T> fun)
    {
        if (list == null) return;
        if (fun != null) foreach (var t in list) fun(t);
        bufs.AddRange(list);
        list.Clear();
    }
}
