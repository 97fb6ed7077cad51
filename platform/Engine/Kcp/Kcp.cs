using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// A KCP session: reliable, ordered delivery over an unreliable datagram transport.
/// Wire format is the standard KCP segment (24-byte little-endian header: conv u32, cmd u8,
/// frg u8, wnd u16, ts u32, sn u32, una u32, len u32, then len payload bytes), so any KCP peer
/// with matching settings can talk to it. Not thread-safe: one thread drives a session.
/// </summary>
public sealed partial class Kcp
{
    public const int HeaderSize = 24;
    public const byte CmdPush = 81;
    public const byte CmdAck = 82;
    public const byte CmdWindowAsk = 83;
    public const byte CmdWindowTell = 84;

    private const uint RtoNoDelayMin = 30;
    private const uint RtoMin = 100;
    private const uint RtoDefault = 200;
    private const uint RtoMax = 60000;
    private const int AskSend = 1;
    private const int AskTell = 2;
    private const uint DefaultSendWindow = 32;
    private const uint DefaultRecvWindow = 128;
    private const uint DefaultMtu = 1400;
    private const uint ProbeInitial = 5000;
    private const uint ProbeLimit = 120000;
    private const uint ThresholdInitial = 2;
    private const uint ThresholdMin = 2;
    private const uint DeadLinkDefault = 20;
    private const int FastAckLimit = 5;
    /// <summary>The most fragments one message may have; the receive window is never smaller.</summary>
    public const int MaxFragments = 128;

    /// <summary>Sends one datagram; the bytes are only valid during the call.</summary>
    public delegate void OutputHandler(byte[] datagram, int length);

    private sealed class Segment
    {
        public uint Conv, Cmd, Frg, Wnd, Ts, Sn, Una;
        public uint ResendTs, Rto, FastAck, Xmit;
        public byte[] Data = Array.Empty<byte>();
        public int Length;

        public int Encode(byte[] buf, int offset)
        {
            var s = buf.AsSpan(offset);
            BinaryPrimitives.WriteUInt32LittleEndian(s, Conv);
            s[4] = (byte)Cmd;
            s[5] = (byte)Frg;
            BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)Wnd);
            BinaryPrimitives.WriteUInt32LittleEndian(s[8..], Ts);
            BinaryPrimitives.WriteUInt32LittleEndian(s[12..], Sn);
            BinaryPrimitives.WriteUInt32LittleEndian(s[16..], Una);
            BinaryPrimitives.WriteUInt32LittleEndian(s[20..], (uint)Length);
            return offset + HeaderSize;
        }
    }

    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>Millisecond clock for <see cref="Update"/> and <see cref="Check"/>; wraps like the protocol's timestamps.</summary>
    public static uint CurrentMs => (uint)s_clock.ElapsedMilliseconds;

    private readonly uint _conv;
    private readonly OutputHandler _output;

    private uint _mtu = DefaultMtu, _mss = DefaultMtu - HeaderSize;
    private uint _sndUna, _sndNxt, _rcvNxt;
    private uint _ssthresh = ThresholdInitial;
    private int _rxRttVal, _rxSrtt;
    private uint _rxRto = RtoDefault, _rxMinRto = RtoMin;
    private uint _sndWnd = DefaultSendWindow, _rcvWnd = DefaultRecvWindow, _rmtWnd = DefaultRecvWindow, _cwnd, _incr;
    private int _probe;
    private uint _current, _interval = 100, _tsFlush = 100;
    private bool _updated;
    private uint _tsProbe, _probeWait;
    private uint _deadLink = DeadLinkDefault;
    private int _nodelay;
    private int _fastResend;
    private bool _noCwnd;
    private bool _stream;

    private readonly LinkedList<Segment> _sndQueue = new();
    private readonly List<Segment> _sndBuf = new();
    private readonly List<Segment> _rcvBuf = new();
    private readonly List<Segment> _rcvQueue = new();
    private readonly List<(uint sn, uint ts)> _ackList = new();
    private byte[] _buffer;

    public Kcp(uint conv, OutputHandler output)
    {
        _conv = conv;
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _buffer = new byte[(_mtu + HeaderSize) * 3];
    }

    public uint Conv => _conv;
    /// <summary>Largest payload of one segment (MTU minus the header).</summary>
    public int Mss => (int)_mss;
    public int Mtu => (int)_mtu;
    public int SendWindow => (int)_sndWnd;
    public int ReceiveWindow => (int)_rcvWnd;
    /// <summary>The peer's last advertised receive window.</summary>
    public int RemoteWindow { get => (int)_rmtWnd; set => _rmtWnd = (uint)Math.Max(0, value); }
    /// <summary>Stream mode: messages are merged into segments and read back as a byte stream.</summary>
    public bool StreamMode { get => _stream; set => _stream = value; }
    /// <summary>Segments queued or in flight, not yet acknowledged.</summary>
    public int WaitSend => _sndBuf.Count + _sndQueue.Count;
    /// <summary>Set when a segment was sent <see cref="DeadLink"/> times without acknowledgement.</summary>
    public bool IsDead { get; private set; }
    public int DeadLink { get => (int)_deadLink; set => _deadLink = (uint)Math.Max(1, value); }
    public uint RetransmitTimeout => _rxRto;
    public int SmoothedRtt => _rxSrtt;
    /// <summary>Segments sent again after a timeout or a fast resend, for diagnostics.</summary>
    public long Retransmits { get; private set; }

    /// <summary>
    /// Returns 0, -1 for an MTU below 50 bytes, -2 when a segment already queued or in flight is
    /// larger than the new segment payload: it could no longer be sent, so the MTU stays.
    /// </summary>
    public int SetMtu(int mtu)
    {
        if (mtu < 50 || mtu < HeaderSize) return -1;
        int mss = mtu - HeaderSize;
        foreach (var seg in _sndQueue) if (seg.Length > mss) return -2;
        foreach (var seg in _sndBuf) if (seg.Length > mss) return -2;
        _buffer = new byte[(mtu + HeaderSize) * 3];
        _mtu = (uint)mtu;
        _mss = _mtu - HeaderSize;
        return 0;
    }

    /// <summary>
    /// The receive window is raised to <see cref="MaxFragments"/> when smaller: a message of more
    /// fragments than the window holds could never be completed.
    /// </summary>
    public void SetWindowSize(int sendWindow, int receiveWindow)
    {
        if (sendWindow > 0) _sndWnd = (uint)sendWindow;
        if (receiveWindow > 0) _rcvWnd = Math.Max((uint)receiveWindow, MaxFragments);
    }

    /// <param name="nodelay">0 normal, 1 no-delay (minimum RTO 30 ms, gentler back-off), 2 no back-off.</param>
    /// <param name="interval">internal flush interval in ms, 10 to 5000.</param>
    /// <param name="resend">fast resend after this many later acknowledgements; 0 off.</param>
    /// <param name="noCongestionWindow">true ignores the congestion window (only send and remote windows limit).</param>
    public void SetNoDelay(int nodelay, int interval, int resend, bool noCongestionWindow)
    {
        if (nodelay >= 0)
        {
            _nodelay = nodelay;
            _rxMinRto = nodelay != 0 ? RtoNoDelayMin : RtoMin;
        }
        if (interval >= 0) _interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0) _fastResend = resend;
        _noCwnd = noCongestionWindow;
    }

    /// <summary>Lower bound of the retransmission timeout in ms.</summary>
    public void SetMinRto(int ms) { if (ms > 0) _rxMinRto = (uint)ms; }

    /// <summary>Initial retransmission timeout in ms (used until the first round trip is measured).</summary>
    public void SetInitialRto(int ms) { if (ms > 0) _rxRto = Math.Clamp((uint)ms, _rxMinRto, RtoMax); }

    // ---------------------------------------------------------------- user side

    /// <summary>
    /// Queues a message and returns the count of bytes taken (all of them), or -2 when it needs
    /// more fragments than a message may have. An empty message is one empty segment, delivered as
    /// an empty message. In stream mode the bytes are appended to the stream (nothing is queued
    /// for none).
    /// </summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        if (_stream) return SendStream(data);
        int taken = data.Length;
        int count = data.Length <= _mss ? 1 : (int)((data.Length + _mss - 1) / _mss);
        if (count >= MaxFragments) return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min((int)_mss, data.Length);
            _sndQueue.AddLast(new Segment { Data = data[..size].ToArray(), Length = size, Frg = (uint)(count - i - 1) });
            data = data[size..];
        }
        return taken;
    }

    // Stream bytes fill the last queued segment first; every segment is a piece of its own (frg 0).
    private int SendStream(ReadOnlySpan<byte> data)
    {
        int taken = data.Length;
        if (_sndQueue.Last is { } lastNode && lastNode.Value.Length < _mss && data.Length > 0)
        {
            var last = lastNode.Value;
            int extend = Math.Min((int)_mss - last.Length, data.Length);
            var grown = new byte[last.Length + extend];
            Buffer.BlockCopy(last.Data, 0, grown, 0, last.Length);
            data[..extend].CopyTo(grown.AsSpan(last.Length));
            last.Data = grown;
            last.Length += extend;
            last.Frg = 0;
            data = data[extend..];
        }
        while (data.Length > 0)
        {
            int size = Math.Min((int)_mss, data.Length);
            _sndQueue.AddLast(new Segment { Data = data[..size].ToArray(), Length = size });
            data = data[size..];
        }
        return taken;
    }

    /// <summary>Size of the next whole message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        if (_rcvQueue.Count == 0) return -1;
        var first = _rcvQueue[0];
        if (first.Frg == 0) return first.Length;
        if (_rcvQueue.Count < first.Frg + 1) return -1;
        int total = 0;
        foreach (var seg in _rcvQueue)
        {
            total += seg.Length;
            if (seg.Frg == 0) break;
        }
        return total;
    }

    /// <summary>Copies the next whole message into <paramref name="buffer"/>. Returns its length (0 for an empty message), -1 when none, -2 when incomplete, -3 when the buffer is too small.</summary>
    public int Recv(Span<byte> buffer)
    {
        if (_rcvQueue.Count == 0) return -1;
        int peek = PeekSize();
        if (peek < 0) return -2;
        if (peek > buffer.Length) return -3;

        bool recover = _rcvQueue.Count >= _rcvWnd;
        int len = 0, taken = 0;
        foreach (var seg in _rcvQueue)
        {
            seg.Data.AsSpan(0, seg.Length).CopyTo(buffer[len..]);
            len += seg.Length;
            taken++;
            if (seg.Frg == 0) break;
        }
        _rcvQueue.RemoveRange(0, taken);
        MoveReceived();
        // The window was full and has room again: tell the peer without waiting for it to ask.
        if (_rcvQueue.Count < _rcvWnd && recover) _probe |= AskTell;
        return len;
    }

    // ---------------------------------------------------------------- network side

    /// <summary>
    /// Feeds one datagram. Returns 0, -1 when it is too short or of another conversation,
    /// -2 when a length field runs past the datagram, -3 for an unknown command. Nothing of a
    /// rejected datagram after the first bad segment is used.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data, bool ackNoDelay = false)
    {
        int valid = Validate(data);
        if (valid != 0) return valid;
        uint prevUna = _sndUna;
        uint maxAck = 0, latestTs = 0;
        bool hasAck = false;

        while (data.Length >= HeaderSize)
        {
            var h = ReadHeader(data);
            data = data[HeaderSize..];
            _rmtWnd = h.Wnd;
            DropAcknowledgedBelow(h.Una);
            ShrinkBuffer();
            switch (h.Cmd)
            {
                case CmdAck:
                    TakeAck(h);
                    // Acknowledgements of one flush share a timestamp: only a later transmission
                    // moves the newest, so one datagram of them counts as one skip, not several.
                    if (!hasAck || (Diff(h.Sn, maxAck) > 0 && Diff(h.Ts, latestTs) > 0))
                    {
                        hasAck = true;
                        maxAck = h.Sn;
                        latestTs = h.Ts;
                    }
                    break;
                case CmdPush:
                    TakePush(h, data[..(int)h.Length]);
                    break;
                case CmdWindowAsk:
                    _probe |= AskTell;
                    break;
            }
            data = data[(int)h.Length..];
        }

        if (hasAck) CountFastAcks(maxAck, latestTs);
        if (Diff(_sndUna, prevUna) > 0) GrowCongestionWindow();
        if (ackNoDelay && _ackList.Count > 0) Flush();
        return 0;
    }

    private readonly record struct Header(uint Conv, uint Cmd, uint Frg, uint Wnd, uint Ts, uint Sn, uint Una, uint Length);

    private static Header ReadHeader(ReadOnlySpan<byte> d) => new(
        BinaryPrimitives.ReadUInt32LittleEndian(d), d[4], d[5], BinaryPrimitives.ReadUInt16LittleEndian(d[6..]),
        BinaryPrimitives.ReadUInt32LittleEndian(d[8..]), BinaryPrimitives.ReadUInt32LittleEndian(d[12..]),
        BinaryPrimitives.ReadUInt32LittleEndian(d[16..]), BinaryPrimitives.ReadUInt32LittleEndian(d[20..]));

    private void TakeAck(in Header h)
    {
        if (Diff(_current, h.Ts) >= 0) UpdateRtt(Diff(_current, h.Ts));
        AcknowledgeOne(h.Sn);
        ShrinkBuffer();
    }

    private void TakePush(in Header h, ReadOnlySpan<byte> payload)
    {
        if (Diff(h.Sn, _rcvNxt + _rcvWnd) >= 0) return;
        _ackList.Add((h.Sn, h.Ts));
        if (Diff(h.Sn, _rcvNxt) < 0) return;
        StoreReceived(new Segment
        {
            Conv = h.Conv, Cmd = h.Cmd, Frg = h.Frg, Wnd = h.Wnd, Ts = h.Ts, Sn = h.Sn, Una = h.Una,
            Data = payload.ToArray(), Length = payload.Length,
        });
    }

    // Slow start below the threshold, then congestion avoidance; never past the peer's window.
    private void GrowCongestionWindow()
    {
        if (_cwnd >= _rmtWnd) return;
        uint mss = _mss;
        if (_cwnd < _ssthresh)
        {
            _cwnd++;
            _incr += mss;
        }
        else
        {
            if (_incr < mss) _incr = mss;
            _incr += mss * mss / _incr + mss / 16;
            if ((_cwnd + 1) * mss <= _incr) _cwnd = (_incr + mss - 1) / Math.Max(mss, 1);
        }
        if (_cwnd > _rmtWnd)
        {
            _cwnd = _rmtWnd;
            _incr = _rmtWnd * mss;
        }
    }

    /// <summary>Advances the session clock to <paramref name="current"/> (ms) and flushes when due.</summary>
    public void Update(uint current)
    {
        _current = current;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = current;
        }
        int slap = Diff(current, _tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            _tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            _tsFlush += _interval;
            if (Diff(current, _tsFlush) >= 0) _tsFlush = current + _interval;
            Flush();
        }
    }

    /// <summary>When <see cref="Update"/> should next be called (ms on the same clock).</summary>
    public uint Check(uint current)
    {
        if (!_updated) return current;
        uint tsFlush = _tsFlush;
        if (Diff(current, tsFlush) >= 10000 || Diff(current, tsFlush) < -10000) tsFlush = current;
        if (Diff(current, tsFlush) >= 0) return current;

        int tmFlush = Diff(tsFlush, current);
        int tmPacket = int.MaxValue;
        foreach (var seg in _sndBuf)
        {
            int d = Diff(seg.ResendTs, current);
            if (d <= 0) return current;
            if (d < tmPacket) tmPacket = d;
        }
        int minimal = Math.Min(tmPacket, tmFlush);
        if (minimal >= _interval) minimal = (int)_interval;
        return current + (uint)minimal;
    }

    /// <summary>Sends pending acknowledgements, window probes and every segment that is due.</summary>
    public void Flush()
    {
        if (!_updated) return;
        uint current = _current;
        uint wnd = UnusedWindow();
        var ctl = Control(CmdAck, wnd);
        int offset = FlushAcks(ctl, 0);
        ScheduleWindowProbe(current);
        offset = FlushProbes(ctl, offset);
        uint cwnd = Math.Min(_sndWnd, _rmtWnd);
        if (!_noCwnd) cwnd = Math.Min(_cwnd, cwnd);
        MoveQueueToBuffer(current, cwnd, wnd);
        offset = FlushSegments(offset, current, wnd, out bool lost, out bool changed);
        if (offset > 0) _output(_buffer, offset);
        AdjustCongestion(cwnd, lost, changed);
    }

    private Segment Control(uint cmd, uint wnd) => new() { Conv = _conv, Cmd = cmd, Wnd = wnd, Una = _rcvNxt };

    // The acknowledgements and the window probes after them share one header: a probe carries the
    // sn and ts of the flush's last acknowledgement, as standard peers send it.
    private int FlushAcks(Segment ctl, int offset)
    {
        foreach (var (sn, ts) in _ackList)
        {
            offset = MakeRoom(offset, HeaderSize);
            ctl.Sn = sn;
            ctl.Ts = ts;
            offset = ctl.Encode(_buffer, offset);
        }
        _ackList.Clear();
        return offset;
    }

    // Zero remote window: ask for the window now and then, backing off.
    private void ScheduleWindowProbe(uint current)
    {
        if (_rmtWnd != 0)
        {
            _tsProbe = 0;
            _probeWait = 0;
            return;
        }
        if (_probeWait == 0)
        {
            _probeWait = ProbeInitial;
            _tsProbe = current + _probeWait;
        }
        else if (Diff(current, _tsProbe) >= 0)
        {
            if (_probeWait < ProbeInitial) _probeWait = ProbeInitial;
            _probeWait += _probeWait / 2;
            if (_probeWait > ProbeLimit) _probeWait = ProbeLimit;
            _tsProbe = current + _probeWait;
            _probe |= AskSend;
        }
    }

    private int FlushProbes(Segment ctl, int offset)
    {
        if ((_probe & AskSend) != 0)
        {
            offset = MakeRoom(offset, HeaderSize);
            ctl.Cmd = CmdWindowAsk;
            offset = ctl.Encode(_buffer, offset);
        }
        if ((_probe & AskTell) != 0)
        {
            offset = MakeRoom(offset, HeaderSize);
            ctl.Cmd = CmdWindowTell;
            offset = ctl.Encode(_buffer, offset);
        }
        _probe = 0;
        return offset;
    }

    private void MoveQueueToBuffer(uint current, uint cwnd, uint wnd)
    {
        while (Diff(_sndNxt, _sndUna + cwnd) < 0 && _sndQueue.First is { } node)
        {
            var seg = node.Value;
            _sndQueue.RemoveFirst();
            seg.Conv = _conv;
            seg.Cmd = CmdPush;
            seg.Wnd = wnd;
            seg.Ts = current;
            seg.Sn = _sndNxt++;
            seg.Una = _rcvNxt;
            seg.ResendTs = current;
            seg.Rto = _rxRto;
            seg.FastAck = 0;
            seg.Xmit = 0;
            _sndBuf.Add(seg);
        }
    }

    // First sends, timeouts and fast resends; lost and changed tell the congestion control which happened.
    private int FlushSegments(int offset, uint current, uint wnd, out bool lost, out bool changed)
    {
        uint resent = FastResendThreshold;
        uint rtoMin = _nodelay == 0 ? _rxRto >> 3 : 0;
        lost = changed = false;
        foreach (var seg in _sndBuf)
        {
            bool send = false;
            if (seg.Xmit == 0)
            {
                send = true;
                seg.Xmit++;
                seg.Rto = _rxRto;
                seg.ResendTs = current + seg.Rto + rtoMin;
            }
            else if (Diff(current, seg.ResendTs) >= 0)
            {
                send = true;
                seg.Xmit++;
                if (_nodelay == 0) seg.Rto += Math.Max(seg.Rto, _rxRto);
                else seg.Rto += (_nodelay < 2 ? seg.Rto : _rxRto) / 2;
                seg.ResendTs = current + seg.Rto;
                lost = true;
                Retransmits++;
            }
            else if (seg.FastAck >= resent && seg.Xmit <= FastAckLimit)
            {
                send = true;
                seg.Xmit++;
                seg.FastAck = 0;
                seg.ResendTs = current + seg.Rto;
                changed = true;
                Retransmits++;
            }
            if (!send) continue;
            seg.Ts = current;
            seg.Wnd = wnd;
            seg.Una = _rcvNxt;
            offset = MakeRoom(offset, HeaderSize + seg.Length);
            offset = seg.Encode(_buffer, offset);
            if (seg.Length > 0)
            {
                Buffer.BlockCopy(seg.Data, 0, _buffer, offset, seg.Length);
                offset += seg.Length;
            }
            if (seg.Xmit >= _deadLink) IsDead = true;
        }
        return offset;
    }

    private uint FastResendThreshold => _fastResend > 0 ? (uint)_fastResend : uint.MaxValue;

    private void AdjustCongestion(uint cwnd, bool lost, bool changed)
    {
        if (changed)
        {
            uint inflight = _sndNxt - _sndUna;
            _ssthresh = Math.Max(inflight / 2, ThresholdMin);
            _cwnd = _ssthresh + FastResendThreshold;
            _incr = _cwnd * _mss;
        }
        if (lost)
        {
            _ssthresh = Math.Max(cwnd / 2, ThresholdMin);
            _cwnd = 1;
            _incr = _mss;
        }
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = _mss;
        }
    }

    // ---------------------------------------------------------------- internals

    private int MakeRoom(int offset, int need)
    {
        if (offset + need > _mtu && offset > 0)
        {
            _output(_buffer, offset);
            return 0;
        }
        return offset;
    }

    private uint UnusedWindow() => _rcvQueue.Count < _rcvWnd ? _rcvWnd - (uint)_rcvQueue.Count : 0;

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private void UpdateRtt(int rtt)
    {
        if (_rxSrtt == 0)
        {
            _rxSrtt = rtt;
            _rxRttVal = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - _rxSrtt);
            _rxRttVal = (3 * _rxRttVal + delta) / 4;
            _rxSrtt = (7 * _rxSrtt + rtt) / 8;
            if (_rxSrtt < 1) _rxSrtt = 1;
        }
        long rto = _rxSrtt + Math.Max((long)_interval, 4L * _rxRttVal);
        _rxRto = (uint)Math.Clamp(rto, _rxMinRto, RtoMax);
    }

    private void ShrinkBuffer() => _sndUna = _sndBuf.Count > 0 ? _sndBuf[0].Sn : _sndNxt;

    private void AcknowledgeOne(uint sn)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        for (int i = 0; i < _sndBuf.Count; i++)
        {
            var seg = _sndBuf[i];
            if (seg.Sn == sn) { _sndBuf.RemoveAt(i); return; }
            if (Diff(sn, seg.Sn) < 0) return;
        }
    }

    private void DropAcknowledgedBelow(uint una)
    {
        int n = 0;
        while (n < _sndBuf.Count && Diff(una, _sndBuf[n].Sn) > 0) n++;
        if (n > 0) _sndBuf.RemoveRange(0, n);
    }

    // Every segment older than the newest acknowledged one was skipped once more, but only by an
    // acknowledgement sent after the segment's own latest transmission: an older one says nothing
    // about that transmission, and counting it resends segments that are still on their way.
    private void CountFastAcks(uint sn, uint ts)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        foreach (var seg in _sndBuf)
        {
            if (Diff(sn, seg.Sn) <= 0) break;
            if (Diff(ts, seg.Ts) >= 0) seg.FastAck++;
        }
    }

    // A datagram is checked whole before any of it is used, so a bad one changes nothing.
    private int Validate(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize) return -1;
        while (data.Length > 0)
        {
            if (data.Length < HeaderSize) return -2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(data) != _conv) return -1;
            byte cmd = data[4];
            if (cmd != CmdPush && cmd != CmdAck && cmd != CmdWindowAsk && cmd != CmdWindowTell) return -3;
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            if (len > (uint)(data.Length - HeaderSize)) return -2;
            data = data[(HeaderSize + (int)len)..];
        }
        return 0;
    }

    private void StoreReceived(Segment seg)
    {
        uint sn = seg.Sn;
        if (Diff(sn, _rcvNxt + _rcvWnd) >= 0 || Diff(sn, _rcvNxt) < 0) return;

        int insertAt = _rcvBuf.Count;
        for (int i = _rcvBuf.Count - 1; i >= 0; i--)
        {
            uint other = _rcvBuf[i].Sn;
            if (other == sn) return; // duplicate
            if (Diff(sn, other) > 0) break;
            insertAt = i;
        }
        _rcvBuf.Insert(insertAt, seg);
        MoveReceived();
    }

    private void MoveReceived()
    {
        int n = 0;
        while (n < _rcvBuf.Count && _rcvBuf[n].Sn == _rcvNxt && _rcvQueue.Count < _rcvWnd)
        {
            _rcvQueue.Add(_rcvBuf[n]);
            _rcvNxt++;
            n++;
        }
        if (n > 0) _rcvBuf.RemoveRange(0, n);
    }
}
