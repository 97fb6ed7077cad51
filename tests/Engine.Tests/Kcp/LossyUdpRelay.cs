/*
 * Relays UDP datagrams on one background thread, which the constructor starts and Dispose stops.
 * Run reads what has arrived, draws loss and delay for each datagram and queues the survivors by
 * due time, then sends those that are due. Client and server both talk to EndPoint, so the source
 * address alone decides the direction. Once the thread runs, only Run touches the queue, the
 * random source and the client address, so they need no lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Kcp;

/// <summary>
/// A UDP relay on 127.0.0.1 that drops a share of the datagrams and delays the rest by a random
/// time, in both directions, between one client (the first endpoint that sends to it) and a fixed
/// server endpoint. Random delays also reorder datagrams, as a real path may.
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    private readonly Socket _socket;
    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly int _minDelayMs, _maxDelayMs;
    private readonly Random _random;
    private readonly Thread _thread;
    private readonly PriorityQueue<(byte[] data, IPEndPoint to), long> _pending = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool _running = true;
    private IPEndPoint? _client;

    public LossyUdpRelay(IPEndPoint server, double loss, int minDelayMs, int maxDelayMs, int seed = 1)
    {
        _server = server;
        _loss = loss;
        _minDelayMs = minDelayMs;
        _maxDelayMs = maxDelayMs;
        _random = new Random(seed);
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Run) { IsBackground = true, Name = "lossy-udp-relay" };
        _thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;
    public long Forwarded, Dropped;

    private void Run()
    {
        var buf = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (_running)
            {
                // Poll takes microseconds: a quiet socket gives control back after 1 ms, and the
                // queue gets its turn.
                while (_socket.Poll(1000, SelectMode.SelectRead))
                {
                    int n;
                    try { n = _socket.ReceiveFrom(buf, ref from); }
                    catch (SocketException) { continue; } // ICMP "port unreachable" from a closed end
                    var src = (IPEndPoint)from;
                    IPEndPoint to;
                    // A server datagram that arrives before any client has spoken has nowhere to
                    // go; it is skipped and not counted as dropped.
                    if (src.Equals(_server)) { if (_client == null) continue; to = _client; }
                    else { _client ??= new IPEndPoint(src.Address, src.Port); to = _server; }
                    if (_random.NextDouble() < _loss) { Dropped++; continue; }
                    // Next excludes its upper bound, hence the + 1: delays of 5 and 5 give 5.
                    long due = _clock.ElapsedMilliseconds + _random.Next(_minDelayMs, _maxDelayMs + 1);
                    _pending.Enqueue((buf.AsSpan(0, n).ToArray(), to), due);
                    // Checked here too, so that steady traffic cannot hold the thread in the inner
                    // loop after Dispose.
                    if (!_running) return;
                }
                long now = _clock.ElapsedMilliseconds;
                while (_pending.TryPeek(out var item, out long dueAt) && dueAt <= now)
                {
                    _pending.Dequeue();
                    try { _socket.SendTo(item.data, item.to); Forwarded++; } catch (SocketException) { }
                }
            }
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _running = false;
        // Lets the thread leave the socket before it is disposed; datagrams still queued are
        // discarded.
        _thread.Join(2000);
        _socket.Dispose();
    }
}
