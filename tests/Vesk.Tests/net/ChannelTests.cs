/*
 * Runs the TCP and KCP channels, the older ClientSocket and the byte order helpers against real
 * loopback sockets. Channels report through callbacks on their own threads, so ChannelProbe
 * gathers messages, errors and disconnects in thread-safe holders, and the tests wait on those
 * with timeouts. A typical test connects, waits for the connect result, exchanges frames, and then
 * checks errors and state before closing. A frame is a two-byte little-endian size, a two-byte id
 * and the payload, and the size counts the id but not itself.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine.Tests.Kcp;

namespace Vesk.Tests.Net;

/// <summary>Records what a channel reports, from whichever thread reports it.</summary>
internal sealed class ChannelProbe
{
    public readonly BlockingCollection<(uint id, byte[] data)> Messages = new();
    public readonly ConcurrentQueue<NetworkReason> Errors = new();
    /// <summary>
    /// Continuations run asynchronously so that test code awaiting the result does not run on the
    /// channel thread that sets it.
    /// </summary>
    public readonly TaskCompletionSource<bool> Connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly ManualResetEventSlim Disconnected = new();
    /// <summary>
    /// A plain field, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Disconnects;

    /// <summary>
    /// Replaces all three callbacks of the channel, so attaching a new probe to a used channel cuts
    /// off the earlier one.
    /// </summary>
    public T Attach<T>(T channel) where T : ProtocolChannel
    {
        channel.recvCallback = (id, s) =>
        {
            Assert.False(s.CanWrite);
            // The bytes are copied out during the callback, so the test thread never has to touch
            // the channel's stream.
            var ms = new MemoryStream();
            s.CopyTo(ms);
            Messages.Add((id, ms.ToArray()));
        };
        channel.errCallback = r => Errors.Enqueue(r);
        // The count goes up before the event is set, so a test that has waited on Disconnected
        // sees its own disconnect counted.
        channel.disconnectCallback = () => { Interlocked.Increment(ref Disconnects); Disconnected.Set(); };
        return channel;
    }

    /// <summary>
    /// TrySetResult keeps the first outcome and ignores a later one instead of throwing on the
    /// channel thread.
    /// </summary>
    public Action<bool> OnConnect => ok => Connected.TrySetResult(ok);

    /// <summary>
    /// False means either that the connect was reported as failed or that no report came within
    /// five seconds.
    /// </summary>
    public bool WaitConnected() => Connected.Task.Wait(5000) && Connected.Task.Result;

    public (uint id, byte[] data) Next()
    {
        Assert.True(Messages.TryTake(out var m, 10_000), "no message arrived");
        return m;
    }
}

public class TcpChannelTests
{
    private static (TcpListener listener, Task<Socket> accepted) Listen()
    {
        // Port 0 lets the system choose a free port, which PortOf reads back, so tests do not
        // collide on a fixed number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return (l, l.AcceptSocketAsync());
    }

    private static int PortOf(TcpListener l) => ((IPEndPoint)l.LocalEndpoint).Port;

    /// <summary>
    /// Gives back both ends of an established connection. The caller owns them and must dispose the
    /// server socket, close the channel and stop the listener.
    /// </summary>
    private static (TcpChannel ch, ChannelProbe probe, Socket server, TcpListener l) Connected()
    {
        var (l, accepted) = Listen();
        var probe = new ChannelProbe();
        var ch = probe.Attach(new TcpChannel());
        ch.Connect("127.0.0.1", PortOf(l), probe.OnConnect);
        Assert.True(probe.WaitConnected());
        Assert.True(accepted.Wait(5000));
        var server = accepted.Result;
        // Without this, Nagle's algorithm could merge the single-byte sends that the split-frame
        // test relies on.
        server.NoDelay = true;
        return (ch, probe, server, l);
    }

    [Fact]
    public void Frames_split_across_reads_or_packed_in_one_arrive_whole_and_in_order()
    {
        var (ch, probe, server, l) = Connected();
        using var _ = server;
        try
        {
            Assert.Equal(ProtocolChannel.EnumState.kReady, ch.State);
            // The six bytes sent singly are the four-byte header and the first two payload bytes,
            // so reads end inside the size, inside the id and inside the payload.
            var split = MessageFrame.Pack(1001, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray())!;
            foreach (var b in split![..6]) { server.Send(new[] { b }); Thread.Sleep(2); } // shape the traffic into tiny reads
            server.Send(split[6..]);
            // One buffer holds four frames, among them an empty payload and the largest one
            // possible: 65533 bytes plus the two id bytes give 65535, the limit of a 16-bit size.
            server.Send(MessageFrame.Pack(1002, new byte[] { 7 })!.Concat(MessageFrame.Pack(3, new byte[] { 1 })!)
                .Concat(MessageFrame.Pack(1003, Array.Empty<byte>())!).Concat(MessageFrame.Pack(1004, new byte[65533])!).ToArray());

            var m1 = probe.Next();
            Assert.Equal(1001u, m1.id);
            Assert.Equal(split[4..], m1.data);
            var m2 = probe.Next();
            Assert.Equal(1002u, m2.id);
            Assert.Equal(new byte[] { 7 }, m2.data);
            // A low id such as 3 is handed on like the others, in its place in the order.
            var reserved = probe.Next();
            Assert.Equal(3u, reserved.id);
            Assert.Equal(new byte[] { 1 }, reserved.data);
            var m3 = probe.Next();
            Assert.Equal(1003u, m3.id);
            Assert.Empty(m3.data);
            var m4 = probe.Next();
            Assert.Equal(1004u, m4.id);
            Assert.Equal(65533, m4.data.Length);
            Assert.Empty(probe.Errors);
        }
        finally { ch.Close(); l.Stop(); }
    }

    [Fact]
    public void Sent_frames_reach_the_server_and_a_second_connect_does_nothing()
    {
        var (ch, probe, server, l) = Connected();
        using var _ = server;
        try
        {
            var frame = ch.PackMessage(65537, new byte[] { 1, 2, 3 });
            // Over TCP the return value is the number of bytes sent; the KCP channel returns 0 for
            // an accepted message.
            Assert.Equal(frame!.Length, ch.SendMessage(frame, frame.Length));
            var buf = new byte[16];
            int n = 0;
            while (n < 7) n += server.Receive(buf, n, 16 - n, SocketFlags.None);
            // The size is 2 + 3 = 5. The id 65537 does not fit in 16 bits and goes out as its low
            // half, 1.
            Assert.Equal(new byte[] { 5, 0, 1, 0, 1, 2, 3 }, buf[..7]);

            bool called = false;
            // The channel is already connected, so this call must return without running its
            // callback and without disturbing the live connection.
            ch.Connect("127.0.0.1", PortOf(l), ok => called = true);
            Assert.False(called);
            Assert.Equal(ProtocolChannel.EnumState.kReady, ch.State);
        }
        finally { ch.Close(); l.Stop(); }
    }

    /// <summary>
    /// A size below 2 cannot hold the id, so the first two rows fail on the header while the server
    /// stays open. The third announces 100 bytes but brings 5, which shows only when the server
    /// ends the stream; the flag asks for that.
    /// </summary>
    public static IEnumerable<object[]> BadStreams() => new[]
    {
        new object[] { "size 0", new byte[] { 0, 0, 0xE9, 3 }, false },
        new object[] { "size 1", new byte[] { 1, 0, 0xE9, 3, 0 }, false },
        new object[] { "truncated", new byte[] { 100, 0, 0xE9, 3, 1, 2, 3 }, true },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_frame_closes_the_channel_with_a_receive_error(string _, byte[] bad, bool serverCloses)
    {
        var (ch, probe, server, l) = Connected();
        try
        {
            // The good frame travels in the same send as the bad bytes and must still be delivered
            // before the channel closes.
            server.Send(MessageFrame.Pack(1001, new byte[] { 1 })!.Concat(bad).ToArray());
            if (serverCloses) { server.Shutdown(SocketShutdown.Send); }
            Assert.Equal(1001u, probe.Next().id);
            Assert.True(probe.Disconnected.Wait(5000));
            Assert.Equal(new[] { NetworkReason.RecvError }, probe.Errors);
            Assert.Equal(ProtocolChannel.EnumState.kNone, ch.State);
            Assert.False(ch.IsConnected);
            Assert.Empty(probe.Messages);
        }
        finally { server.Dispose(); ch.Close(); l.Stop(); }
    }

    [Fact]
    public void Peer_close_between_frames_closes_without_an_error()
    {
        var (ch, probe, server, l) = Connected();
        server.Send(MessageFrame.Pack(1001, new byte[] { 1 })!);
        // The stream ends exactly on a frame boundary, which counts as a normal close; the
        // truncated row above ends inside a frame and is an error.
        server.Shutdown(SocketShutdown.Both);
        server.Dispose();
        Assert.Equal(1001u, probe.Next().id);
        Assert.True(probe.Disconnected.Wait(5000));
        Assert.Empty(probe.Errors);
        Assert.Equal(1, probe.Disconnects);
        l.Stop();
    }

    [Fact]
    public async Task Close_from_its_own_thread_or_another_never_deadlocks_and_reports_once()
    {
        var (ch, probe, server, l) = Connected();
        using var _ = server;
        // This replaces the probe's receive callback but leaves its disconnect callback in place.
        // Close must not wait here for the channel thread to end, since it is running on that
        // thread.
        ch.recvCallback = (id, s) => ch.Close(); // closing from the channel thread itself
        server.Send(MessageFrame.Pack(1001, new byte[] { 1 })!);
        Assert.True(probe.Disconnected.Wait(5000));
        // The state is read right after the disconnect report, so the channel has to reset it
        // before it calls back.
        Assert.Equal(ProtocolChannel.EnumState.kNone, ch.State);

        var (ch2, probe2, server2, l2) = Connected();
        using var __ = server2;
        var closer = Task.Run(ch2.Close); // the channel thread is blocked in a receive
        // The time limit turns a deadlock into a failed assertion instead of a hung test run.
        Assert.True(await closer.CompletesWithin(5000));
        ch2.Close(); // without a socket: nothing
        Assert.Equal(1, probe2.Disconnects);
        Assert.Equal(1, probe.Disconnects);
        l.Stop(); l2.Stop();
    }

    [Fact]
    public async Task Refused_connect_reports_failure_and_connect_error()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = PortOf(l);
        // Stopping the listener leaves a port number on which nothing listens, so the connect is
        // refused.
        l.Stop();
        var probe = new ChannelProbe();
        var ch = probe.Attach(new TcpChannel());
        ch.Connect("127.0.0.1", port, probe.OnConnect);
        Assert.True(await probe.Connected.Task.CompletesWithin(5000));
        Assert.False(await probe.Connected.Task);
        // Polled because the error may be reported after the connect callback has already run.
        Assert.True(SpinWait.SpinUntil(() => probe.Errors.Contains(NetworkReason.ConnectError), 5000));
        Assert.Equal(ProtocolChannel.EnumState.kNone, ch.State);
        // A channel that never got connected must not report a disconnect.
        Assert.Equal(0, probe.Disconnects);
    }

    [Fact]
    public async Task A_failed_lookup_reports_a_connect_error_and_the_next_connect_goes_through()
    {
        var probe = new ChannelProbe();
        var ch = probe.Attach(new TcpChannel());
        // ".invalid" never resolves
        ch.Connect("no-such-host.invalid", 1, probe.OnConnect);
        Assert.True(await probe.Connected.Task.CompletesWithin(15_000));
        Assert.False(await probe.Connected.Task);
        Assert.True(SpinWait.SpinUntil(() => probe.Errors.Contains(NetworkReason.ConnectError), 5000));
        Assert.Equal(ProtocolChannel.EnumState.kNone, ch.State);

        var (l, accepted) = Listen();
        // A second probe is needed because the first one's connect result is already set and
        // cannot be set again.
        var again = new ChannelProbe();
        again.Attach(ch);
        ch.Connect("127.0.0.1", PortOf(l), again.OnConnect);
        Assert.True(await again.Connected.Task.CompletesWithin(5000));
        Assert.True(await again.Connected.Task);
        Assert.True(await accepted.CompletesWithin(5000));
        ch.Close();
        l.Stop();
    }

    [Fact]
    public void Close_during_a_lookup_returns_the_channel_to_idle()
    {
        var ch = new TcpChannel();
        ch.Connect("no-such-host.invalid", 1, _ => { });
        // Close comes right after Connect, so the lookup may still be running. The channel must be
        // idle as soon as Close returns, without waiting for the lookup to end.
        ch.Close();
        Assert.Equal(ProtocolChannel.EnumState.kNone, ch.State);
    }

    [Fact]
    public void Channel_names_and_transport_numbers()
    {
        Assert.Equal("Tcp协议通道", new TcpChannel().ToString());
        Assert.Equal("Udp协议通道", new KcpChannel().ToString());
        Assert.Equal((6, 1), (new TcpChannel().Protocol, new TcpChannel().Way));
        // KCP runs over datagrams, so the channel gives UDP's protocol number, 17, where the other
        // gives TCP's 6.
        Assert.Equal((17, 2), (new KcpChannel().Protocol, new KcpChannel().Way));
    }
}

/// <summary>
/// KCP adds ordering and retransmission on top of UDP, so these tests can lose datagrams or inject
/// hand-made segments below the frame layer and then check what the channel hands up.
/// </summary>
public class KcpChannelTests
{
    [Fact]
    public void Half_a_mebibyte_of_frames_arrives_whole_and_in_order_through_a_lossy_path()
    {
        using var server = new KcpEchoServer(echo: true);
        using var relay = new LossyUdpRelay(server.EndPoint, 0.10, 20, 60, seed: 5);
        var probe = new ChannelProbe();
        var ch = probe.Attach(new KcpChannel());
        ch.Connect("127.0.0.1", relay.EndPoint.Port, probe.OnConnect);
        Assert.True(probe.WaitConnected());
        try
        {
            // The fixed seed gives the same payload sizes and bytes in each run. A size of 0 is
            // possible, so empty frames may be part of the mix.
            var rng = new Random(9);
            var sent = new List<byte[]>();
            int total = 0;
            while (total < 1 << 19)
            {
                var payload = new byte[rng.Next(0, 4000)];
                rng.NextBytes(payload);
                sent.Add(payload);
                total += payload.Length;
                // The payload is already in the list, so the first id is 101, which is why the
                // check below uses i + 1. The remainder keeps ids at 60099 or less, within 16
                // bits.
                var frame = ch.PackMessage((uint)(100 + sent.Count % 60000), payload);
                Assert.Equal(0, ch.SendMessage(frame!, frame!.Length));
            }
            for (int i = 0; i < sent.Count; i++)
            {
                Assert.True(probe.Messages.TryTake(out var m, 30_000), $"message {i} of {sent.Count} did not arrive");
                Assert.Equal((uint)(100 + (i + 1) % 60000), m.id);
                Assert.Equal(sent[i], m.data);
            }
            // Without a lost datagram the test would say nothing about retransmission.
            Assert.True(relay.Dropped > 0);
            Assert.Empty(probe.Errors);
            Assert.Null(server.Failure);
        }
        finally { ch.Close(); }
    }

    [Fact]
    public void Datagrams_that_are_not_segments_of_the_conversation_are_dropped_and_counted()
    {
        using var server = new KcpEchoServer(echo: true);
        var probe = new ChannelProbe();
        var ch = probe.Attach(new KcpChannel());
        ch.Connect("127.0.0.1", server.EndPoint.Port, probe.OnConnect);
        Assert.True(probe.WaitConnected());
        try
        {
            var first = ch.PackMessage(1001, new byte[] { 1 });
            ch.SendMessage(first!, first!.Length);
            // Waiting for the echo makes sure the server has heard from this client and knows
            // where to send the raw datagrams.
            Assert.Equal(1001u, probe.Next().id);

            // A KCP header is 24 bytes, with the conversation number first and the command at
            // offset 4. Command 81 is a valid push, so only the conversation is wrong here.
            var wrongConv = new byte[24];
            BinaryPrimitives.WriteUInt32LittleEndian(wrongConv, ch.Conversation + 1);
            wrongConv[4] = 81;
            var badCmd = new byte[24];
            BinaryPrimitives.WriteUInt32LittleEndian(badCmd, ch.Conversation);
            // The conversation is right this time, but KCP's commands are 81 to 84.
            badCmd[4] = 7;
            // Three bytes are too short for a header, which gives the third reason for a drop.
            server.SendRaw(new byte[] { 1, 2, 3 });
            server.SendRaw(wrongConv);
            server.SendRaw(badCmd);

            var second = ch.PackMessage(1002, new byte[] { 2 });
            ch.SendMessage(second!, second!.Length);
            // The second echo shows that the session still works after the bad datagrams.
            Assert.Equal(1002u, probe.Next().id);
            Assert.True(SpinWait.SpinUntil(() => ch.DroppedDatagrams == 3, 5000));
            Assert.True(ch.IsConnected);
            Assert.Empty(probe.Errors);
        }
        finally { ch.Close(); }
        Assert.Equal(1, probe.Disconnects);
    }

    [Fact]
    public void An_empty_segment_at_the_head_of_the_queue_does_not_hold_back_what_follows()
    {
        // Without echo the server's own session sends no data, so sequence numbers 0 and 1 stay
        // free for the hand-made segments.
        using var server = new KcpEchoServer(echo: false);
        var probe = new ChannelProbe();
        var ch = probe.Attach(new KcpChannel());
        ch.Connect("127.0.0.1", server.EndPoint.Port, probe.OnConnect);
        Assert.True(probe.WaitConnected());
        try
        {
            var hello = ch.PackMessage(1001, new byte[] { 1 });
            ch.SendMessage(hello!, hello!.Length);
            // The server learns the conversation and the client's address from the hello, and both
            // are needed before it can send raw segments.
            Assert.True(SpinWait.SpinUntil(() => server.Conversation != 0, 5000));
            // The server's session has sent nothing yet: these are its segments 0 (empty) and 1.
            server.SendRaw(Push(ch.Conversation, 0, Array.Empty<byte>()).Concat(Push(ch.Conversation, 1, MessageFrame.Pack(1007, new byte[] { 7 })!)).ToArray());
            // A receive loop that took the zero length of segment 0 for an empty queue would stop
            // there, and this frame would never arrive.
            var (id, data) = probe.Next();
            Assert.Equal((1007u, new byte[] { 7 }), (id, data.ToArray()), new FrameComparer());
            Assert.Empty(probe.Errors);
        }
        finally { ch.Close(); }
    }

    /// <summary>
    /// Tuple equality compares arrays by reference, so the payload bytes need a comparison of their
    /// own.
    /// </summary>
    private sealed class FrameComparer : IEqualityComparer<(uint, byte[])>
    {
        public bool Equals((uint, byte[]) a, (uint, byte[]) b) => a.Item1 == b.Item1 && a.Item2.AsSpan().SequenceEqual(b.Item2);
        public int GetHashCode((uint, byte[]) f) => (int)f.Item1;
    }

    /// <summary>
    /// Builds one KCP push segment with little-endian fields: conversation at 0, command at 4,
    /// window at 6, sequence number at 12 and length at 20, followed by the payload. The fragment
    /// field at 5 stays 0, which marks a complete message, and the timestamp and acknowledgement
    /// fields stay 0 too.
    /// </summary>
    private static byte[] Push(uint conv, uint sn, byte[] payload)
    {
        var d = new byte[24 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(d, conv);
        d[4] = 81;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(20), (uint)payload.Length);
        payload.CopyTo(d, 24);
        return d;
    }

    [Fact]
    public void A_peer_that_stops_acknowledging_closes_the_channel_with_a_receive_error()
    {
        // A socket that takes every datagram and never answers.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var probe = new ChannelProbe();
        var ch = probe.Attach(new KcpChannel());
        ch.Connect("127.0.0.1", ((IPEndPoint)silent.LocalEndPoint!).Port, probe.OnConnect);
        // Connecting succeeds although the peer never answers, so a missing peer shows only once
        // data goes unacknowledged.
        Assert.True(probe.WaitConnected());
        // KCP gives a link up after this many transmissions of one segment. The low limit is set
        // before the first send so that the failure comes within the ten-second wait.
        ch._kcp!.DeadLink = 3;
        var hello = ch.PackMessage(1001, new byte[] { 1 });
        ch.SendMessage(hello!, hello!.Length);

        Assert.True(probe.Disconnected.Wait(10_000));
        Assert.Equal(new[] { NetworkReason.RecvError }, probe.Errors);
        Assert.Equal(ProtocolChannel.EnumState.kNone, ch.State);
    }

    [Fact]
    public void Bad_frame_inside_the_stream_closes_the_channel_with_a_receive_error()
    {
        using var server = new KcpEchoServer(echo: false);
        var probe = new ChannelProbe();
        var ch = probe.Attach(new KcpChannel());
        ch.Connect("127.0.0.1", server.EndPoint.Port, probe.OnConnect);
        Assert.True(probe.WaitConnected());
        var hello = ch.PackMessage(1001, new byte[] { 1 });
        ch.SendMessage(hello!, hello!.Length);
        Assert.True(SpinWait.SpinUntil(() => server.Conversation != 0, 5000));
        // These bytes go through the server's KCP session, so the segments are valid and only the
        // frame is wrong: its size of 1 cannot hold the id.
        server.SendStream(MessageFrame.Pack(1005, new byte[] { 5 })!.Concat(new byte[] { 1, 0, 9, 9 }).ToArray());
        Assert.Equal(1005u, probe.Next().id);
        Assert.True(probe.Disconnected.Wait(5000));
        Assert.Equal(new[] { NetworkReason.RecvError }, probe.Errors);
        Assert.Equal(ProtocolChannel.EnumState.kNone, ch.State);
    }
}

public class ClientSocketTests
{
    [Fact]
    public async Task Older_client_reads_size_zero_frames_and_sends_packets_over_tcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var accepted = l.AcceptSocketAsync();
        var client = new ClientSocket();
        var messages = new BlockingCollection<(uint id, int length)>();
        client.recvCallback = (id, s) => messages.Add((id, (int)s.Length));
        var connected = new TaskCompletionSource<bool>();
        client.Connect("127.0.0.1", ((IPEndPoint)l.LocalEndpoint).Port, ok => connected.TrySetResult(ok), NetworkProtocol.TCP);
        Assert.True(await connected.Task.CompletesWithin(5000) && await connected.Task);
        Assert.True(await accepted.CompletesWithin(5000));
        using var server = await accepted;
        try
        {
            Assert.Equal(ClientSocket.EnumStage.kReady, client.Stage);
            Assert.NotNull(client.RemoteEndPoint);
            // Two frames in one send: size 0 with id 1001 (0x03E9), then size 3 with id 1002 and
            // one payload byte. This client takes size 0 as an empty message, where TcpChannel
            // closes with an error.
            server.Send(new byte[] { 0, 0, 0xE9, 3, 3, 0, 0xEA, 3, 9 });
            Assert.True(messages.TryTake(out var a, 5000));
            Assert.True(messages.TryTake(out var b, 5000));
            Assert.Equal(((uint)1001, 0), a);
            Assert.Equal(((uint)1002, 1), b);

            client.SendPacket(1003, new byte[] { 4, 5 });
            var buf = new byte[6];
            int n = 0;
            // Makes a missing byte throw after five seconds instead of blocking the loop for good.
            server.ReceiveTimeout = 5000;
            while (n < 6) n += server.Receive(buf, n, 6 - n, SocketFlags.None);
            // The size is 2 + 2 = 4, and 0xEB, 3 is 1003 in little-endian order.
            Assert.Equal(new byte[] { 4, 0, 0xEB, 3, 4, 5 }, buf);
        }
        finally { client.Close(); l.Stop(); }
        Assert.Equal(ClientSocket.EnumStage.kNone, client.Stage);
    }
}

public class ConverterTests
{
    [Fact]
    public void Byte_order_helpers_reverse_on_this_little_endian_host()
    {
        // The expected values below hold only on a little-endian host, so that is checked first.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(0x3412, Converter.GetBigEndian((short)0x1234));
        Assert.Equal(0x78563412u, Converter.GetBigEndian(0x12345678u));
        Assert.Equal(0x12345678, Converter.GetLittleEndian(0x12345678));
        Assert.Equal(0x0807060504030201L, Converter.swapByteOrder(0x0102030405060708L));
        Assert.Equal(1.5, Converter.swapByteOrder(Converter.swapByteOrder(1.5)));
        var bytes = new byte[] { 0, 0x3F, 0xC0, 0, 0 }; // 1.5f big-endian at offset 1
        Assert.Equal(1.5f, Converter.ReadSingleBigEndian(bytes, 1));
        Assert.Equal(new byte[] { 0, 0, 0, 0xC0, 0x3F }, bytes); // reversed in place
        // The read above left the four bytes reversed, so the same offset now holds 1.5f in
        // little-endian order. Reading it as big-endian twice would not give the same value.
        Assert.Equal(1.5f, Converter.ReadSingleLittleEndian(bytes, 1));
    }
}
