/*
 * Tests file downloads against a local HTTP server, from a fresh start through resuming to the
 * error replies. While a download is unfinished, its bytes sit beside the target in a file ending
 * in ".download", followed by a 20-byte tail that records how far it got. The Download helper
 * starts a transfer and pumps the world until the completion callback runs, so each test reads as
 * a plain sequence. The tests then compare the Range headers the server saw with what is on disk.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Vesk.Tests.Net;

public class DownloadTests : WorldTest
{
    private readonly TestHttpServer _server = new();
    /// <summary>
    /// Static because PartialFiles, itself static, has to cut its partial files from the same
    /// random bytes that the server later serves.
    /// </summary>
    private static readonly byte[] s_file = RandomNumberGenerator.GetBytes(300_000);
    private readonly byte[] _file = s_file;
    private readonly string _target;

    public DownloadTests()
    {
        _target = Path.Combine(DataDir, "dl", "file.bin");
        _ = DownloadManager.Instance;
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private string Mid => _target + ".download";

    /// <summary>
    /// Returns the error, which is null after success despite the declared type, and the progress
    /// reports in the order they came.
    /// </summary>
    private (Error error, List<(int cur, int total)> progress) Download(string path = "/f")
    {
        Error? error = null;
        bool done = false;
        var progress = new List<(int, int)>();
        DownloadManager.Instance!.StartDownLoad(_server.Url(path), _target, (t, e) => { error = e; done = true; }, (t, c, n) => progress.Add((c, n)));
        PumpUntil(() => done);
        return (error!, progress);
    }

    /// <summary>
    /// The layout is a 4-byte marker, the total length as 8 bytes and the count written as 8 bytes,
    /// both little-endian.
    /// </summary>
    private static byte[] Tail(long total, long written, byte[]? marker = null)
    {
        var t = new byte[20];
        (marker ?? HttpDownloadTask.VerifyCode).CopyTo(t, 0);
        BinaryPrimitives.WriteInt64LittleEndian(t.AsSpan(4), total);
        BinaryPrimitives.WriteInt64LittleEndian(t.AsSpan(12), written);
        return t;
    }

    private void AssertTargetIsTheFile()
    {
        Assert.False(File.Exists(Mid));
        Assert.Equal(SHA256.HashData(_file), SHA256.HashData(File.ReadAllBytes(_target)));
    }

    [Fact]
    public void Complete_download_lands_whole_with_each_percent_reported_once()
    {
        _server.MapFile("/f", _file, new ServeOptions { ChunkSize = 4096 });
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllText(_target, "old"); // an existing target is replaced
        var (error, progress) = Download();

        Assert.Null(error);
        AssertTargetIsTheFile();
        // A fresh download also sends a Range header, starting at byte 0.
        Assert.Equal("bytes=0-", _server.Requests.Single().Range);
        var percents = progress.Select(p => (int)((long)p.cur * 100 / p.total)).ToList();
        // Equal to its own distinct list, so no percentage was reported twice.
        Assert.Equal(percents.Distinct(), percents);
        Assert.Equal(100, percents[^1]);
        Assert.All(progress, p => Assert.Equal(_file.Length, p.total));
        Assert.Equal("RunLoop", DownloadManager.Instance!.SceneObject.Name);
    }

    [Fact]
    public void Download_stopped_halfway_keeps_every_byte_and_resumes_from_there()
    {
        // The server breaks off only once, so the second download can run to its end.
        _server.MapFile("/f", _file, new ServeOptions { DropAfterBytes = 100_000, DropTimes = 1 });
        var (first, _) = Download();
        Assert.NotNull(first);
        Assert.False(File.Exists(_target));
        // The tail is not part of the downloaded data, so its 20 bytes are taken off.
        long written = new FileInfo(Mid).Length - 20;
        Assert.Equal(100_000, written);
        Assert.Equal(_file.AsSpan(0, (int)written).ToArray(), File.ReadAllBytes(Mid)[..(int)written]);

        var (second, _) = Download();
        Assert.Null(second);
        Assert.Equal($"bytes={written}-", _server.Requests.Last().Range);
        AssertTargetIsTheFile();
    }

    public static IEnumerable<object[]> PartialFiles()
    {
        var marker = new byte[] { 1, 2, 3, 4 };
        var len = s_file.Length;
        var head = s_file[..5000];
        // The ranges are the headers expected in order, one per request, so two entries mean that
        // the download started over with a second request.
        object[] Row(string name, byte[] partial, bool ignoreRange, params string[] ranges) => new object[] { name, partial, ignoreRange, ranges };
        yield return Row("resumable", head.Concat(Tail(len, 5000)).ToArray(), false, "bytes=5000-");
        yield return Row("resumable from byte zero", Tail(len, 0), false, "bytes=0-");
        // The server sends the whole file from byte 0, so the download must restart its writing
        // within the same reply; no second request is expected.
        yield return Row("server ignores the range", head.Concat(Tail(len, 5000)).ToArray(), true, "bytes=5000-");
        // The tail looks valid by itself, so a resume is tried first; only the reply reveals that
        // the total is 300,000 and not 999,999. The zero bytes used from here on would spoil the
        // final hash if they were kept.
        yield return Row("range reply with another total", new byte[5000].Concat(Tail(999_999, 5000)).ToArray(), false, "bytes=5000-", "bytes=0-");
        yield return Row("wrong marker", new byte[5000].Concat(Tail(len, 5000, marker)).ToArray(), false, "bytes=0-");
        // The file holds 4020 - 20 = 4000 data bytes while the tail claims 5000.
        yield return Row("written does not match the length", new byte[4000].Concat(Tail(len, 5000)).ToArray(), false, "bytes=0-");
        yield return Row("already complete", new byte[len].Concat(Tail(len, len)).ToArray(), false, "bytes=0-");
        yield return Row("shorter than a tail", new byte[7], false, "bytes=0-");
    }

    /// <summary>A partial file left by an earlier run: resumed where it checks out, else started over, and the file lands whole.</summary>
    [Theory]
    [MemberData(nameof(PartialFiles))]
    public void A_partial_file_resumes_when_it_checks_out_and_starts_over_when_not(string _, byte[] partial, bool ignoreRange, string[] ranges)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(Mid, partial);
        _server.MapFile("/f", _file, new ServeOptions { IgnoreRange = ignoreRange });
        var (error, _) = Download();
        Assert.Null(error);
        Assert.Equal(ranges, _server.Requests.Select(r => r.Range));
        AssertTargetIsTheFile();
    }

    [Fact]
    public void Range_reply_that_never_matches_the_request_fails_instead_of_finishing_empty()
    {
        _server.Map("/f", ctx =>
        {
            ctx.Response.StatusCode = 206;
            // The request asks for byte 0 onwards, but the reply claims to start at 10, on the
            // retry as well.
            ctx.Response.Headers.ContentRange = "bytes 10-19/100";
            ctx.Response.ContentLength = 10;
            return ctx.Response.Body.WriteAsync(new byte[10]).AsTask();
        });
        var (error, _) = Download();
        Assert.Equal(-1, error.Code);
        Assert.False(File.Exists(_target));
        // One retry from the start is made, then the download gives up.
        Assert.Equal(2, _server.Requests.Count);
    }

    [Theory]
    [InlineData(416, true)]
    [InlineData(503, false)]
    public void Error_status_reports_its_code_and_only_416_drops_the_partial_file(int status, bool dropped)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        // Ten data bytes and a matching tail make a valid partial file, so its removal can only
        // come from the status. After 503 it stays, and a later download can resume from it.
        File.WriteAllBytes(Mid, new byte[10].Concat(Tail(100, 10)).ToArray());
        _server.Map("/f", ctx => { ctx.Response.StatusCode = status; return Task.CompletedTask; });
        var (error, _) = Download();
        Assert.Equal(status, error.Code);
        Assert.Equal(!dropped, File.Exists(Mid));
        Assert.False(File.Exists(_target));
    }

    [Fact]
    public void Reply_without_a_length_fails_and_an_empty_path_fails_at_once()
    {
        _server.MapFile("/f", _file, new ServeOptions { OmitLength = true, IgnoreRange = true });
        var (error, _) = Download();
        Assert.Equal((-1, "Content-Length is null"), (error.Code, error.Description));
        Assert.False(File.Exists(_target));

        Error? empty = null;
        bool done = false;
        // The progress callback may be null. The error still arrives through the completion
        // callback, so the world is pumped here too.
        DownloadManager.Instance!.StartDownLoad(_server.Url("/f"), "", (t, e) => { empty = e; done = true; }, null);
        PumpUntil(() => done);
        Assert.Equal((-1, "File path is empty"), (empty!.Code, empty.Description));
    }
}
