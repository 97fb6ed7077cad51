/*
 * Gives collection views over a native JSON array or object. A view is taken from PoolJson, bound
 * to a document by SetPrt or SetPtr, read, and returned to the pool by Dispose; a null doc marks
 * it as not in use. The array view computes element addresses on demand, while the object view
 * copies its member handles into a dictionary when bound. Neither owns the document, which must
 * stay open while the values are read.
 */
using System.Collections;
using Vesk;

namespace rapidjson;

/// <summary>Array view: elements addressed by arithmetic on the native element block.</summary>
public class JsonArray : IEnumerable<JsonValue>, IDisposable
{
    public Document? doc;
    public IntPtr begin;
    public uint elementSize;
    public uint size;

    public int Length => (int)size;

    public JsonArray SetPrt(Document doc, IntPtr ptr)
    {
        // The checks and the native call come before the first assignment, so a failed call leaves
        // the view as it was.
        if (doc == null) throw new AlreadyDisposedDocumentError("The value belongs to no open document.");
        doc.CheckDisposed();
        if (!DLL._rapidjson_get_array_iterator(ptr, out var b, out uint n, out uint es))
            throw new InvalidOperationException("Not Array Type.");
        this.doc = doc;
        begin = b;
        size = n;
        elementSize = es;
        return this;
    }

    public JsonValue this[int index]
    {
        get
        {
            CheckDoc();
            if (index < 0 || (uint)index >= size) throw new IndexOutOfRangeException();
            // The product is taken as a long so that a large index times elementSize cannot
            // overflow an int. With elements of 16 bytes, index 3 lies 48 bytes after begin.
            return new JsonValue(doc, begin + (nint)((long)index * elementSize));
        }
    }

    /// <summary>
    /// The attribute tells the compiler that doc is not null once this returns, since the null case
    /// throws.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(doc))]
    private void CheckDoc()
    {
        if (doc == null) throw new AlreadyDisposedDocumentError("The array view is not in use.");
        doc.CheckDisposed();
    }

    public Enumerator GetEnumerator()
    {
        CheckDoc();
        return new Enumerator(this);
    }

    IEnumerator<JsonValue> IEnumerable<JsonValue>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        // a view returns to its pool once
        if (doc == null) return;
        doc = null;
        begin = IntPtr.Zero;
        size = 0;
        // The view goes to the pool of the thread that disposes it, so it must not be used
        // afterwards: the next Get there may hand it out again.
        PoolJson<JsonArray>.Free(this);
    }

    /// <summary>
    /// Walks addresses copied from the view at the start, so it no longer reads the view itself;
    /// the document is checked again at each step.
    /// </summary>
    public struct Enumerator : IEnumerator<JsonValue>
    {
        private readonly Document _doc;
        private readonly IntPtr _begin;
        private readonly long _end;
        private readonly uint _step;
        private long _cur;

        internal Enumerator(JsonArray a)
        {
            _doc = a.doc!; // GetEnumerator checked it
            _begin = a.begin;
            _step = a.elementSize;
            _end = (long)a.begin + (long)a.size * a.elementSize;
            // Starts one element early because MoveNext steps before it tests. With begin 1000 and
            // three elements of 16 bytes, _cur starts at 984 and _end is 1048; the steps give
            // 1000, 1016 and 1032, and 1048 ends the loop.
            _cur = (long)a.begin - a.elementSize;
        }

        public readonly JsonValue Current => new(_doc, (IntPtr)_cur);
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            _doc.CheckDisposed();
            _cur += _step;
            return _cur < _end;
        }

        public void Reset() => _cur = (long)_begin - _step;
        public readonly void Dispose() { }
    }
}

/// <summary>Member view: the object's members by interned name.</summary>
public class JsonObject : Dictionary<string, JsonValue>, IDisposable
{
    public IntPtr root;
    public Document? doc;
    public uint size;

    /// <summary>
    /// The native count, which can exceed Count: {"a":1,"a":2} has two members but one dictionary
    /// entry.
    /// </summary>
    public int MemberCount => (int)size;

    public JsonObject SetPtr(Document doc, IntPtr ptr)
    {
        if (doc == null) throw new AlreadyDisposedDocumentError("The value belongs to no open document.");
        doc.CheckDisposed();
        if (!DLL._rapidjson_get_object_member_count(ptr, out uint n))
            throw new InvalidOperationException("Not Object Type.");
        // Drops the entries of an earlier binding when a view is bound again without Dispose.
        Clear();
        this.doc = doc;
        root = ptr;
        size = n;
        for (uint i = 0; i < n; i++)
        {
            if (!DLL._rapidjson_get_key_value_pair_by_object_index(ptr, i, out string name, out var member)) break;
            // a repeated name keeps its first value, as a lookup in the document does
            TryAdd(UniqueString.Intern(name, false), new JsonValue(doc, member));
        }
        return this;
    }

    /// <summary>Looks the name up in the document itself; a miss gives a value with no document.</summary>
    public new bool TryGetValue(string name, out JsonValue value)
    {
        // This hides the dictionary's method only for callers that hold a JsonObject; through a
        // Dictionary reference, the copied entries are searched instead.
        if (doc == null) throw new AlreadyDisposedDocumentError("The object view is not in use.");
        doc.CheckDisposed();
        if (DLL._rapidjson_get_value_by_object(root, name, out _, out var member))
        {
            value = new JsonValue(doc, member);
            return true;
        }
        value = default;
        return false;
    }

    public bool HasMember(string name) => TryGetValue(name, out _);

    public void Dispose()
    {
        if (doc == null) return;
        Clear();
        doc = null;
        root = IntPtr.Zero;
        size = 0;
        PoolJson<JsonObject>.Free(this);
    }
}
