namespace Engine;

public sealed partial class Kcp
{
    /// <summary>
    /// A session with the socket channel's settings: no-delay, a 10 ms interval, fast resend after
    /// 2 later acknowledgements, no congestion window, stream mode, MTU 1400, windows of 32
    /// (the receive window raised to its floor), minimum RTO 30 ms and initial RTO 200 ms.
    /// </summary>
    public static Kcp ForChannel(uint conv, OutputHandler output)
    {
        var kcp = new Kcp(conv, output);
        kcp.SetNoDelay(1, 10, 2, true);
        kcp.StreamMode = true;
        kcp.SetMtu(1400);
        kcp.SetWindowSize(32, 32);
        kcp.RemoteWindow = 32;
        kcp.SetMinRto(30);
        kcp.SetInitialRto(200);
        return kcp;
    }
}
