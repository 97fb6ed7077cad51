using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Vesk.Tests.Net;

/// <summary>
/// The far end of a KCP channel on 127.0.0.1: a UDP socket driven by our KCP engine on its own
/// thread, with the channel's settings. It takes the conversation id from the first datagram and
/// echoes the stream back. Raw datagrams can be slipped in to test how the channel takes them.
/// </summary>
public sealed class KcpEchoServer : IDisposable
{
    private readonly Socket _socket;
    private readonly Thread _thread;
    private volatile bool _running = true;
    private readonly ConcurrentQueue<byte[]> _raw = new();
    private readonly ConcurrentQueue<byte[]> _toSend = new();
    private EndPoint? _client;
    private Kcp? _kcp;

    public KcpEchoServer(bool echo = true)
    {
        Echo = echo;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Run) { IsBackground = true, Name = "kcp-echo-server" };
        _thread.Start();
    }

    public bool Echo { get; }
    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;
    public uint Conversation => _kcp?.Conv ?? 0;
    public readonly MemoryStream Received = new();
    public Exception? Failure;

    /// <summary>A datagram sent as it is to the client, from the server's socket.</summary>
    public void SendRaw(byte[] datagram) => _raw.Enqueue(datagram);

    /// <summary>Stream bytes sent to the client through the session.</summary>
    public void SendStream(byte[] bytes) => _toSend.Enqueue(bytes);

    private void Run()
    {
        var buf = new byte[65536];
        var data = new byte[65536];
        try
        {
            while (_running)
            {
                if (_socket.Poll(1000, SelectMode.SelectRead))
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n = _socket.ReceiveFrom(buf, ref from);
                    _client = from;
                    if (_kcp == null && n >= 24)
                    {
                        uint conv = BinaryPrimitives.ReadUInt32LittleEndian(buf);
                        _kcp = Kcp.ForChannel(conv, (d, len) => { if (_client != null) _socket.SendTo(d, 0, len, SocketFlags.None, _client); });
                    }
                    _kcp?.Input(buf.AsSpan(0, n));
                }
                if (_kcp == null) continue;
                while (_client != null && _raw.TryDequeue(out var raw)) _socket.SendTo(raw, _client);
                while (_kcp.WaitSend < 64 && _toSend.TryDequeue(out var bytes)) _kcp.Send(bytes);
                _kcp.Update(Kcp.CurrentMs);
                int got;
                while ((got = _kcp.Recv(data)) > 0)
                {
                    lock (Received) Received.Write(data, 0, got);
                    if (Echo) _kcp.Send(data.AsSpan(0, got));
                }
            }
        }
        catch (ObjectDisposedException) { }
        catch (Exception e) { Failure = e; }
    }

    public void Dispose()
    {
        _running = false;
        _thread.Join(2000);
        _socket.Dispose();
    }
}
