namespace Vesk;

/// <summary>
/// Failure record handed to completion callbacks. Success is reported as no record at all,
/// never as a record with code 0.
/// </summary>
public class Error
{
    private int m_domain;
    private int m_code;
    private int m_nativeCode;
    private string? m_description;

    /// <summary>Which layer failed: an <see cref="ErrorDomain"/> value, 0 when the creator sets none.</summary>
    public int Domain { get => m_domain; set => m_domain = value; }

    /// <summary>What failed: an <see cref="ErrorCode"/> value, -1 for file and unzip failures, or an HTTP status.</summary>
    public int Code { get => m_code; set => m_code = value; }

    /// <summary>The platform's or socket's own error number, 0 when none.</summary>
    public int NativeCode { get => m_nativeCode; set => m_nativeCode = value; }

    public string? Description { get => m_description; set => m_description = value; }

    public override string ToString() => $"Error(domain {m_domain}, code {m_code}, native {m_nativeCode}): {m_description}";
}

public static class ErrorDomain
{
    public const int Http = -1000;
    public const int Unzip = -2000;
    public const int Update = -3000;
    public const int RPC = -4000;
    public const int SDK = -5000;
}

/// <summary>Failure codes; the numbering has gaps on purpose (they follow the platform's URL error numbers).</summary>
public static class ErrorCode
{
    public const int HttpBadUrl = -1000;
    public const int HttpTimeout = -1001;
    public const int HttpUnsupportURL = -1002;
    public const int HttpCannotFindHost = -1003;
    public const int HttpCannotConnectToHost = -1004;
    public const int HttpNetworkConnectionLost = -1005;
    public const int HttpDNSLookupFailed = -1006;
    public const int HttpCannotParseResponse = -1017;
    public const int HttpSecureConnectionFailed = -1200;
    public const int HttpServerCertificateUntrusted = -1202;
    public const int HttpOtherError = -1999;
    public const int SDKPurchaseFailed = -9001;
}
