using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Vesk;

/// <summary>
/// A resumable download. Data goes into the partial file (target + ".download") whose last 20
/// bytes record the marker, the total length and the bytes written; a later download of the same
/// target asks only for the missing bytes. The finished file is cut to its length and moved into place.
/// </summary>
public class HttpDownloadTask
{
    public delegate void OnTaskProgress(HttpDownloadTask task, int curBytes, int totalBytes);
    public delegate void OnTaskFinish(HttpDownloadTask task, Error? error);

    public const int MaxRead = 8192;
    public const int FileTailLength = 20;
    public static readonly byte[] VerifyCode = { 0x56, 0x44, 0x4C, 0x01 }; // "VDL" 1

    protected OnTaskProgress? m_onTaskProgress;
    protected OnTaskFinish? m_onTaskFinish;
    protected HttpRequestMessage? m_httpRequest;
    protected HttpResponseMessage? m_httpResponse;
    protected Stream? m_responseStream;
    protected readonly byte[] m_byteBuffer = new byte[MaxRead + FileTailLength];
    protected Error? m_error;
    protected string? m_filePath;
    protected string? m_fileName;
    protected string? m_midFileName;
    protected string? m_midFilePath;
    protected long m_totalBytes;
    protected long m_writedBytes;
    protected int m_curProcess;
    protected FileStream? m_midFile;
    protected HttpRequest? m_rawRequest;
    private CancellationTokenSource? m_abort;

    public string? SavePath { get => m_filePath; set => m_filePath = value; }
    public string? FileName => m_fileName;
    public OnTaskProgress? OnTaskProgressCallback { get => m_onTaskProgress; set => m_onTaskProgress = value; }
    public OnTaskFinish? OnTaskFinishCallback { get => m_onTaskFinish; set => m_onTaskFinish = value; }

    /// <summary>
    /// The largest file this download takes (null: any). A reply that announces more fails at once,
    /// before any of its body is read.
    /// </summary>
    public long? MaxBytes { get; set; }

    /// <summary>Bytes of data in the partial file, and the total length (0 while unknown).</summary>
    public long WrittenBytes => m_writedBytes;
    public long TotalBytes => m_totalBytes;

    public HttpDownloadTask() { }

    internal HttpDownloadTask(string savePath) => m_filePath = savePath;

    public void SetError(Error? error) => m_error = error;

    public void Start(HttpRequest request)
    {
        m_rawRequest = request;
        if (string.IsNullOrEmpty(m_filePath))
        {
            m_error = new Error { Code = -1, Description = "File path is empty" };
            PostFinish();
            return;
        }
        m_filePath = m_filePath.Replace('\\', '/');
        int slash = m_filePath.LastIndexOf('/');
        m_fileName = slash >= 0 ? m_filePath[(slash + 1)..] : m_filePath;
        m_midFileName = m_fileName + ".download";
        m_midFilePath = m_filePath + ".download";

        try
        {
            if (File.Exists(m_filePath))
            {
                File.SetAttributes(m_filePath, FileAttributes.Normal);
                File.Delete(m_filePath);
            }
            // A partial file is only trusted when its tail checks out.
            if (File.Exists(m_midFilePath) && !IsMidFile(m_midFilePath)) DeleteMidFile();
            else if (!File.Exists(m_midFilePath)) { m_totalBytes = 0; m_writedBytes = 0; }
            var dir = Path.GetDirectoryName(m_filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_error = new Error { Code = -1, Description = e.Message };
            PostFinish();
            return;
        }
        Attempt(HttpUtil.GenHttpCall(request, out m_error));
    }

    /// <summary>Whether the file is a partial file of this system that can be resumed; sets the total and written counts.</summary>
    public bool IsMidFile(string path)
    {
        m_totalBytes = 0;
        m_writedBytes = 0;
        try
        {
            if (!File.Exists(path)) return false;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long length = f.Length;
            if (length < FileTailLength) return false;
            Span<byte> tail = stackalloc byte[FileTailLength];
            f.Seek(length - FileTailLength, SeekOrigin.Begin);
            f.ReadExactly(tail);
            if (!tail[..4].SequenceEqual(VerifyCode)) return false;
            long total = BinaryPrimitives.ReadInt64LittleEndian(tail[4..]);
            long written = BinaryPrimitives.ReadInt64LittleEndian(tail[12..]);
            if (written < 0 || written >= total || written != length - FileTailLength) return false;
            m_totalBytes = total;
            m_writedBytes = written;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Attempt(HttpRequestMessage? call)
    {
        m_httpRequest = call;
        if (m_error != null || call == null)
        {
            PostFinish();
            return;
        }
        WorkerRunner.Run(Transfer, e =>
        {
            m_error ??= new Error { Code = -1, Description = e.Message };
            CloseTransfer();
            PostFinish();
        }, "HttpDownloadTask");
    }

    private async Task Transfer()
    {
        bool timedOut = false;
        try
        {
            // At most one restart: a 206 whose total differs from the recorded one began at an offset.
            for (int round = 0; round < 2; round++)
            {
                var call = m_httpRequest!; // Attempt runs the transfer only with a request
                if (round > 0) m_httpRequest = call = CloneForRestart(call);
                call.Method = HttpMethod.Get;
                call.Headers.Range = new RangeHeaderValue(m_writedBytes, null);
                try
                {
                    m_httpResponse = await HttpUtil.SendAsync(call, cts => m_abort = cts).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    timedOut = true;
                    throw;
                }
                var reply = CheckReply();
                if (reply == Reply.Failed) break;
                if (reply == Reply.Restart)
                {
                    CloseTransfer();
                    if (round == 0) continue;
                    // Even a request from byte 0 was answered with another part: nothing usable came.
                    m_error = new Error { Code = -1, Description = "Content-Range does not match the request" };
                    break;
                }
                await ReceiveBody().ConfigureAwait(false);
                break;
            }
        }
        catch (LocalFileException e)
        {
            m_error = new Error { Code = -1, Description = e.InnerException?.Message ?? e.Message };
        }
        catch (Exception e)
        {
            m_error = HttpUtil.GenHttpError(HttpUtil.KindOf(e, timedOut, false, m_responseStream != null), e.Message);
        }
        CloseTransfer();
        PostFinish();
    }

    private enum Reply { Data, Failed, Restart }

    private Reply CheckReply()
    {
        var response = m_httpResponse!; // the reply just received
        int status = (int)response.StatusCode;
        long newTotal;
        if (response.StatusCode == HttpStatusCode.OK)
        {
            if (response.Content.Headers.ContentLength is not long length)
            {
                m_error = new Error { Code = -1, Description = "Content-Length is null" };
                return Reply.Failed;
            }
            newTotal = length;
            // A 200 carries the file from byte 0, whatever was asked for.
            if (m_writedBytes > 0)
            {
                DeleteMidFile();
                m_writedBytes = 0;
            }
        }
        else if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.TryGetValues("Content-Range", out var values) ? values.FirstOrDefault() : null;
            var parts = range?.Split('/');
            if (parts == null || parts.Length != 2 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out newTotal))
            {
                m_error = new Error { Code = -1, Description = "Content-Range is null" };
                return Reply.Failed;
            }
            long from = response.Content.Headers.ContentRange?.From ?? m_writedBytes;
            if (from != m_writedBytes)
            {
                // The data would not continue the partial file: start over from byte 0.
                DeleteMidFile();
                m_writedBytes = 0;
                m_totalBytes = 0;
                return Reply.Restart;
            }
            if (newTotal != m_totalBytes && m_writedBytes > 0)
            {
                DeleteMidFile();
                m_writedBytes = 0;
                m_totalBytes = newTotal;
                return Reply.Restart;
            }
        }
        else
        {
            if (status == 416) DeleteMidFile();
            m_error = new Error { Code = status, Description = response.ReasonPhrase ?? status.ToString(CultureInfo.InvariantCulture) };
            return Reply.Failed;
        }

        if (newTotal > MaxBytes)
        {
            m_error = new Error { Code = -1, Description = string.Format(CultureInfo.InvariantCulture,
                "the server announces {0} bytes, more than the {1} expected", newTotal, MaxBytes) };
            return Reply.Failed;
        }
        if (newTotal != m_totalBytes)
        {
            if (File.Exists(m_midFilePath)) DeleteMidFile();
            m_writedBytes = 0;
            m_totalBytes = newTotal;
        }
        return Reply.Data;
    }

    private async Task ReceiveBody()
    {
        // Unbuffered: every byte a read hands over is in the partial file before the next read,
        // so a dropped connection loses nothing that arrived.
        m_responseStream = await m_httpResponse!.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var reader = new BodyReader(m_responseStream, HttpUtil.Deadline(m_totalBytes - m_writedBytes));
        while (true)
        {
            int n = await reader.ReadAsync(m_byteBuffer.AsMemory(0, MaxRead)).ConfigureAwait(false);
            if (n <= 0) break;
            if (m_writedBytes + n > m_totalBytes)
            {
                // More data than the reply announced: the partial file cannot be trusted.
                CloseMidFile();
                DeleteMidFile();
                m_writedBytes = 0;
                m_error = new Error { Code = -1, Description = "Server sent more than its length" };
                return;
            }
            WriteChunk(n);
        }

        if (m_writedBytes != m_totalBytes)
        {
            m_error = new Error { Code = -1, Description = "Server disconnect" };
            return;
        }
        Local(() =>
        {
            if (m_midFile == null)
                m_midFile = new FileStream(m_midFilePath!, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
            m_midFile.SetLength(m_totalBytes);
            m_midFile.Flush();
            CloseMidFile();
            File.Move(m_midFilePath!, m_filePath!, true); // both set by Start
        });
    }

    private void WriteChunk(int n)
    {
        try
        {
            m_midFile ??= new FileStream(m_midFilePath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0, FileOptions.None);
            long at = m_writedBytes;
            m_writedBytes += n;
            var tail = m_byteBuffer.AsSpan(n, FileTailLength);
            VerifyCode.CopyTo(tail);
            BinaryPrimitives.WriteInt64LittleEndian(tail[4..], m_totalBytes);
            BinaryPrimitives.WriteInt64LittleEndian(tail[12..], m_writedBytes);
            // One positioned write of data and tail; the stream is unbuffered, so nothing waits in it.
            RandomAccess.Write(m_midFile.SafeFileHandle, m_byteBuffer.AsSpan(0, n + FileTailLength), at);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalFileException(e);
        }

        int p = (int)(m_writedBytes * 100 / m_totalBytes);
        if (p != m_curProcess)
        {
            m_curProcess = p;
            new HttpRunLoopParam().SendProgressMsg(this, m_writedBytes, m_totalBytes);
        }
    }

    private sealed class LocalFileException(Exception inner) : Exception(inner.Message, inner);

    // Local file failures are told apart from transport failures.
    private static void Local(Action a)
    {
        try { a(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalFileException(e);
        }
    }

    private static HttpRequestMessage CloneForRestart(HttpRequestMessage old)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, old.RequestUri);
        if (old.Options.TryGetValue(HttpUtil.TimeoutKey, out int t)) m.Options.Set(HttpUtil.TimeoutKey, t);
        old.Dispose();
        return m;
    }

    private void DeleteMidFile()
    {
        CloseMidFile();
        try
        {
            if (!File.Exists(m_midFilePath)) return;
            File.SetAttributes(m_midFilePath, FileAttributes.Normal);
            File.Delete(m_midFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalFileException(e);
        }
    }

    private void CloseMidFile()
    {
        var f = m_midFile;
        m_midFile = null;
        try { f?.Dispose(); } catch (IOException) { }
    }

    private void CloseTransfer()
    {
        CloseMidFile();
        try { m_abort?.Cancel(); } catch (ObjectDisposedException) { }
        m_abort?.Dispose();
        m_abort = null;
        try { m_responseStream?.Dispose(); } catch (Exception) { }
        m_responseStream = null;
        m_httpResponse?.Dispose();
        m_httpResponse = null;
    }

    private void PostFinish() => new HttpRunLoopParam().SendFinishMsg(this);

    /// <summary>Main thread: after a host error another fallback host resumes at the bytes written; else the finish callback.</summary>
    public void OnDownloadTaskFinish()
    {
        if (m_rawRequest != null)
        {
            m_rawRequest.MoveNextCandidateHost();
            if (HttpUtil.IsHostError(m_error) && m_rawRequest.CurCandidateURL() != null)
            {
                m_error = null;
                m_httpRequest?.Dispose();
                Attempt(HttpUtil.GenCandidateHttpCall(m_rawRequest, out m_error));
                return;
            }
        }
        m_httpRequest?.Dispose();
        m_httpRequest = null;
        m_onTaskFinish?.Invoke(this, m_error);
    }

    internal void OnProgress(long cur, long total) => m_onTaskProgress?.Invoke(this, (int)cur, (int)total);
}
