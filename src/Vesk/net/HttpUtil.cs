using System.Net;
using System.Net.Http;
using System.Security.Authentication;

namespace Vesk;

/// <summary>The transport side of requests: the shared client, request building and the failure mapping.</summary>
public static class HttpUtil
{
    internal static readonly HttpRequestOptionsKey<int> TimeoutKey = new("vesk.timeout.ms");

    /// <summary>
    /// How long one read of a response body may stall before the transfer counts as timed out. With
    /// the update's three attempts a dead server is reported within about half a minute.
    /// </summary>
    internal static int BodyStallLimitMs = 8_000;

    /// <summary>Every download may take this long on top of what its size needs at <see cref="MinBytesPerSecond"/>.</summary>
    internal static int DeadlineBaseMs = 20_000;

    /// <summary>The slowest transfer a download waits for: 16 KiB/s, a poor mobile link.</summary>
    internal static long MinBytesPerSecond = 16 * 1024;

    /// <summary>The overall time a body of <paramref name="bytes"/> may take, however steadily it trickles in.</summary>
    internal static TimeSpan Deadline(long bytes) =>
        TimeSpan.FromMilliseconds(Math.Min(int.MaxValue, DeadlineBaseMs + Math.Max(0, bytes) * 1000.0 / Math.Max(1, MinBytesPerSecond)));

    // One client for the process: connections are pooled and certificates validated as standard.
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public static HttpRequestMessage? GenHttpCall(HttpRequest request, out Error? error) =>
        GenWithHttpURL(request, request.GetFinalURL(), out error);

    public static HttpRequestMessage? GenCandidateHttpCall(HttpRequest request, out Error? error) =>
        GenWithHttpURL(request, request.CurCandidateURL(), out error);

    public static HttpRequestMessage? GenWithHttpURL(HttpRequest request, HttpURL? url, out Error? error)
    {
        error = null;
        var text = url?.Url ?? "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            error = UrlError(HasScheme(text) && !IsHttpScheme(text) ? ErrorCode.HttpUnsupportURL : ErrorCode.HttpBadUrl,
                "Invalid URI: " + text);
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = UrlError(ErrorCode.HttpUnsupportURL, "The URI prefix is not recognized: " + text);
            return null;
        }
        var method = request.HttpBody != null ? "POST" : request.HttpMethod ?? "GET";
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        message.Headers.ConnectionClose = false;
        message.Options.Set(TimeoutKey, Math.Max(0, request.Timeout) * 1000);
        return message;
    }

    private static Error UrlError(int code, string text) =>
        new() { Domain = ErrorDomain.Http, Code = code, Description = text };

    private static bool HasScheme(string text)
    {
        int colon = text.IndexOf(':');
        return colon > 0 && text[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
    }

    private static bool IsHttpScheme(string text) =>
        text.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https:", StringComparison.OrdinalIgnoreCase);

    /// <summary>Maps a transport failure onto an error record.</summary>
    public static void GenHttpError(Exception failure, out Error error) => error = GenHttpError(KindOf(failure, false, false), failure?.Message);

    /// <summary>An error record for a failure kind; kind 7 carries the HTTP status as its code.</summary>
    internal static Error GenHttpError(int kind, string? text, int status = 0)
    {
        var e = new Error { Description = text, NativeCode = kind };
        e.Code = kind switch
        {
            1 or 15 => ErrorCode.HttpDNSLookupFailed,
            2 or 3 or 4 or 5 or 8 => ErrorCode.HttpNetworkConnectionLost,
            7 => status,
            9 => ErrorCode.HttpServerCertificateUntrusted,
            10 => ErrorCode.HttpSecureConnectionFailed,
            11 => ErrorCode.HttpCannotParseResponse,
            14 => ErrorCode.HttpTimeout,
            16 => 0,
            _ => ErrorCode.HttpOtherError,
        };
        return e;
    }

    /// <summary>
    /// The failure kind of a transport exception: 1 name, 2 connect, 3 response cut short,
    /// 4 request not sent, 8 closed before the response, 6 cancelled, 9 certificate, 10 secure channel, 11 bad response,
    /// 14 time-out, 15 proxy name, 16 unknown, 17 other.
    /// </summary>
    internal static int KindOf(Exception e, bool timedOut, bool sending, bool reading = false)
    {
        if (timedOut) return 14;
        // Once the headers are in, a broken connection means the response was not received whole.
        if (reading && e is IOException or HttpRequestException or System.Net.Sockets.SocketException) return 3;
        switch (e)
        {
            case TimeoutException: return 14;
            case OperationCanceledException: return 6;
            case HttpRequestException h:
                switch (h.HttpRequestError)
                {
                    case HttpRequestError.NameResolutionError: return 1;
                    case HttpRequestError.ConnectionError: return 2;
                    case HttpRequestError.SecureConnectionError:
                        return Inner<AuthenticationException>(h) is { } a && a.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase) ? 9 : 10;
                    case HttpRequestError.ResponseEnded: return 3;
                    case HttpRequestError.InvalidResponse:
                    case HttpRequestError.HttpProtocolError:
                    case HttpRequestError.VersionNegotiationError: return 11;
                    case HttpRequestError.ProxyTunnelError: return 15;
                    case HttpRequestError.Unknown:
                        if (Inner<IOException>(h) != null) return sending ? 4 : 8;
                        if (Inner<System.Net.Sockets.SocketException>(h) != null) return sending ? 4 : 2;
                        return 16;
                    default: return 17;
                }
            case IOException: return sending ? 4 : 3;
            case System.Net.Sockets.SocketException: return sending ? 4 : 2;
            default: return 16;
        }
    }

    private static T? Inner<T>(Exception e) where T : Exception
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is T t) return t;
        return null;
    }

    /// <summary>True when the failure says the host could not be used, so a fallback host is worth a try.</summary>
    public static bool IsHostError(Error? error)
    {
        if (error == null) return false;
        return error.Code is ErrorCode.HttpCannotFindHost or ErrorCode.HttpDNSLookupFailed or ErrorCode.HttpCannotConnectToHost
            || error.NativeCode is 4 or 14;
    }

    /// <summary>Sends a request; the time-out covers the connection and the response headers only.</summary>
    internal static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage message, Action<CancellationTokenSource> keep)
    {
        message.Options.TryGetValue(TimeoutKey, out int timeoutMs);
        var cts = new CancellationTokenSource();
        keep?.Invoke(cts);
        if (timeoutMs > 0) cts.CancelAfter(timeoutMs);
        try
        {
            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            cts.CancelAfter(System.Threading.Timeout.Infinite);
            return response;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"no response within {timeoutMs} ms");
        }
    }
}

/// <summary>
/// Reads a response body chunk by chunk; a read that stalls past the limit, or a body still coming
/// after its deadline, counts as a time-out.
/// </summary>
internal sealed class BodyReader : IDisposable
{
    private readonly Stream _body;
    private readonly CancellationTokenSource _stall = new();
    private readonly CancellationTokenSource? _deadline;
    private readonly CancellationTokenSource? _either;
    private readonly TimeSpan _deadlineSpan;

    public BodyReader(Stream body, TimeSpan? deadline = null)
    {
        _body = body;
        if (deadline is { } d)
        {
            _deadlineSpan = d;
            _deadline = new CancellationTokenSource(d);
            _either = CancellationTokenSource.CreateLinkedTokenSource(_stall.Token, _deadline.Token);
        }
    }

    public async ValueTask<int> ReadAsync(Memory<byte> buffer)
    {
        _stall.CancelAfter(HttpUtil.BodyStallLimitMs);
        try
        {
            return await _body.ReadAsync(buffer, _either?.Token ?? _stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_deadline?.IsCancellationRequested == true)
        {
            throw new TimeoutException($"the body did not arrive within {_deadlineSpan.TotalSeconds:0} s");
        }
        catch (OperationCanceledException) when (_stall.IsCancellationRequested)
        {
            throw new TimeoutException($"no body data for {HttpUtil.BodyStallLimitMs} ms");
        }
    }

    public void Dispose()
    {
        _either?.Dispose();
        _deadline?.Dispose();
        _stall.Dispose();
    }
}
