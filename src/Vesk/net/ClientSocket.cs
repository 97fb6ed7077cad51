using System.Net;

/// <summary>
/// The older single-class socket client: the transport is chosen per connect, and frames go out
/// through <see cref="SendPacket"/>. Same frame, states, KCP settings and callbacks as the channels.
/// </summary>
public class ClientSocket
{
    public enum EnumStage
    {
        kNone = 0,
        kGettingHostEntry = 1,
        kBeginConnect = 2,
        kReady = 3,
    }

    public int timeout = 5000;

    public Action<uint, Stream>? recvCallback;
    public Action<NetworkReason>? errCallback;
    public Action? disconnectCallback;

    private ProtocolChannel? _channel;
    private readonly MemoryStream _packStream = new();
    private readonly object _packGuard = new();

    public EnumStage Stage => _channel == null ? EnumStage.kNone : (EnumStage)(int)_channel.State;
    public bool IsConnected => _channel != null && _channel.IsConnected;
    public EndPoint? RemoteEndPoint => _channel?.RemoteEndPoint;
    public EndPoint? LocalEndPoint => _channel?.LocalEndPoint;

    public void Connect(string ip, int port, Action<bool> callback, NetworkProtocol netProtocol)
    {
        if (IsConnected || Stage != EnumStage.kNone) return;
        ProtocolChannel? channel = netProtocol switch
        {
            NetworkProtocol.KCP => new KcpChannel(),
            NetworkProtocol.TCP => new TcpChannel(),
            _ => null,
        };
        if (channel == null)
        {
            callback?.Invoke(false);
            return;
        }
        channel.JoinOnClose = false;
        channel.AcceptZeroSizeFrames();
        channel.recvCallback = (id, s) => recvCallback?.Invoke(id, s);
        channel.errCallback = r => errCallback?.Invoke(r);
        channel.disconnectCallback = () => disconnectCallback?.Invoke();
        _channel = channel;
        channel.Connect(ip, port, callback);
    }

    /// <summary>Frames and sends one message: at once over TCP, queued for the thread over KCP.</summary>
    public void SendPacket(uint id, byte[] payload)
    {
        var channel = _channel;
        if (channel == null || payload == null || payload.Length > Vesk.MessageFrame.MaxPayload) return;
        byte[]? frame;
        lock (_packGuard)
        {
            _packStream.SetLength(Vesk.MessageFrame.HeadLength + payload.Length);
            var buf = _packStream.GetBuffer();
            Vesk.MessageFrame.Write(buf, id, payload);
            frame = channel is KcpChannel ? buf.AsSpan(0, (int)_packStream.Length).ToArray() : null;
            if (frame == null)
            {
                channel.SendMessage(buf, (int)_packStream.Length);
                return;
            }
        }
        channel.SendMessage(frame, frame.Length);
    }

    public void Close()
    {
        var channel = _channel;
        _channel = null;
        channel?.Close();
    }
}
