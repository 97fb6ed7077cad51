using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Vesk;

/// <summary>
/// A parsed URL: scheme, host and port of the authority. The host is only taken from the
/// authority at the start of the URL, never from text further on (a query may hold URLs too).
/// </summary>
public class HttpURL
{
    private const string HttpsPrefix = "https://";
    private const string HttpPrefix = "http://";

    public string m_url = "";
    public string m_host = "";
    public string m_hostWithPort = "";
    public string m_port = "";
    public bool m_isIP;
    public bool m_isHttps;

    public string Url { get => m_url; set => m_url = value; }
    public string Host { get => m_host; set => m_host = value; }
    public string Port { get => m_port; set => m_port = value; }
    public string HostWithPort { get => m_hostWithPort; set => m_hostWithPort = value; }
    public bool IsIP { get => m_isIP; set => m_isIP = value; }
    public bool IsHttps { get => m_isHttps; set => m_isHttps = value; }

    public void Parse(string url)
    {
        m_url = url ?? "";
        m_isHttps = false;
        m_isIP = false;
        if (!TryAuthority(m_url, out int start, out int length, out m_isHttps))
        {
            m_host = m_hostWithPort = m_port = "";
            return;
        }
        m_hostWithPort = m_url.Substring(start, length);
        SplitHostPort(m_hostWithPort, out m_host, out m_port);
        m_isIP = IPV6Util.IsIP(m_host);
        if (m_isIP) IPV6CheckAndRelpace();
    }

    /// <summary>Puts another host (and port) into the URL's authority.</summary>
    public void ReplaceHostWithPort(string hostWithPort)
    {
        SplitHostPort(hostWithPort ?? "", out var host, out var port);
        m_host = host;
        m_port = port;
        m_isIP = IPV6Util.IsIP(host);
        ReplaceAuthority(port.Length > 0 ? host + ":" + port : host);
        if (m_isIP) IPV6CheckAndRelpace();
    }

    /// <summary>Address-family step for a literal address host.</summary>
    public void IPV6CheckAndRelpace()
    {
        try
        {
            IPV6Util.GetIpType(m_host, m_port, out var newHost, out _);
            if (string.IsNullOrEmpty(newHost) || newHost == m_host) return;
            m_host = newHost;
            ReplaceAuthority(m_port.Length > 0 ? m_host + ":" + m_port : m_host);
        }
        catch (Exception)
        {
            // the host stays as it was
        }
    }

    public override string ToString() => m_url;

    private void ReplaceAuthority(string newHostWithPort)
    {
        if (TryAuthority(m_url, out int start, out int length, out _))
        {
            // User info before the host stays.
            var authority = m_url.Substring(start, length);
            int at = authority.LastIndexOf('@');
            int hostStart = start + (at >= 0 ? at + 1 : 0);
            m_url = m_url[..hostStart] + newHostWithPort + m_url[(start + length)..];
        }
        m_hostWithPort = newHostWithPort;
    }

    // The authority (without user info) of an http or https URL.
    private static bool TryAuthority(string url, out int start, out int length, out bool https)
    {
        start = length = 0;
        https = url.StartsWith(HttpsPrefix, StringComparison.OrdinalIgnoreCase);
        int begin;
        if (https) begin = HttpsPrefix.Length;
        else if (url.StartsWith(HttpPrefix, StringComparison.OrdinalIgnoreCase)) begin = HttpPrefix.Length;
        else return false;
        int end = url.IndexOfAny(new[] { '/', '?', '#' }, begin);
        if (end < 0) end = url.Length;
        int at = url.LastIndexOf('@', end - 1, end - begin);
        start = at >= begin ? at + 1 : begin;
        length = end - start;
        return true;
    }

    internal static void SplitHostPort(string hostWithPort, out string host, out string port)
    {
        if (hostWithPort.StartsWith('['))
        {
            int close = hostWithPort.IndexOf(']');
            if (close > 0)
            {
                host = hostWithPort[..(close + 1)];
                port = hostWithPort.Length > close + 1 && hostWithPort[close + 1] == ':' ? hostWithPort[(close + 2)..] : "";
                return;
            }
        }
        int colon = hostWithPort.IndexOf(':');
        if (colon < 0)
        {
            host = hostWithPort;
            port = "";
            return;
        }
        host = hostWithPort[..colon];
        port = hostWithPort[(colon + 1)..];
    }
}

/// <summary>Literal-address tests and the address-family step of <see cref="HttpURL"/>.</summary>
public static class IPV6Util
{
    private static readonly Regex s_ipv4 = new(
        @"^((2[0-4]\d|25[0-5]|[01]?\d\d?)\.){3}(2[0-4]\d|25[0-5]|[01]?\d\d?)$", RegexOptions.CultureInvariant);

    /// <summary>True for a literal IPv4 address or an IPv6 literal (brackets allowed, zone suffix included).</summary>
    public static bool IsIP(string host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (s_ipv4.IsMatch(host)) return true;
        var h = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return h.Contains(':') && IPAddress.TryParse(h, out var a) && a.AddressFamily == AddressFamily.InterNetworkV6;
    }

    public static void GetIpType(string serverIp, string serverPort, out string newServerIp, out AddressFamily addressFamily)
    {
        newServerIp = serverIp;
        addressFamily = AddressFamily.InterNetwork;
        var answer = GetIPv6(serverIp, serverPort);
        if (string.IsNullOrEmpty(answer)) return;
        var parts = answer.Split("&&");
        if (parts.Length >= 2 && parts[1] == "ipv6")
        {
            newServerIp = parts[0];
            addressFamily = AddressFamily.InterNetworkV6;
        }
    }

    /// <summary>"address&&family" for a host; this platform needs no address synthesis, so the host stays IPv4-typed.</summary>
    public static string GetIPv6(string host, string port) => host + "&&ipv4";
}
