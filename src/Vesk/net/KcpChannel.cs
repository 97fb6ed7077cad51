using System.Net.Sockets;
using Engine;

/// <summary>
/// A channel that runs a KCP session over a connected UDP socket. The session is only touched
/// on the channel thread: it updates when due, drains the send queue and polls the socket.
/// </summary>
public class KcpChannel : ProtocolChannel
{
    public struct KcpBuffer
    {
        public byte[] data;
        public int length;
    }

    /// <summary>Growable byte buffer with read and write positions.</summary>
    internal sealed class StreamBuffer
    {
        public byte[] Bytes = new byte[32768];
        public int Read, Write;
        public int Readable => Write - Read;
        public void Clear() { Read = Write = 0; }

        public void Reserve(int extra)
        {
            if (Write + extra <= Bytes.Length) return;
            if (Read > 0)
            {
                Buffer.BlockCopy(Bytes, Read, Bytes, 0, Readable);
                Write -= Read;
                Read = 0;
                if (Write + extra <= Bytes.Length) return;
            }
            Array.Resize(ref Bytes, Math.Max(Bytes.Length * 2, Write + extra));
        }
    }

    // Longest wait of one poll: keeps queued frames and retransmissions within a millisecond
    // of due without spinning a core.
    private const int PollWaitMicros = 1000;

    internal Kcp? _kcp;
    internal readonly StreamBuffer _kcpRecvBuffer = new();
    private uint _nextUpdateTime;
    private int _readIndex, _writeIndex;
    private readonly Queue<KcpBuffer> _buffers = new();
    private readonly byte[] _datagram = new byte[65536];
    private long _droppedDatagrams;

    public bool WriteDelay { get; set; }
    public bool AckNoDelay { get; set; }

    /// <summary>Datagrams that were not valid segments of this conversation and were dropped.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref _droppedDatagrams);

    /// <summary>The conversation id of the current session; 0 when none.</summary>
    public uint Conversation => _kcp?.Conv ?? 0;

    public override int Protocol => (int)ProtocolType.Udp;
    public override int Way => (int)SocketType.Dgram;

    public override void OnChannelConnected()
    {
        uint conv = (uint)Random.Shared.Next(1, int.MaxValue);
        var kcp = Kcp.ForChannel(conv, kcpOutput);
        _kcpRecvBuffer.Clear();
        _readIndex = _writeIndex = 0;
        _nextUpdateTime = 0;
        _kcp = kcp;
    }

    public override void OnChannelClosed()
    {
        _kcpRecvBuffer.Clear();
        _kcp = null;
    }

    /// <summary>Queues a frame for the channel thread; any thread.</summary>
    public override int SendMessage(byte[] bytes, int length)
    {
        if (bytes == null) return 0;
        lock (_buffers) _buffers.Enqueue(new KcpBuffer { data = bytes, length = length });
        return 0;
    }

    private void kcpOutput(byte[] datagram, int length) => base.SendMessage(datagram, length);

    public override void OnThreadUpdate()
    {
        if (!kcpUpdate()) return;
        int n = _writeIndex - _readIndex;
        if (n > 0)
        {
            var bytes = _recvBuffer.AsSpan(_readIndex, n);
            _readIndex = _writeIndex = 0;
            FeedFrames(bytes);
        }
    }

    // One pass: update when due, hand queued frames to the session, pull stream bytes.
    private bool kcpUpdate()
    {
        var kcp = _kcp;
        if (kcp == null) return false;
        uint now = Kcp.CurrentMs;
        if (_nextUpdateTime == 0 || (int)(now - _nextUpdateTime) >= 0)
        {
            kcp.Update(now);
            _nextUpdateTime = kcp.Check(now);
            if (kcp.IsDead)
            {
                // The peer stopped acknowledging: the link is gone even though the socket is open.
                Log.Warn("KCP link dead: a segment was sent ", kcp.DeadLink, " times without acknowledgement; closing ", ToString());
                Error(NetworkReason.RecvError, true);
                return false;
            }
        }

        lock (_buffers)
        {
            while (_buffers.Count > 0)
            {
                if (kcp.WaitSend >= kcp.SendWindow || kcp.WaitSend >= kcp.RemoteWindow) break;
                var frame = _buffers.Peek();
                int mss = kcp.Mss;
                for (int offset = 0; offset < frame.length; offset += mss)
                    kcp.Send(frame.data.AsSpan(offset, Math.Min(mss, frame.length - offset)));
                if (kcp.WaitSend >= kcp.SendWindow || kcp.WaitSend >= kcp.RemoteWindow || !WriteDelay)
                    kcp.Flush();
                _buffers.Dequeue();
            }
        }

        if (_writeIndex < _recvBuffer.Length)
        {
            int got = kcpRecv(_recvBuffer, _writeIndex, _recvBuffer.Length - _writeIndex);
            if (got < 0)
            {
                Close();
                return false;
            }
            _writeIndex += got;
        }
        return true;
    }

    // Copies up to length stream bytes; 0 when none are ready, negative when the socket is gone.
    private int kcpRecv(byte[] target, int index, int length)
    {
        var kcp = _kcp;
        while (_kcpRecvBuffer.Readable == 0)
        {
            var socket = _socket;
            if (socket == null || kcp == null) return -1;
            int wait = PollWaitMicros;
            int untilUpdate = (int)(_nextUpdateTime - Kcp.CurrentMs);
            if (untilUpdate <= 0) wait = 0;
            bool readable;
            lock (_buffers) if (_buffers.Count > 0 && kcp.WaitSend < kcp.SendWindow && kcp.WaitSend < kcp.RemoteWindow) wait = 0;
            int n;
            try
            {
                readable = socket.Poll(wait, SelectMode.SelectRead);
                if (!readable) return 0;
                n = socket.Receive(_datagram, 0, _datagram.Length, SocketFlags.None);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (Live) Error(NetworkReason.RecvError, true);
                return -1;
            }
            if (n <= 0) return n;

            if (kcp.Input(_datagram.AsSpan(0, n), AckNoDelay) < 0)
            {
                // Not a segment of this conversation: dropped, the channel stays open.
                Interlocked.Increment(ref _droppedDatagrams);
                continue;
            }

            // An empty piece is taken off the queue too, or it would block everything behind it.
            int size;
            while ((size = kcp.PeekSize()) >= 0)
            {
                _kcpRecvBuffer.Reserve(size);
                int got = kcp.Recv(_kcpRecvBuffer.Bytes.AsSpan(_kcpRecvBuffer.Write));
                if (got < 0) break;
                _kcpRecvBuffer.Write += got;
            }
            if (_kcpRecvBuffer.Readable == 0) return 0;
        }

        int count = Math.Min(_kcpRecvBuffer.Readable, length);
        Buffer.BlockCopy(_kcpRecvBuffer.Bytes, _kcpRecvBuffer.Read, target, index, count);
        _kcpRecvBuffer.Read += count;
        if (_kcpRecvBuffer.Readable == 0) _kcpRecvBuffer.Clear();
        return count;
    }
}
