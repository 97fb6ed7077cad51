using System.Net;
using System.Net.Sockets;
using Vesk;

/// <summary>
/// Base of the socket channels: the connection state machine, the channel thread and the
/// message frame. Subclasses read frames in <see cref="OnThreadUpdate"/> on the channel thread.
/// </summary>
public class ProtocolChannel
{
    public enum EnumState
    {
        kNone = 0,
        kGettingHostEntry = 1,
        kBeginConnect = 2,
        kReady = 3,
    }

    public const int PACKET_HEADER_SIZE = 2;
    public const int MSG_ID_LENGTH = 2;

    /// <summary>How long a close waits for the channel thread before giving up on it.</summary>
    internal static int ThreadJoinTimeoutMs = 2000;

    protected Socket? _socket;
    protected string? _ip;
    protected int _port;
    protected Action<bool>? _connectCallback;
    protected byte[] _recvBuffer = new byte[1024];
    protected byte[] _msgHeadBytes = new byte[4];
    protected byte[] _msgSizeBytes = new byte[2];
    protected byte[] _msgIdBytes = new byte[2];

    protected readonly object _stateGuard = new();
    protected EnumState _state = EnumState.kNone;
    protected readonly object _closeGuard = new();
    protected readonly object _threadRunningGurad = new();
    protected bool _threadRunning;
    protected Thread? _thread;

    public Action<uint, Stream>? recvCallback;
    public Action<NetworkReason>? errCallback;
    public Action? disconnectCallback;

    private protected FrameDecoder _decoder = new();

    /// <summary>False: a close does not wait for the channel thread (the older client's way).</summary>
    internal bool JoinOnClose = true;

    /// <summary>The socket's end points while connected.</summary>
    internal System.Net.EndPoint? RemoteEndPoint => TryGet(s => s.RemoteEndPoint);
    internal System.Net.EndPoint? LocalEndPoint => TryGet(s => s.LocalEndPoint);

    private System.Net.EndPoint? TryGet(Func<Socket, System.Net.EndPoint?> get)
    {
        var s = _socket;
        try { return s == null ? null : get(s); } catch (Exception) { return null; }
    }

    internal void AcceptZeroSizeFrames() => _decoder = new FrameDecoder { AcceptZeroSize = true };
    private readonly Action<ushort, byte[]> _deliver;

    public ProtocolChannel() => _deliver = (id, payload) => RecvMessage(id, payload);

    public override string ToString() => (Protocol == 17 ? "Udp" : "Tcp") + "协议通道";

    /// <summary>IANA protocol number of the transport.</summary>
    public virtual int Protocol => (int)ProtocolType.Tcp;

    /// <summary>Socket type of the transport.</summary>
    public virtual int Way => (int)SocketType.Stream;

    public bool IsConnected
    {
        get
        {
            var s = _socket;
            try { return s != null && s.Connected; }
            catch (ObjectDisposedException) { return false; }
        }
    }

    public EnumState State
    {
        get { lock (_stateGuard) return _state; }
        set { lock (_stateGuard) _state = value; }
    }

    public bool IsThreadRunning
    {
        get { lock (_threadRunningGurad) return _threadRunning; }
        set { lock (_threadRunningGurad) _threadRunning = value; }
    }

    /// <summary>
    /// Starts a connection to <paramref name="ip"/> (host name or address) and <paramref name="port"/>.
    /// Does nothing while connected or while a connect is under way. The name is resolved off the
    /// calling thread; a lookup that fails reports a connect error and leaves the channel idle.
    /// </summary>
    public void Connect(string ip, int port, Action<bool> callback)
    {
        if (IsConnected) return;
        int attempt;
        lock (_stateGuard)
        {
            if (_state != EnumState.kNone) return;
            _state = EnumState.kGettingHostEntry;
            attempt = ++_attempt;
        }
        _ip = ip;
        _port = port;
        _connectCallback = callback;

        Task<IPAddress[]> lookup;
        try { lookup = Dns.GetHostAddressesAsync(ip); }
        catch (Exception e) { lookup = Task.FromException<IPAddress[]>(e); }
        lookup.ContinueWith(t => OnHostResolved(t, attempt), TaskScheduler.Default);
    }

    // Counts connects and closes, so a lookup that finishes after a close (or a newer connect) is dropped.
    private int _attempt;

    private void OnHostResolved(Task<IPAddress[]> lookup, int attempt)
    {
        try
        {
            lock (_stateGuard)
                if (_attempt != attempt || _state != EnumState.kGettingHostEntry) return;
            if (!lookup.IsCompletedSuccessfully || lookup.Result.Length == 0)
            {
                var why = lookup.Exception?.GetBaseException().Message ?? "no address";
                Log.Warn($"{this}: cannot resolve {_ip}: {why}");
                lock (_stateGuard)
                {
                    if (_attempt != attempt) return;
                    _state = EnumState.kNone;
                }
                Invoke(_connectCallback, false);
                Invoke(errCallback, NetworkReason.ConnectError);
                return;
            }
            ConnectTo(lookup.Result);
        }
        catch (Exception e)
        {
            // A pool thread must not take the process down.
            Log.Error($"{this}: connect failed: {e}");
        }
    }

    private void ConnectTo(IPAddress[] addresses)
    {
        var ip = _ip!;
        int port = _port;
        foreach (var address in addresses)
        {
            Socket socket;
            lock (_closeGuard)
            {
                _socket ??= new Socket(address.AddressFamily, (SocketType)Way, (ProtocolType)Protocol);
                socket = _socket;
            }
            State = EnumState.kBeginConnect;
            try
            {
                if (Protocol == (int)ProtocolType.Tcp)
                {
                    var connect = socket.ConnectAsync(ip, port);
                    connect.ContinueWith(t => OnConnectCompleted(t, socket), TaskScheduler.Default);
                    return;
                }
                socket.Connect(address, port);
                ConnectedStep(true);
                return;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or ArgumentException)
            {
                ConnectedStep(false);
                Error(NetworkReason.ConnectError, true);
            }
        }
    }

    private void OnConnectCompleted(Task connect, Socket socket)
    {
        try
        {
            if (State == EnumState.kBeginConnect && ReferenceEquals(socket, _socket))
            {
                if (connect.IsCompletedSuccessfully) ConnectedStep(true);
                else
                {
                    ConnectedStep(false);
                    Error(NetworkReason.ConnectError, true);
                }
            }
            else ConnectedStep(false);
        }
        catch (Exception e)
        {
            Log.Error($"{this}: connect completion failed: {e}");
        }
    }

    private void ConnectedStep(bool ok)
    {
        if (ok)
        {
            OnChannelConnected();
            IsThreadRunning = true;
            var thread = new Thread(ThreadLoop) { IsBackground = true, Name = ToString() };
            _thread = thread;
            State = EnumState.kReady;
            thread.Start();
        }
        Invoke(_connectCallback, ok);
    }

    private void ThreadLoop()
    {
        try
        {
            while (IsThreadRunning)
            {
                var socket = _socket;
                if (socket == null) break;
                if (!IsConnected)
                {
                    Close();
                    break;
                }
                OnThreadUpdate();
            }
        }
        catch (Exception e)
        {
            // The channel thread must never take the process down.
            Log.Error($"{this}: channel thread failed: {e}");
            try { Error(NetworkReason.RecvError, true); } catch (Exception) { }
        }
    }

    /// <summary>
    /// Ends the connection from any thread; the disconnect callback runs when a connected socket
    /// was closed. A close on the channel thread, or while another thread is closing, never waits.
    /// </summary>
    public void Close()
    {
        bool onChannelThread = Thread.CurrentThread == _thread;
        if (onChannelThread)
        {
            // Another thread that is closing holds the lock and joins this thread: let it finish.
            if (!Monitor.TryEnter(_closeGuard)) return;
        }
        else Monitor.Enter(_closeGuard);
        try
        {
            lock (_stateGuard)
            {
                _state = EnumState.kNone;
                _attempt++;
            }
            var socket = _socket;
            if (socket == null) return;
            bool connected;
            try { connected = socket.Connected; } catch (ObjectDisposedException) { connected = false; }
            if (connected)
            {
                try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
                try { socket.Close(); } catch (Exception) { }
                Invoke(disconnectCallback);
            }
            else
            {
                try { socket.Close(); } catch (Exception) { }
            }
            IsThreadRunning = false;
            var thread = _thread;
            if (thread != null && thread != Thread.CurrentThread && !JoinOnClose)
            {
                try { thread.Interrupt(); } catch (Exception) { }
            }
            else if (thread != null && thread != Thread.CurrentThread && !thread.Join(ThreadJoinTimeoutMs))
                Log.Warn($"{this}: channel thread did not stop within {ThreadJoinTimeoutMs} ms");
            _thread = null;
            _socket = null;
            _decoder.Reset();
            OnChannelClosed();
        }
        finally
        {
            Monitor.Exit(_closeGuard);
        }
    }

    /// <summary>The frame of one message, or null when the payload is missing or longer than 65533 bytes.</summary>
    public byte[]? PackMessage(uint msgId, byte[] payload)
    {
        if (payload == null) return null;
        return MessageFrame.Pack(msgId, payload);
    }

    /// <summary>Sends <paramref name="length"/> bytes of a frame; returns the count sent, 0 on failure.</summary>
    public virtual int SendMessage(byte[] bytes, int length)
    {
        var socket = _socket;
        if (socket == null || bytes == null)
        {
            Error(NetworkReason.SendError, false);
            return 0;
        }
        try
        {
            return socket.Send(bytes, 0, length, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            Error(NetworkReason.SendError, false);
            return 0;
        }
    }

    /// <summary>Hands one received message to <see cref="recvCallback"/> as a read-only stream.</summary>
    public void RecvMessage(ushort id, byte[] payload)
    {
        var cb = recvCallback;
        if (cb == null) return;
        try { cb(id, new MemoryStream(payload, false)); }
        catch (Exception e) { Log.Error($"{this}: receive callback failed: {e}"); }
    }

    /// <summary>Reports a failure to <see cref="errCallback"/>, then closes when <paramref name="close"/> is set.</summary>
    public void Error(NetworkReason reason, bool close)
    {
        Invoke(errCallback, reason);
        if (close) Close();
    }

    public virtual void OnChannelConnected() { }
    public virtual void OnChannelClosed() { }
    public virtual void OnThreadUpdate() { }

    /// <summary>Feeds received stream bytes to the frame reader; a protocol error closes the channel with its reason.</summary>
    private protected bool FeedFrames(ReadOnlySpan<byte> data)
    {
        if (_decoder.Feed(data, _deliver)) return true;
        ProtocolFault(_decoder.Fault!); // a failed feed names its fault
        return false;
    }

    private protected void ProtocolFault(string reason)
    {
        Log.Error($"{this}: protocol error, closing: {reason}");
        Error(NetworkReason.RecvError, true);
    }

    // True while the connection is live; a failure seen after a local close is not reported.
    private protected bool Live => State == EnumState.kReady && IsThreadRunning;

    private void Invoke(Action<bool>? cb, bool arg)
    {
        if (cb == null) return;
        try { cb(arg); } catch (Exception e) { Log.Error($"{this}: callback failed: {e}"); }
    }

    private void Invoke(Action<NetworkReason>? cb, NetworkReason arg)
    {
        if (cb == null) return;
        try { cb(arg); } catch (Exception e) { Log.Error($"{this}: error callback failed: {e}"); }
    }

    private void Invoke(Action? cb)
    {
        if (cb == null) return;
        try { cb(); } catch (Exception e) { Log.Error($"{this}: disconnect callback failed: {e}"); }
    }
}
