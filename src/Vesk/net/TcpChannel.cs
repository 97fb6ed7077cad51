using System.Net.Sockets;

/// <summary>A channel that reads frames from a TCP stream; its thread blocks on the socket.</summary>
public class TcpChannel : ProtocolChannel
{
    public override int Protocol => (int)ProtocolType.Tcp;
    public override int Way => (int)SocketType.Stream;

    public override void OnThreadUpdate()
    {
        var socket = _socket;
        if (socket == null || !IsConnected) return;
        int n;
        try
        {
            n = socket.Receive(_recvBuffer, 0, _recvBuffer.Length, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (Live) Error(NetworkReason.RecvError, true);
            else IsThreadRunning = false;
            return;
        }
        if (n <= 0)
        {
            // The peer closed. A frame cut off by the close is a protocol error, reported as such.
            if (_decoder.InsideFrame && Live) ProtocolFault("connection closed inside a frame");
            else Close();
            IsThreadRunning = false;
            return;
        }
        FeedFrames(_recvBuffer.AsSpan(0, n));
    }
}
