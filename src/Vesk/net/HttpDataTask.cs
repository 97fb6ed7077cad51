using System.Net.Http;
using System.Text;

namespace Vesk;

/// <summary>
/// One running request: the transfer runs on the worker runner, the result comes back to the
/// main thread through the run loop, where fallback hosts are tried after host errors.
/// </summary>
public class HttpDataTask
{
    public delegate void OnDataTaskFinish(HttpDataTask task, string? text, Error? error);

    public const int ReadBufferSize = 8192;

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    protected HttpRequestMessage? m_httpRequest;
    protected HttpResponseMessage? m_httpResponse;
    protected Stream? m_responseStream;
    protected Stream? m_requestStream;
    protected readonly byte[] m_readBuffer = new byte[ReadBufferSize];
    protected MemoryStream? m_memoryStream;
    protected Error? m_error;
    protected HttpRequest? m_request;
    protected HttpURL? m_url;
    protected OnDataTaskFinish? m_onTaskFinish;
    private CancellationTokenSource? m_abort;

    public OnDataTaskFinish OnTaskFinishCallback { set => m_onTaskFinish = value; }

    /// <summary>The largest body read (0: any); a longer one fails the request at that size.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>The request this task runs.</summary>
    public HttpRequest? Request => m_request;

    /// <summary>The URL of the current attempt.</summary>
    public HttpURL? URL => m_url;

    public void Start(HttpRequest request)
    {
        m_request = request;
        m_httpRequest = HttpUtil.GenHttpCall(request, out m_error);
        m_url = request.GetFinalURL();
        Queue();
    }

    private void Queue() => WorkerRunner.Run(Transfer, e =>
    {
        // Nothing may escape the worker: whatever slipped through still ends the task.
        m_error ??= HttpUtil.GenHttpError(16, e.Message);
        PostFinish();
    }, "HttpDataTask");

    private async Task Transfer()
    {
        if (m_error != null || m_httpRequest == null)
        {
            PostFinish();
            return;
        }
        bool sending = false, timedOut = false, reading = false;
        try
        {
            var body = m_request!.HttpBody; // Start set the request before queueing
            if (body != null)
            {
                var bytes = Encoding.UTF8.GetBytes(body);
                m_httpRequest.Content = new ByteArrayContent(bytes);
                m_httpRequest.Content.Headers.ContentLength = bytes.Length;
                sending = true;
            }
            try
            {
                m_httpResponse = await HttpUtil.SendAsync(m_httpRequest, cts => m_abort = cts).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                timedOut = true;
                throw;
            }
            sending = false;
            if (!m_httpResponse.IsSuccessStatusCode)
            {
                int status = (int)m_httpResponse.StatusCode;
                m_error = HttpUtil.GenHttpError(7, $"The remote server returned an error: ({status}) {m_httpResponse.ReasonPhrase}.", status);
                PostFinish();
                return;
            }
            reading = true;
            long limit = MaxBodyBytes > 0 ? MaxBodyBytes : long.MaxValue;
            if (m_httpResponse.Content.Headers.ContentLength > limit)
            {
                m_error = TooLong(limit);
                PostFinish();
                return;
            }
            m_responseStream = await m_httpResponse.Content.ReadAsStreamAsync().ConfigureAwait(false);
            m_memoryStream = new MemoryStream();
            using var reader = new BodyReader(m_responseStream,
                MaxBodyBytes > 0 ? HttpUtil.Deadline(m_httpResponse.Content.Headers.ContentLength ?? MaxBodyBytes) : null);
            while (true)
            {
                int n = await reader.ReadAsync(m_readBuffer).ConfigureAwait(false);
                if (n <= 0) break;
                if (m_memoryStream.Length + n > limit)
                {
                    m_memoryStream = null;
                    m_error = TooLong(limit);
                    break;
                }
                m_memoryStream.Write(m_readBuffer, 0, n);
            }
        }
        catch (Exception e)
        {
            m_error = HttpUtil.GenHttpError(HttpUtil.KindOf(e, timedOut, sending, reading), e.Message);
        }
        PostFinish();
    }

    private static Error TooLong(long limit) =>
        HttpUtil.GenHttpError(11, string.Format(System.Globalization.CultureInfo.InvariantCulture, "the response body is longer than {0} bytes", limit));

    private void PostFinish() => new HttpRunLoopParam().SendDataTaskFinishMsg(this);

    /// <summary>Main thread: tries the next fallback host after a host error, else notifies.</summary>
    public void OnTaskFinish()
    {
        var request = m_request!; // finishes only come from a started task
        request.MoveNextCandidateHost();
        var candidate = request.CurCandidateURL();
        if (HttpUtil.IsHostError(m_error) && candidate != null)
        {
            Clean();
            m_httpRequest = HttpUtil.GenCandidateHttpCall(request, out m_error);
            m_url = candidate;
            Queue();
            return;
        }
        try { Notify(); }
        finally { Clean(); }
    }

    private void Notify()
    {
        var cb = m_onTaskFinish;
        if (cb == null) return;
        string? text = null;
        if (m_memoryStream != null)
        {
            try { text = s_strictUtf8.GetString(m_memoryStream.GetBuffer(), 0, (int)m_memoryStream.Length); }
            catch (DecoderFallbackException e)
            {
                // A body that cannot be read as text is the task's failure, never an empty success.
                text = null;
                m_error ??= HttpUtil.GenHttpError(11, "the response body is not valid UTF-8: " + e.Message);
            }
        }
        cb(this, text, m_error);
    }

    private void Clean()
    {
        try { m_abort?.Cancel(); } catch (ObjectDisposedException) { }
        m_abort?.Dispose();
        m_abort = null;
        m_requestStream?.Dispose();
        m_requestStream = null;
        m_responseStream?.Dispose();
        m_responseStream = null;
        m_httpResponse?.Dispose();
        m_httpResponse = null;
        m_httpRequest?.Dispose();
        m_httpRequest = null;
        m_memoryStream = null;
        m_error = null;
    }
}
