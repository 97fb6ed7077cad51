/*
 * Tests the reliable transport over datagrams at two levels: the exact bytes of its segments and
 * the delivery of data between two sessions. Sessions never touch a socket themselves: Send queues
 * data, Update or Flush hands datagrams to the output callback, and Input takes what the other
 * side sent. Most tests collect those datagrams in lists or queues and pass them on, drop them or
 * forge replies, with a clock they advance by hand. Split and Ack take apart and build raw
 * segments, and the last test runs over real UDP sockets with a lossy relay between them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using KcpSession = Engine.Kcp;

namespace Engine.Tests.Kcp;

public class KcpTests
{
    /// <summary>
    /// Both ends of a pair must use the same conv, because Input refuses segments of another one.
    /// Stream mode joins sends into one byte flow, while otherwise each Send stays a message of its
    /// own.
    /// </summary>
    private static KcpSession Configured(uint conv, KcpSession.OutputHandler output, bool stream)
    {
        var k = KcpSession.ForChannel(conv, output);
        k.StreamMode = stream;
        return k;
    }

    [Fact]
    public void Push_segment_has_the_standard_little_endian_header()
    {
        var sent = new List<byte[]>();
        // Only the first n bytes of the callback's buffer belong to the datagram, so they are
        // copied out by length.
        var k = Configured(0x11223344, (b, n) => sent.Add(b.AsSpan(0, n).ToArray()), stream: false);
        k.Update(1000);
        Assert.Equal(3, k.Send(new byte[] { 9, 8, 7 }));
        // The segment goes out in this update and not in Send, which is why its timestamp below is
        // 1010 and not 1000.
        k.Update(1010);

        var d = Assert.Single(sent);
        Assert.Equal(24 + 3, d.Length);
        Assert.Equal(0x11223344u, BinaryPrimitives.ReadUInt32LittleEndian(d));
        Assert.Equal(81, d[4]);                                                // push
        Assert.Equal(0, d[5]);                                                 // last fragment
        Assert.Equal(128, BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(6))); // free receive window, at its floor
        Assert.Equal(1010u, BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(8)));
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12))); // sn
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(16))); // una
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(20)));
        Assert.Equal(new byte[] { 9, 8, 7 }, d[24..]);
    }

    [Fact]
    public void Receiver_acknowledges_with_sn_and_echoed_timestamp()
    {
        var fromA = new List<byte[]>();
        var fromB = new List<byte[]>();
        var a = Configured(7, (b, n) => fromA.Add(b.AsSpan(0, n).ToArray()), false);
        var b = Configured(7, (x, n) => fromB.Add(x.AsSpan(0, n).ToArray()), false);
        a.Update(500); b.Update(500);
        // Ten bytes of payload, so the acknowledgement's 24 bytes further down are a bare header.
        a.Send(new byte[10]);
        a.Update(510);
        Assert.Equal(0, b.Input(fromA[0]));
        b.Update(520);

        var ack = Assert.Single(fromB);
        Assert.Equal(24, ack.Length);
        Assert.Equal(82, ack[4]);
        Assert.Equal(510u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(8)));  // ts of the pushed segment
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(12)));   // its sn
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(16)));   // una: next expected

        // A sent segment stays counted in WaitSend until its acknowledgement comes in, and only
        // then drops to 0.
        Assert.Equal(1, a.WaitSend);
        a.Input(ack);
        Assert.Equal(0, a.WaitSend);
        var got = new byte[64];
        // The buffer is larger than the message; Recv returns the message's own length.
        Assert.Equal(10, b.Recv(got));
    }

    /// <summary>
    /// Each row gives a label, a datagram and the code Input must return: -1 for one too short or
    /// of another conversation, -2 for a length that does not fit the bytes present, and -3 for an
    /// unknown command.
    /// </summary>
    public static IEnumerable<object[]> BadDatagrams()
    {
        // The length field is passed apart from the real payload size so that a header can claim
        // more than it carries, as in the row with 100 against 4.
        byte[] Seg(uint conv, byte cmd, uint len, int actualPayload)
        {
            var d = new byte[24 + actualPayload];
            BinaryPrimitives.WriteUInt32LittleEndian(d, conv);
            d[4] = cmd;
            BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 32);
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(20), len);
            return d;
        }
        yield return new object[] { "too short", new byte[10], -1 };
        yield return new object[] { "other conversation", Seg(99, 81, 4, 4), -1 };
        yield return new object[] { "unknown command", Seg(5, 90, 0, 0), -3 };
        yield return new object[] { "length past the end", Seg(5, 81, 100, 4), -2 };
        // The first segment is valid by itself, but 7 trailing bytes cannot hold a 24-byte header.
        // The whole datagram has to be refused, so that first segment must not be delivered
        // either.
        yield return new object[] { "good segment then garbage", Seg(5, 81, 4, 4).Concat(new byte[7]).ToArray(), -2 };
        yield return new object[] { "good segment then bad one", Seg(5, 81, 4, 4).Concat(Seg(5, 1, 0, 0)).ToArray(), -3 };
    }

    [Theory]
    [MemberData(nameof(BadDatagrams))]
    public void Invalid_datagram_is_rejected_and_changes_nothing(string _, byte[] datagram, int expected)
    {
        var k = Configured(5, (b, n) => { }, false);
        k.Update(100);
        Assert.Equal(expected, k.Input(datagram));
        // PeekSize gives -1 when no message is ready, which proves that a good leading segment was
        // not queued.
        Assert.Equal(-1, k.PeekSize());
        Assert.Equal(32, k.RemoteWindow);
    }

    [Fact]
    public void Big_message_is_fragmented_and_reassembled()
    {
        var aOut = new Queue<byte[]>();
        var bOut = new Queue<byte[]>();
        var a = Configured(3, (x, n) => aOut.Enqueue(x.AsSpan(0, n).ToArray()), false);
        var b = Configured(3, (x, n) => bOut.Enqueue(x.AsSpan(0, n).ToArray()), false);
        var msg = RandomNumberGenerator.GetBytes(10_000);
        Assert.Equal(10_000, a.Send(msg));
        // A segment carries 1400 - 24 = 1376 bytes, and 10000 / 1376 is 7.27, so eight fragments
        // wait.
        Assert.Equal(8, a.WaitSend); // ceil(10000 / 1376)
        uint t = 0;
        var got = new byte[20_000];
        int len = -1;
        // Each round advances 10 ms and carries datagrams both ways; Recv stays negative until the
        // last fragment is in.
        for (int i = 0; i < 20 && len < 0; i++, t += 10)
        {
            a.Update(t); b.Update(t);
            while (aOut.TryDequeue(out var d)) b.Input(d);
            while (bOut.TryDequeue(out var d)) a.Input(d);
            len = b.Recv(got);
        }
        Assert.Equal(msg, got[..len]);
        // 128 fragments are too many for one message, and Send reports that with -2 instead of a
        // byte count.
        Assert.Equal(-2, a.Send(new byte[1376 * 128]));
    }

    /// <summary>Segment 0 is lost; the later ones arrive and are acknowledged one datagram each.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Lost_segment_is_resent_after_two_later_acknowledgements(int laterAcks, bool resent)
    {
        var aOut = new List<byte[]>();
        var a = Configured(4, (x, n) => aOut.Add(x.AsSpan(0, n).ToArray()), false);
        var bAcks = new List<byte[]>();
        var b = Configured(4, (x, n) => bAcks.Add(x.AsSpan(0, n).ToArray()), false);
        a.Update(0); b.Update(0);
        // Message mode keeps the four one-byte sends as four segments, which then leave together
        // in one datagram.
        for (int i = 0; i < 4; i++) { a.Send(new byte[] { (byte)i }); }
        a.Update(10);
        var segments = Split(aOut.Single());
        Assert.Equal(4, segments.Count);
        aOut.Clear();

        // Skipping segment 0 plays its loss; laterAcks sets how many of the following segments
        // reach b.
        foreach (var s in segments.Skip(1).Take(laterAcks))
        {
            b.Input(s);
            // Flushing after each segment makes b acknowledge it at once in its own datagram, so
            // that a counts the skips separately.
            b.Flush();
            foreach (var ack in bAcks) a.Input(ack);
            bAcks.Clear();
        }
        a.Update(20); // well before the 200 ms timeout
        // Looks for a push (81) with sn 0. One later acknowledgement is not enough to trigger it,
        // two are.
        Assert.Equal(resent, aOut.SelectMany(Split).Any(s => s[4] == 81 && Sn(s) == 0));
    }

    /// <summary>
    /// Four segments of one flush share a timestamp; 1 is lost, the acknowledgements of 0 and 2
    /// come in one datagram, then that of 3 alone. Only the acknowledgement of 3 skips 1 (a later
    /// acknowledgement of the same transmission in one datagram is not a second skip), so the
    /// fast resend after two skips does not happen.
    /// </summary>
    [Fact]
    public void Acknowledgements_of_one_flush_in_one_datagram_count_as_one_skip()
    {
        var aOut = new List<byte[]>();
        var a = Configured(13, (x, n) => aOut.Add(x.AsSpan(0, n).ToArray()), false);
        a.Update(0);
        for (int i = 0; i < 4; i++) a.Send(new byte[] { (byte)i });
        a.Update(10);
        // Forgets the first transmission, so a push found later can only be a resend.
        aOut.Clear();

        // The una of 1 confirms everything below 1, and the single acknowledgements cover 0 and 2,
        // which leaves segment 1 unconfirmed.
        a.Input(Ack(13, 0, 10, una: 1).Concat(Ack(13, 2, 10, una: 1)).ToArray());
        a.Input(Ack(13, 3, 10, una: 1));
        a.Update(20);
        Assert.DoesNotContain(aOut.SelectMany(Split), s => s[4] == 81);
        Assert.Equal(0, a.Retransmits);
        // Segment 1 is the one still waiting; 0, 2 and 3 have been confirmed.
        Assert.Equal(1, a.WaitSend);
    }

    /// <summary>
    /// The sequence number is the little-endian 32-bit value at offset 12 of the header.
    /// </summary>
    private static uint Sn(byte[] segment) => BinaryPrimitives.ReadUInt32LittleEndian(segment.AsSpan(12));

    /// <summary>
    /// Segment 0 is retransmitted at 210 ms after a timeout; then acknowledgements of 1 to 3 come
    /// in, stamped with the timestamp of the transmission they answer.
    /// </summary>
    [Theory]
    [InlineData(10u, false)]   // they answer the first round, sent before the retransmission
    [InlineData(210u, true)]   // they answer segments sent with the retransmission
    public void Only_acknowledgements_not_older_than_a_retransmission_count_toward_its_fast_resend(uint ackTs, bool resent)
    {
        var aOut = new List<byte[]>();
        var a = Configured(9, (x, n) => aOut.Add(x.AsSpan(0, n).ToArray()), false);
        a.Update(0);
        for (int i = 0; i < 4; i++) a.Send(new byte[] { (byte)i });
        a.Update(10);
        // The first transmission was at 10 ms and the timeout is 200 ms, so the last update of
        // this loop, at 210, resends the segments.
        for (uint t = 20; t <= 210; t += 10) a.Update(t);
        Assert.Equal(4, a.Retransmits);   // the timeout resent all four once
        aOut.Clear();

        // The una of 0 leaves segment 0 unconfirmed while 1 to 3 are acknowledged, so three
        // acknowledgements pass over it; whether they count depends on ackTs alone.
        for (uint sn = 1; sn <= 3; sn++) a.Input(Ack(9, sn, ackTs, una: 0));
        a.Update(220);   // before the next timeout
        // With 10 the acknowledgements are older than the resend at 210 and prove nothing about
        // it; with 210 they answer the same round, so segment 0 is taken as lost again.
        bool sawZero = aOut.SelectMany(Split).Any(s => s[4] == 81 && BinaryPrimitives.ReadUInt32LittleEndian(s.AsSpan(12)) == 0);
        Assert.Equal(resent, sawZero);
    }

    /// <summary>
    /// Builds a bare 24-byte acknowledgement with a window of 128; the fragment and length fields
    /// stay zero. Other tests overwrite byte 4 to turn it into a push or a window ask.
    /// </summary>
    private static byte[] Ack(uint conv, uint sn, uint ts, uint una)
    {
        var d = new byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(d, conv);
        d[4] = 82;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), una);
        return d;
    }

    [Fact]
    public void A_message_of_100_fragments_crosses_a_receive_window_set_to_32()
    {
        var aOut = new Queue<byte[]>();
        var bOut = new Queue<byte[]>();
        var a = Configured(10, (x, n) => aOut.Enqueue(x.AsSpan(0, n).ToArray()), false);
        var b = Configured(10, (x, n) => bOut.Enqueue(x.AsSpan(0, n).ToArray()), false);
        // The request for 32 is raised to MaxFragments. Recv can hand over a message only when all
        // its fragments are held, so a window of 32 could never complete one of 100.
        b.SetWindowSize(32, 32);
        Assert.Equal(KcpSession.MaxFragments, b.ReceiveWindow);
        var msg = RandomNumberGenerator.GetBytes(1376 * 100);
        Assert.Equal(msg.Length, a.Send(msg));
        var got = new byte[msg.Length];
        int len = -1;
        // The clock is simulated, so the limit is two seconds of protocol time and not of running
        // time.
        for (uint t = 0; t < 2000 && len < 0; t += 10)
        {
            a.Update(t); b.Update(t);
            while (aOut.TryDequeue(out var d)) b.Input(d);
            while (bOut.TryDequeue(out var d)) a.Input(d);
            len = b.Recv(got);
        }
        Assert.Equal(msg, got);
    }

    /// <summary>
    /// The lengths cover an empty message, a single fragment and 1376 × 3 + 1 = 4129 bytes, which
    /// needs a fourth fragment for its last byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(1376 * 3 + 1)]
    public void Message_send_returns_the_bytes_it_took_and_the_message_arrives_as_sent(int length)
    {
        var aOut = new Queue<byte[]>();
        var b = Configured(14, (_, _) => { }, false);
        var a = Configured(14, (x, n) => aOut.Enqueue(x.AsSpan(0, n).ToArray()), false);
        var msg = RandomNumberGenerator.GetBytes(length);
        Assert.Equal(length, a.Send(msg));
        // A second message right behind the first shows that the boundary holds: it must come out
        // as its own 3 bytes.
        Assert.Equal(3, a.Send(new byte[] { 1, 2, 3 }));   // behind it
        a.Update(0); b.Update(0);
        while (aOut.TryDequeue(out var d)) Assert.Equal(0, b.Input(d));

        var got = new byte[8000];
        // An empty message is still a message, so 0 here means one of no bytes is ready, unlike
        // the -1 for none.
        Assert.Equal(length, b.PeekSize());
        Assert.Equal(length, b.Recv(got));
        Assert.Equal(msg, got[..length]);
        Assert.Equal(3, b.Recv(got));
    }

    /// <summary>The window tell that answers an ask goes out behind the acknowledgements of the same flush, with the last one's sn and ts.</summary>
    [Fact]
    public void Window_probe_carries_the_sn_and_ts_of_the_last_acknowledgement_of_its_flush()
    {
        var bOut = new List<byte[]>();
        var b = Configured(15, (x, n) => bOut.Add(x.AsSpan(0, n).ToArray()), false);
        b.Update(0);
        // Turned into a push with no payload by the next line; sn 0 and ts 70 are what b has to
        // echo.
        var push = Ack(15, 0, 70, una: 0);
        push[4] = 81;
        var push1 = Ack(15, 1, 80, una: 0);
        push1[4] = 81;
        var ask = Ack(15, 0, 0, una: 0);
        ask[4] = 83;
        // Two pushes and a window ask arrive in one datagram, so the answers to all three fall
        // into the same flush.
        Assert.Equal(0, b.Input(push.Concat(push1).Concat(ask).ToArray()));
        b.Flush();

        var segs = Split(Assert.Single(bOut));
        // Acknowledgements (82) come before the window tell (84), which is the order that lets the
        // tell repeat the last one's sn and ts.
        Assert.Equal(new byte[] { 82, 82, 84 }, segs.Select(x => x[4]));
        Assert.Equal((1u, 80u), (Sn(segs[2]), BinaryPrimitives.ReadUInt32LittleEndian(segs[2].AsSpan(8))));
    }

    [Fact]
    public void An_mtu_below_a_queued_segment_is_refused_and_sending_goes_on()
    {
        var sent = new List<byte[]>();
        var k = Configured(16, (x, n) => sent.Add(x.AsSpan(0, n).ToArray()), false);
        // An MTU of 40 is refused by itself with -1, before anything is queued.
        Assert.Equal(-1, k.SetMtu(40));
        k.Send(new byte[1000]);
        // At 500 a segment could carry 476 bytes, too few for the 1000 already queued in one
        // piece, so the call fails with -2 and the old 1400 stays.
        Assert.Equal(-2, k.SetMtu(500));
        Assert.Equal(1400, k.Mtu);
        k.Update(0);
        Assert.Equal(24 + 1000, Assert.Single(sent).Length);
        // Sending does not lift the refusal: the segment may have to be sent again in full until
        // it is acknowledged.
        Assert.Equal(-2, k.SetMtu(500));   // in flight, not yet acknowledged

        var idle = Configured(17, (_, _) => { }, false);
        Assert.Equal(0, idle.SetMtu(500));
        Assert.Equal(476, idle.Mss);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1376)]
    [InlineData(1376 * 200 + 5)]   // past the fragment limit of a message: still all taken
    public void Stream_send_returns_the_bytes_it_took(int length)
    {
        var a = Configured(11, (_, _) => { }, stream: true);
        // The stream may fill up this one-byte segment with the next send, so the segment count
        // depends on the total and not on each call.
        Assert.Equal(1, a.Send(new byte[] { 1 }));   // a piece the next send extends
        Assert.Equal(length, a.Send(new byte[length]));
        // Rounds the total up to whole segments: length 1376 gives 1377 bytes and 2 segments,
        // while length 1 still fits in 1.
        Assert.Equal((1 + length + 1375) / 1376, a.WaitSend);
    }

    [Fact]
    public void Unacknowledged_segment_is_resent_with_a_growing_timeout_until_the_link_is_dead()
    {
        var sentAt = new List<uint>();
        uint now = 0;
        // The callback captures the variable itself, so it records the loop's time at the moment
        // of each transmission.
        var k = Configured(8, (x, n) => sentAt.Add(now), false);
        // The link counts as dead at the fourth transmission, that is the first one and three
        // resends, matching the 3 retransmits below.
        k.DeadLink = 4;
        k.Update(now);
        k.Send(new byte[] { 1 });
        for (now = 10; now <= 1000; now += 10) k.Update(now);
        // No-delay back-off: the timeout grows by half each time, from the initial 200 ms.
        Assert.Equal(new uint[] { 10, 210, 510, 960 }, sentAt);
        Assert.True(k.IsDead);
        Assert.Equal(3, k.Retransmits);
    }

    [Fact]
    public void A_closed_remote_window_is_first_asked_about_after_5_seconds_then_less_often()
    {
        var asks = new List<uint>();
        uint now = 0;
        var k = Configured(12, (x, n) => { foreach (var s in Split(x.AsSpan(0, n).ToArray())) if (s[4] == 83) asks.Add(now); }, false);
        // A window of 0 means the peer has no room, so the session sends no data and can only ask
        // (83) for a new window.
        k.RemoteWindow = 0;
        for (now = 0; now <= 13_000; now += 10) k.Update(now);
        // The first wait is 5000 ms and the second 7500, half as long again: 5000 + 7500 = 12500.
        Assert.Equal(new uint[] { 5000, 12500 }, asks);
    }

    [Fact]
    public void Zero_window_is_probed_and_reopened_when_the_reader_catches_up()
    {
        var aOut = new Queue<byte[]>();
        var bOut = new Queue<byte[]>();
        var a = Configured(6, (x, n) => aOut.Enqueue(x.AsSpan(0, n).ToArray()), false);
        var b = Configured(6, (x, n) => bOut.Enqueue(x.AsSpan(0, n).ToArray()), false);
        const int count = 200;
        for (int i = 0; i < count; i++) a.Send(new byte[] { (byte)i });
        uint t = 0;
        // Carries datagrams both ways for a number of 10 ms rounds. The clock t lives outside, so
        // a second call goes on from where the first stopped.
        void Pump(int steps)
        {
            for (int i = 0; i < steps; i++, t += 10)
            {
                a.Update(t); b.Update(t);
                while (aOut.TryDequeue(out var d)) b.Input(d);
                while (bOut.TryDequeue(out var d)) a.Input(d);
            }
        }
        Pump(10);
        Assert.Equal(0, a.RemoteWindow); // b's queue is full and nobody reads it
        // b can hold only MaxFragments unread messages; the rest of the 200 stay with a until b is
        // read.
        Assert.Equal(count - KcpSession.MaxFragments, a.WaitSend);

        var buf = new byte[8];
        var seen = new List<byte>();
        while (b.Recv(buf) == 1) seen.Add(buf[0]);
        // Ten rounds are 100 ms, far less than the 5 s before a session first asks about a closed
        // window, so a has to learn of the new room from what b sends.
        Pump(10);
        while (b.Recv(buf) == 1) seen.Add(buf[0]);
        Assert.Equal(Enumerable.Range(0, count).Select(i => (byte)i), seen);
        Assert.Equal(0, a.WaitSend);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Data_arrives_whole_and_in_order_over_a_lossy_udp_path(bool stream)
    {
        using var sa = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var sb = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        sa.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        sb.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The seed is fixed for each mode, so the relay's random choices start from the same state
        // in each run.
        using var relay = new LossyUdpRelay((IPEndPoint)sb.LocalEndPoint!, 0.10, 20, 60, seed: stream ? 2 : 3);
        sa.Connect(relay.EndPoint);

        EndPoint? bPeer = null;
        var a = Configured(77, (x, n) => sa.Send(x, 0, n, SocketFlags.None), stream);
        // b does not know where to answer until a first datagram has come in through the relay, so
        // until then its output is discarded.
        var b = Configured(77, (x, n) => { if (bPeer != null) sb.SendTo(x, 0, n, SocketFlags.None, bPeer); }, stream);

        var payload = RandomNumberGenerator.GetBytes(256 * 1024);
        const int chunk = 3000;
        int sentOffset = 0;
        var received = new MemoryStream();
        var buf = new byte[70_000];
        var recvBuf = new byte[2048];
        // Ends the loop if the transfer stalls, so the length check fails instead of the test
        // hanging.
        var deadline = DateTime.UtcNow.AddSeconds(30);

        while (received.Length < payload.Length && DateTime.UtcNow < deadline)
        {
            uint now = KcpSession.CurrentMs;
            // Keeps at most about 32 segments waiting, so data is fed in as acknowledgements free
            // room instead of all 256 KiB at once.
            while (sentOffset < payload.Length && a.WaitSend < 32)
            {
                // The payload is no multiple of 3000: 262144 bytes make 87 full chunks and a last
                // one of 1144.
                int n = Math.Min(chunk, payload.Length - sentOffset);
                Assert.Equal(n, a.Send(payload.AsSpan(sentOffset, n)));
                sentOffset += n;
            }
            a.Update(now); b.Update(now);
            // A poll with zero wait returns at once, so the loop drains what has arrived and never
            // blocks in Receive.
            while (sa.Poll(0, SelectMode.SelectRead)) { int n = sa.Receive(recvBuf); a.Input(recvBuf.AsSpan(0, n)); }
            while (sb.Poll(0, SelectMode.SelectRead))
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = sb.ReceiveFrom(recvBuf, ref from);
                // The sender seen here is the relay, and answers must go back through it to reach
                // a.
                bPeer = from;
                Assert.Equal(0, b.Input(recvBuf.AsSpan(0, n)));
            }
            // One pass can complete several messages, so b is read until Recv has nothing more to
            // give.
            int got;
            while ((got = b.Recv(buf)) > 0) received.Write(buf, 0, got);
            Thread.Sleep(1); // pacing of the polling loop, not synchronisation
        }
        Assert.Equal(payload.Length, received.Length);
        Assert.True(payload.AsSpan().SequenceEqual(received.ToArray()));
        // Without a real drop and a resend, the transfer would have succeeded without testing
        // recovery.
        Assert.True(relay.Dropped > 0);
        Assert.True(a.Retransmits > 0);
    }

    /// <summary>
    /// Cuts a datagram into its segments, each with its header. The payload length stands at offset
    /// 20, so a 27-byte push followed by a 24-byte acknowledgement gives two entries. Fewer than 24
    /// remaining bytes end the walk.
    /// </summary>
    private static List<byte[]> Split(byte[] datagram)
    {
        var list = new List<byte[]>();
        var s = datagram.AsSpan();
        while (s.Length >= 24)
        {
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
            list.Add(s[..(24 + len)].ToArray());
            s = s[(24 + len)..];
        }
        return list;
    }
}
