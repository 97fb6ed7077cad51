using Vesk;

namespace Norvo;

/// <summary>
/// The protocol table a hot-fix protocol class fills: per protocol tag, the request and response
/// message types and factories that create the hot-fix message classes through the hot-fix host.
/// </summary>
public class ProtocolFunctionDictionary : IProtocolTable
{
    public delegate NorvoTypeBase typeFunc(byte[] buffer, int offset);

    public class MetaInfo
    {
        public Type? ProtocolType;
        public KeyValuePair<Type, typeFunc> Request;
        public KeyValuePair<Type, typeFunc> Response;
    }

    public Dictionary<int, MetaInfo> MetaDictionary = new();

    public MetaInfo this[int tag] => MetaDictionary[tag];

    public void SetRequest<T>(int tag, string fullname) where T : NorvoTypeBase => _set<T>(tag, isRequest: true, fullname);

    public void SetResponse<T>(int tag, string fullname) where T : NorvoTypeBase => _set<T>(tag, isRequest: false, fullname);

    private void _set<T>(int tag, bool isRequest, string fullname) where T : NorvoTypeBase
    {
        if (!MetaDictionary.TryGetValue(tag, out var meta)) MetaDictionary[tag] = meta = new MetaInfo();
        typeFunc factory = (buffer, offset) => Create<T>(fullname, buffer, offset);
        var slot = new KeyValuePair<Type, typeFunc>(typeof(T), factory);
        if (isRequest) meta.Request = slot;
        else meta.Response = slot;
    }

    private static NorvoTypeBase Create<T>(string fullname, byte[] buffer, int offset) where T : NorvoTypeBase
    {
        var host = HotfixManager.Instance;
        T? msg = host.IsHotfixDebugMode()
            ? Activator.CreateInstance<T>()
            : host.Instantiate<T>(fullname, Array.Empty<object>());
        if (msg == null) throw new InvalidOperationException($"norvo type: hot-fix class {fullname} could not be created");
        msg.init(buffer, offset);
        return msg;
    }

    /// <summary>A response type is registered for the tag; a tag without entry gets an empty one.</summary>
    public bool HasResponse(int tag)
    {
        if (!MetaDictionary.TryGetValue(tag, out var meta)) MetaDictionary[tag] = meta = new MetaInfo();
        return meta.Response.Key != null;
    }

    public NorvoTypeBase? GenRequest(int tag, byte[] buffer, int offset) => _gen(MetaDictionary[tag].Request, tag, buffer, offset);

    public NorvoTypeBase? GenResponse(int tag, byte[] buffer, int offset) => _gen(MetaDictionary[tag].Response, tag, buffer, offset);

    private static NorvoTypeBase? _gen(KeyValuePair<Type, typeFunc> slot, int tag, byte[] buffer, int offset)
    {
        if (slot.Value == null) return null;
        var msg = slot.Value(buffer, offset);
        if (msg.GetType() != slot.Key)
            throw new InvalidCastException(string.Format("norvo type: {0} not is expected. [{1}]", msg.GetType(), slot.Key));
        return msg;
    }

    bool IProtocolTable.Knows(int tag) => MetaDictionary.ContainsKey(tag);
}

/// <summary>Base of hot-fix protocol classes: creates the table they fill.</summary>
public class ProtocolBase
{
    private readonly ProtocolFunctionDictionary _protocol;

    public ProtocolBase() => _protocol = new ProtocolFunctionDictionary();

    public ProtocolFunctionDictionary Protocol => _protocol;
}
