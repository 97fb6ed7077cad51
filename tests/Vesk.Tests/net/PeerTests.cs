/*
 * Exercises network peers over real loopback TCP sockets, and the polling of network reachability.
 * In PeerTests a listener plays the server, Listen records what the peer publishes, and frames are
 * run by hand, because messages are published only when a step runs. Global state such as event
 * listeners, the peer clock and the reachability value is put back in Dispose, since it would
 * otherwise leak into later tests.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Vesk.Tests.Net;

public class PeerTests : WorldTest
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the Port property gives a usable number only
    /// after Start in the constructor.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// One entry per published event. Data is null and position is -1 when the event carried no
    /// stream, which tells a connection event from a message with the same id.
    /// </summary>
    private readonly List<(string id, byte[]? data, long position)> _events = new();
    /// <summary>
    /// Removal actions for Dispose to run. They hold the very delegate that was added, because
    /// removal takes the same delegate.
    /// </summary>
    private readonly List<Action> _unhook = new();

    public PeerTests() => _listener.Start();

    public override void Dispose()
    {
        foreach (var u in _unhook) u();
        // The clock is a static member, so a frozen time would otherwise stay in force for later
        // tests.
        NetworkPeerBase.UtcNow = () => DateTime.UtcNow;
        _listener.Stop();
        base.Dispose();
    }

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private void Listen(params string[] ids)
    {
        foreach (var id in ids)
        {
            Action<object?> cb = o =>
            {
                var s = o as Stream;
                // The position is read before CopyTo, which moves it to the end.
                long pos = s?.Position ?? -1;
                byte[]? bytes = null;
                if (s != null) { var ms = new MemoryStream(); s.CopyTo(ms); bytes = ms.ToArray(); }
                _events.Add((id, bytes, pos));
            };
            CrossCtxEvtManager.AddEvtListener(id, cb);
            _unhook.Add(() => CrossCtxEvtManager.RemoveEvtListener(id, cb));
        }
    }

    /// <summary>
    /// Gives both ends of a live TCP connection. Accepting begins before Connect, and the waits run
    /// no frames, so the connect callback has to arrive without the world being stepped.
    /// </summary>
    private (NetworkPeer peer, Socket server) ConnectedPeer()
    {
        var peer = new SceneObject("peer").AddComponent<NetworkPeer>();
        var accepted = _listener.AcceptSocketAsync();
        bool? ok = null;
        peer.Connect("127.0.0.1", Port, r => ok = r, NetworkProtocol.TCP);
        Assert.True(accepted.Wait(5000));
        Assert.True(SpinWait.SpinUntil(() => ok != null, 5000));
        Assert.True(ok);
        Assert.True(peer.Valid);
        return (peer, accepted.Result);
    }

    private void FixedStepsUntil(Func<bool> done)
    {
        // The deadline uses the real clock, not the peer's replaceable one, so a missing event
        // fails after ten seconds instead of hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "no event arrived");
            Frames(1, 0.02f);
        }
    }

    [Fact]
    public void A_world_reset_closes_the_peer_channel_and_its_socket()
    {
        var (peer, server) = ConnectedPeer();
        World.Reset();
        // the far end sees the connection end instead of a socket left open by a thread that lives on
        server.ReceiveTimeout = 5000;
        // Zero bytes from Receive means the other side closed the connection; with the time-out
        // above, a connection left open throws instead of blocking.
        Assert.Equal(0, server.Receive(new byte[16]));
        Assert.False(peer.Valid);
        server.Dispose();
    }

    [Fact]
    public void Received_messages_are_published_in_order_under_their_decimal_id_on_the_main_thread()
    {
        Listen("1001", "1002", "1");
        var (peer, server) = ConnectedPeer();
        bool onMain = false;
        CrossCtxEvtManager.AddEvtListener("1002", _ => onMain = World.IsMainThread);
        // A server message under a reserved id is published like the connection event, with its stream.
        server.Send(MessageFrame.Pack(1001, new byte[] { 1, 2, 3 })!.Concat(MessageFrame.Pack(1002, new byte[] { 4 })!)
            .Concat(MessageFrame.Pack(1, new byte[] { 6 })!).Concat(MessageFrame.Pack(1001, new byte[] { 5 })!).ToArray());
        FixedStepsUntil(() => _events.Count == 4);
        // The second 1001 stays behind 1002 and 1, so order holds across different ids and not
        // just within one.
        Assert.Equal(new[] { "1001", "1002", "1", "1001" }, _events.Select(e => e.id));
        Assert.Equal(new byte[] { 1, 2, 3 }, _events[0].data);
        Assert.Equal(0, _events[0].position);
        Assert.Equal(new byte[] { 6 }, _events[2].data);
        Assert.True(onMain);

        server.Shutdown(SocketShutdown.Both);
        server.Dispose();
        FixedStepsUntil(() => _events.Count == 5);
        // The connection loss is also published under "1", but without a stream; the server's own
        // message with id 1 carried the byte 6.
        Assert.Equal(("1", (byte[]?)null), (_events[4].id, _events[4].data));
        peer.Stop();
    }

    [Fact]
    public void The_queue_lock_is_free_while_a_message_is_processed()
    {
        var peer = new SceneObject("peer").AddComponent<NetworkPeer>();
        bool joined = false;
        Action<object?> handler = _ =>
        {
            // A second thread posts while the first message is still being handled. If the queue
            // lock were held during handling, PostStream would block, Join would give up after
            // three seconds and joined would stay false.
            var other = new Thread(() => peer.PostStream(2001, null));
            other.Start();
            joined = other.Join(3000);
        };
        CrossCtxEvtManager.AddEvtListener("2000", handler);
        _unhook.Add(() => CrossCtxEvtManager.RemoveEvtListener("2000", handler));
        Listen("2001");
        peer.PostStream(2000, new MemoryStream(new byte[1]));
        Frames(1, 0.02f);
        Assert.True(joined);
        Assert.Empty(_events);
        Frames(1, 0.02f); // posted during processing: handed over in the next fixed step
        Assert.Equal("2001", Assert.Single(_events).id);
    }

    [Fact]
    public void Send_frames_the_low_16_bits_and_refuses_id_0_or_a_missing_payload()
    {
        var (peer, server) = ConnectedPeer();
        using var _ = server;
        peer.SendMessage(65536, new byte[] { 9 });   // low 16 bits 0: refused
        peer.SendMessage(1001, null!);                 // refused
        peer.SendMessage(1001, new byte[65534]);      // too long to frame: refused
        peer.SendMessage(65537, new byte[] { 7 });    // goes out as id 1
        var buf = new byte[5];
        int n = 0;
        server.ReceiveTimeout = 5000;
        while (n < 5) n += server.Receive(buf, n, 5 - n, SocketFlags.None);
        // The frame with id 1 must be the first thing read: any refused message that had gone out
        // would stand before it. Size 3 is the id plus one byte.
        Assert.Equal(new byte[] { 3, 0, 1, 0, 7 }, buf);
        // Waits up to 200,000 microseconds, or 0.2 s, for a stray frame before checking that
        // nothing more came.
        server.Poll(200_000, SelectMode.SelectRead);
        Assert.Equal(0, server.Available);
        peer.Stop();
        peer.SendMessage(1001, new byte[1]); // no channel: logged, nothing happens
    }

    [Fact]
    public void Emulated_delay_holds_messages_until_strictly_past_the_delay_and_keeps_order()
    {
        // Time stands still unless the test moves it, so the boundary can be hit exactly: nothing
        // is published at 100 ms, and both messages are at 101 ms.
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        NetworkPeerBase.UtcNow = () => now;
        Listen("10", "11");
        var peer = new SceneObject("peer").AddComponent<NetworkPeer>();
        peer.EmulateDelayMS = 100;
        peer.PostStream(10, null);
        peer.PostStream(11, null);
        Frames(1, 0.02f);
        now = now.AddMilliseconds(100);
        Frames(1, 0.02f);
        Assert.Empty(_events);
        now = now.AddMilliseconds(1);
        Frames(1, 0.02f);
        Assert.Equal(new[] { "10", "11" }, _events.Select(e => e.id));

        peer.PostStream(10, null);
        Frames(1, 0.02f);
        peer.EmulateDelayMS = 0; // what waits in the delay queue stays there
        now = now.AddSeconds(1);
        Frames(1, 0.02f);
        Assert.Equal(2, _events.Count);
        // The message is now 1000 ms old, well past the new delay of 1 ms, so turning the delay on
        // again releases it.
        peer.EmulateDelayMS = 1;
        Frames(1, 0.02f);
        Assert.Equal(3, _events.Count);
    }

    [Fact]
    public void Disabling_closes_the_channel_and_the_disconnect_waits_until_enabled()
    {
        Listen("1");
        var (peer, server) = ConnectedPeer();
        using var _ = server;
        peer.Enabled = false;
        // The channel closes as soon as Enabled is cleared, without a frame, while the event waits
        // in the queue until frames run with the peer enabled.
        Assert.False(peer.Valid);
        Frames(3, 0.02f);
        Assert.Empty(_events);
        peer.Enabled = true;
        Frames(1, 0.02f);
        Assert.Equal("1", Assert.Single(_events).id);
    }

    [Fact]
    public void Second_connect_and_unknown_protocol_change_nothing()
    {
        var (peer, server) = ConnectedPeer();
        using var _ = server;
        bool called = false;
        // The port is valid and only the existing channel stands in the way. The call is ignored
        // altogether: no callback, and the protocol stays TCP instead of changing to KCP.
        peer.Connect("127.0.0.1", Port, r => called = true, NetworkProtocol.KCP);
        Assert.False(called);
        Assert.Equal(NetworkProtocol.TCP, peer.Protocol);
        peer.Stop();

        bool? result = null;
        var other = new SceneObject("other").AddComponent<NetworkPeer>();
        other.Connect("127.0.0.1", Port, r => result = r, (NetworkProtocol)7);
        // No waiting here: an unknown protocol has to report false before Connect returns.
        Assert.False(result);
        Assert.False(other.Valid);
    }

    [Fact]
    public void PeerMgr_gives_one_peer_per_name_under_its_object()
    {
        var mgr = new SceneObject("mgr").AddComponent<PeerMgr>();
        // The static Instance and the component added above must be the same manager, so a name
        // fetched through either gives the same peer.
        var a = PeerMgr.Instance!.Get("game");
        Assert.Same(a, mgr.Get("game"));
        Assert.Equal("game", a.Name);
        Assert.Same(mgr.Transform, a.Transform.Parent);
        Assert.NotSame(a, mgr.Get("chat"));
    }
}

public class ReachabilityTests : WorldTest
{
    public override void Dispose()
    {
        // The reachability value is static and is restored for the tests that follow.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        base.Dispose();
    }

    [Fact]
    public void Polls_every_period_and_reports_only_lasting_changes_once()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var r = Reachability.Instance;
        // With a period of 1 s and frames of 0.25 s, each fourth frame polls. The frame counts
        // below depend on this.
        r!.Init(1f);
        var changes = new List<(NetworkReachability, NetworkReachability)>();
        r.networkChangeCallback = (a, b) => changes.Add((a, b));

        Application.InternetReachability = NetworkReachability.NotReachable;
        Frames(3, 0.25f);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; // flipped back before the poll
        Frames(1, 0.25f);
        Assert.Empty(changes);

        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Frames(3, 0.25f);
        Assert.Empty(changes);
        Frames(1, 0.25f);
        Assert.Equal((NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.ReachableViaCarrierDataNetwork), Assert.Single(changes));
        // Two more polls see the same value, so a change is reported once and not at each poll.
        Frames(8, 0.25f);
        Assert.Single(changes);

        World.SendApplicationPause(true);
        Frames(4, 0.25f);
        // The network did not change, but after a pause the next poll reports a change from
        // NotReachable, so the listener hears of the current state again.
        Assert.Equal((NetworkReachability.NotReachable, NetworkReachability.ReachableViaCarrierDataNetwork), changes[^1]);
    }
}
