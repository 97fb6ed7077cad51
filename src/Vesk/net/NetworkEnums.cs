/// <summary>Failure kinds a socket channel reports to its error callback.</summary>
public enum NetworkReason
{
    None = 0,
    RecvError = 1,
    SendError = 2,
    ConnectError = 3,
}

/// <summary>Transport of a network peer's channel.</summary>
public enum NetworkProtocol
{
    KCP = 0,
    TCP = 1,
}
