using Engine;

namespace Norvo;

/// <summary>What the RPC layer needs from a protocol table: message objects by protocol tag.</summary>
public interface IProtocolTable
{
    /// <summary>A table entry exists for the tag.</summary>
    bool Knows(int tag);
    bool HasResponse(int tag);
    NorvoTypeBase? GenRequest(int tag, byte[] buffer, int offset);
    NorvoTypeBase? GenResponse(int tag, byte[] buffer, int offset);
}

public enum RpcKind { Request, Response }

/// <summary>One dispatched packet: a request of a protocol tag, or the response to a pending session.</summary>
public sealed record RpcMessage(RpcKind Kind, int Tag, long Session, NorvoTypeBase? Message);

/// <summary>
/// Packs messages behind a <see cref="NorvoType.Package"/> header and dispatches received packets:
/// a header with a type is a request of that tag, one without a type answers the pending request
/// with the same session. Packets that cannot be placed are logged and dropped, never thrown.
/// </summary>
public sealed class NorvoRpc
{
    private readonly IProtocolTable _table;
    private readonly Dictionary<long, int> _pending = new();

    public NorvoRpc(IProtocolTable table) => _table = table ?? throw new ArgumentNullException(nameof(table));

    public int PendingSessions => _pending.Count;

    /// <summary>A request packet; when the tag expects a response the session is remembered for it.</summary>
    public byte[] PackRequest(int tag, NorvoTypeBase? request, long session)
    {
        var header = new NorvoType.Package { type = tag, session = session };
        if (_table.Knows(tag) && _table.HasResponse(tag)) _pending[session] = tag;
        return Pack(header, request);
    }

    /// <summary>A response packet for <paramref name="session"/>.</summary>
    public byte[] PackResponse(NorvoTypeBase? response, long session) => Pack(new NorvoType.Package { session = session }, response);

    private static byte[] Pack(NorvoType.Package header, NorvoTypeBase? body)
    {
        var s = new NorvoStream();
        header.encode(s);
        body?.encode(s);
        return NorvoPacker.pack(s.Buffer, 0, s.Position);
    }

    /// <summary>The message a packet carries, or null when it is dropped (logged).</summary>
    public RpcMessage? Dispatch(byte[] packet)
    {
        byte[] data;
        NorvoType.Package header;
        int bodyOffset;
        try
        {
            data = NorvoPacker.unpack(packet);
            header = new NorvoType.Package();
            bodyOffset = header.init(data, 0);
        }
        catch (FormatException e)
        {
            EngineConsole.LogWarning($"rpc: bad packet dropped: {e.Message}");
            return null;
        }

        if (header.HasType)
        {
            var tag = (int)header.type;
            if (!_table.Knows(tag))
            {
                EngineConsole.LogWarning($"rpc: request of unknown protocol tag {tag} dropped");
                return null;
            }
            return Build(RpcKind.Request, tag, header.session, () => _table.GenRequest(tag, data, bodyOffset));
        }

        if (!header.HasSession || !_pending.Remove(header.session, out var reqTag))
        {
            EngineConsole.LogWarning($"rpc: response for unknown session {header.session} dropped");
            return null;
        }
        return Build(RpcKind.Response, reqTag, header.session, () => _table.GenResponse(reqTag, data, bodyOffset));
    }

    private static RpcMessage? Build(RpcKind kind, int tag, long session, Func<NorvoTypeBase?> gen)
    {
        try
        {
            return new RpcMessage(kind, tag, session, gen());
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            EngineConsole.LogWarning($"rpc: {kind.ToString().ToLowerInvariant()} of protocol tag {tag} dropped: {e.Message}");
            return null;
        }
    }
}
