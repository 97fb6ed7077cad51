using System.Globalization;
using Engine;
using Vesk;

/// <summary>
/// A scene component that owns one socket channel. What the channel thread receives is queued
/// under a lock and handed to the main thread in the fixed step; connection events travel the
/// same way under the reserved ids 1 to 4.
/// </summary>
public class NetworkPeerBase : Behaviour, ITeardown
{
    public struct MsgData
    {
        public uint MsgID;
        public Stream? Data;
    }

    public struct DelayMsgData
    {
        public uint MsgID;
        public Stream? Data;
        public DateTime tick;
    }

    /// <summary>UTC clock of the emulated delay; tests replace it.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    protected string? _name;
    protected NetworkProtocol _protocol = NetworkProtocol.TCP;
    protected string? _address;
    protected int _port;
    protected ProtocolChannel? _channel;
    protected readonly Queue<MsgData> _msgQueue = new();
    protected readonly object _msgQueueGuard = new();
    protected uint _disconnected = 1;
    protected uint _connectError = 2;
    protected uint _sendError = 3;
    protected uint _recvError = 4;
    protected readonly Queue<DelayMsgData> _delayQueue = new();
    protected uint _emulateDelayMS;

    private readonly List<MsgData> _taken = new();

    // the peer's registered name, not its object's
    public new string? Name { get => _name; set => _name = value; }
    public NetworkProtocol Protocol => _protocol;
    public string? Address => _address;
    public int Port => _port;
    public uint EmulateDelayMS { get => _emulateDelayMS; set => _emulateDelayMS = value; }

    /// <summary>A channel exists and is connected.</summary>
    public bool Valid => _channel != null && _channel.IsConnected;

    public void Connect(string address, int port, Action<bool> callback, NetworkProtocol protocol)
    {
        if (_channel != null)
        {
            Log.JEP("警告：已连接网络");
            return;
        }
        ProtocolChannel? channel = protocol switch
        {
            NetworkProtocol.KCP => new KcpChannel(),
            NetworkProtocol.TCP => new TcpChannel(),
            _ => null,
        };
        if (channel == null)
        {
            Log.Error("创建通信管道失败：未找到对应协议的管道对象 " + protocol);
            callback?.Invoke(false);
            return;
        }
        channel.recvCallback = PostStream;
        channel.errCallback = reason =>
        {
            switch (reason)
            {
                case NetworkReason.RecvError: PostStream(_recvError, null); break;
                case NetworkReason.SendError: PostStream(_sendError, null); break;
                case NetworkReason.ConnectError: PostStream(_connectError, null); break;
            }
        };
        channel.disconnectCallback = () => PostStream(_disconnected, null);
        _channel = channel;
        _protocol = protocol;
        _address = address;
        _port = port;
        channel.Connect(address, port, callback);
    }

    /// <summary>Frames and sends one message; over KCP the frame is queued for the channel thread.</summary>
    public void SendMessage(uint msgId, byte[] payload)
    {
        if ((msgId & 0xFFFF) == 0 || payload == null)
        {
            Log.Error("发送消息出错：消息id为0或者消息数据为空！");
            return;
        }
        var channel = _channel;
        if (channel == null)
        {
            Log.Error("发送消息出错：消息通道为空！");
            return;
        }
        var frame = channel.PackMessage(msgId, payload);
        if (frame == null)
        {
            Log.Error($"发送消息出错：消息 {msgId & 0xFFFF} 的数据 {payload.Length} 字节，超过单帧上限 {MessageFrame.MaxPayload} 字节");
            return;
        }
        channel.SendMessage(frame, frame.Length);
    }

    /// <summary>Closes the channel and drops it; the next connect makes a new one.</summary>
    public void Stop()
    {
        var channel = _channel;
        _channel = null;
        channel?.Close();
    }

    /// <summary>Queues one message for the main thread; any thread.</summary>
    public void PostStream(uint msgId, Stream? stream)
    {
        lock (_msgQueueGuard) _msgQueue.Enqueue(new MsgData { MsgID = msgId, Data = stream });
    }

    /// <summary>Handles one message on the main thread.</summary>
    public virtual void ProcessStream(uint msgid, Stream? stream) { }

    public override void FixedUpdate() => Polling();

    public override void OnDisable() => Stop();

    // A world reset ends the peer without its disable: the channel's thread and socket go with it.
    void ITeardown.Teardown() => Stop();

    protected void Polling()
    {
        while (_emulateDelayMS > 0 && _delayQueue.Count > 0)
        {
            var head = _delayQueue.Peek();
            if ((long)(UtcNow() - head.tick).TotalMilliseconds <= _emulateDelayMS) break;
            _delayQueue.Dequeue();
            Process(head.MsgID, head.Data);
        }

        lock (_msgQueueGuard)
        {
            while (_msgQueue.Count > 0) _taken.Add(_msgQueue.Dequeue());
        }
        if (_taken.Count == 0) return;
        // Handlers run outside the lock, so they may send, stop or reconnect.
        var batch = _taken.ToArray();
        _taken.Clear();
        foreach (var m in batch)
        {
            if (_emulateDelayMS > 0) _delayQueue.Enqueue(new DelayMsgData { MsgID = m.MsgID, Data = m.Data, tick = UtcNow() });
            else Process(m.MsgID, m.Data);
        }
    }

    private void Process(uint id, Stream? data)
    {
        try { ProcessStream(id, data); }
        catch (Exception e) { Log.Error($"处理网络消息 {id.ToString(CultureInfo.InvariantCulture)} 出错：{e}"); }
    }
}

/// <summary>A peer that republishes every message on the cross-context bus under its decimal id.</summary>
public class NetworkPeer : NetworkPeerBase
{
    public override void ProcessStream(uint msgid, Stream? stream)
    {
        if (stream != null && stream.CanSeek) stream.Position = 0;
        CrossCtxEvtManager.PubEvt(msgid.ToString(CultureInfo.InvariantCulture), stream);
    }
}

/// <summary>Keeps the peers by name; placed in a scene and kept across scene loads.</summary>
public class PeerMgr : SingletonVellBehaviorNoDestroy<PeerMgr>
{
    public Dictionary<string, NetworkPeer> peersDic = new();

    public NetworkPeer Get(string name)
    {
        if (peersDic.TryGetValue(name, out var peer) && peer.IsAlive) return peer;
        var go = new SceneObject(name);
        go.Transform.SetParent(Transform, false);
        peer = go.AddComponent<NetworkPeer>();
        peer.Name = name;
        peersDic[name] = peer;
        return peer;
    }
}
