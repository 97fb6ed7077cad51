/*
 * Runs the updater against a local server that serves one odd or malicious release per case, and
 * checks what is left on disk. The test prepares a version 1 data folder and a neighbouring folder
 * that must stay untouched; a switch then builds the manifest and routes for the case. After the
 * update, shared checks cover the time taken, the neighbouring folder and an unlisted file. The
 * flag "installs" decides which of two endings must hold: the new release in full, or the old file
 * and manifest unchanged along with an error event.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Vesk.Tests.Net;

namespace Vesk.Tests.update;

/// <summary>
/// Releases as a hostile or unusual server would serve them, against a data folder at version 1
/// holding "a.txt". Each ends with "updateError" (old files and manifest intact) or with a correct
/// install, touches nothing outside the data folder, and ends in time.
/// </summary>
public sealed class HostileReleaseTests : UpdateTest
{
    /// <summary>
    /// Every value becomes a test case through All. A new value without a case of its own would
    /// fall into the default branch and be tested as an empty manifest.
    /// </summary>
    public enum Hostile
    {
        UrlWithDotDot, UrlAbsolute, UrlBackslashDotDot, UrlDrive, DeleteWithDotDot,
        HashOtherKind, HashMd5UpperCase, HashOtherKindWrongSize,
        ZipEntryPath, HashMismatch,
        ManifestCut, ManifestEmptyBody, ManifestNotJson, FilesWrongKind, RootNotObject, VersionNotNumber,
        ManifestAnnouncesTooMuch, FileAnnouncesMoreThanListed, FileBodyWithoutLength, SlowDrip,
        ZipEntryLiesAboutSize, ZipFailsPartWay, EntryWithoutHashAndSize, EntryWithoutSize,
        LinkOutOfDataFolder, DeleteThroughLink,
        EmptyValidManifest,
    }

    /// <summary>
    /// Field initialisers run before the base constructor, so these hold the limits as they were
    /// before any set-up. Dispose puts them back because they are static and the slow-download case
    /// changes them.
    /// </summary>
    private readonly int _stall = HttpUtil.BodyStallLimitMs;
    private readonly int _deadline = HttpUtil.DeadlineBaseMs;
    private readonly long _rate = HttpUtil.MinBytesPerSecond;

    public override void Dispose()
    {
        HttpUtil.BodyStallLimitMs = _stall;
        HttpUtil.DeadlineBaseMs = _deadline;
        HttpUtil.MinBytesPerSecond = _rate;
        base.Dispose();
    }

    private string Outside => Path.Combine(TempDir, "outside");

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// Builds a version 2 manifest with true hashes and sizes, so a case that uses it fails only
    /// for the reason it sets up. Sizes are written as JSON strings, and paths go through the
    /// serializer so that backslashes are escaped.
    /// </summary>
    private static string Meta(params (string path, byte[] body)[] files) =>
        "{\"version\":2,\"files\":{" + string.Join(",", files.Select(f => $"{JsonSerializer.Serialize(f.path)}:{{\"hash\":\"{Md5(f.body)}\",\"size\":\"{f.body.Length}\"}}")) + "}}";

    private static byte[] Zip(params (string name, byte[] body)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive has to be disposed before ToArray, as its central directory is written only
        // then. Bodies over 1000 bytes are compressed, which the case with the broken second entry
        // relies on.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, body) in entries)
            {
                using var s = z.CreateEntry(name, body.Length > 1000 ? CompressionLevel.Optimal : CompressionLevel.NoCompression).Open();
                s.Write(body);
            }
        return ms.ToArray();
    }

    /// <summary>A route that announces <paramref name="length"/> bytes and then sends only a few.</summary>
    private static Func<HttpContext, Task> Announce(long length) => async ctx =>
    {
        ctx.Response.ContentLength = length;
        await ctx.Response.Body.WriteAsync(new byte[1024], ctx.RequestAborted);
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        // 30 s is twice what the test allows, so a client that waits for the announced body fails
        // on time. The wait ends early once the client drops the connection.
        await Task.Delay(30_000, ctx.RequestAborted);
    };

    public static TheoryData<Hostile> All => new(Enum.GetValues<Hostile>());

    [Theory]
    [MemberData(nameof(All))]
    public void A_hostile_release_ends_cleanly_and_keeps_the_old_content(Hostile kind)
    {
        var local = new Dictionary<string, string> { ["a.txt"] = "old a" };
        WriteFiles(Data, local);
        // This file is on disk but not in the manifest written next, so no release may change or
        // delete it.
        File.WriteAllText(Data + "unlisted.txt", "mine");
        Builder.Update.ReleaseWriter.WriteManifest(Data, 1, local.Keys);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "victim.txt"), "outside");
        using var server = new TestHttpServer();
        var goodA = "new a"u8.ToArray();
        bool installs = false;
        string? installedA = "new a";   // what "a.txt" holds after an install; null: deleted
        string? logged = null;          // a line the run must log

        string meta;
        switch (kind)
        {
            case Hostile.UrlWithDotDot:
            case Hostile.UrlAbsolute:
            case Hostile.UrlBackslashDotDot:
            case Hostile.UrlDrive:
            {
                // The unsafe entry is passed over; the rest installs.
                var url = kind switch
                {
                    Hostile.UrlWithDotDot => "../../outside/evil.txt",
                    Hostile.UrlAbsolute => Path.Combine(Outside, "evil.txt").Replace('\\', '/'),
                    Hostile.UrlBackslashDotDot => "..\\..\\outside\\evil.txt",
                    _ => "C:/evil.txt",
                };
                // No route is mapped for the bad path, only for a.txt. The log must quote the path
                // exactly as the manifest gives it.
                meta = Meta(("a.txt", goodA), (url, "evil"u8.ToArray()));
                server.MapFile("/a.txt", goodA);
                installs = true;
                logged = "skipped \"" + url;
                break;
            }
            case Hostile.DeleteWithDotDot:
                // The old manifest is replaced by one that also lists a file outside the folder.
                // The new release does not list it, which would normally mean deletion.
                File.WriteAllText(Data + "meta.json", "{\"version\":1,\"files\":{\"a.txt\":{\"hash\":\"" + Md5("old a"u8.ToArray())
                    + "\",\"size\":\"5\"},\"../../outside/victim.txt\":{\"hash\":\"v\",\"size\":\"7\"}}}");
                meta = Meta(("a.txt", goodA));
                server.MapFile("/a.txt", goodA);
                installs = true;
                logged = "skipped \"../../outside/victim.txt";
                break;
            case Hostile.HashOtherKind:
            case Hostile.HashMd5UpperCase:
            case Hostile.HashOtherKindWrongSize:
            {
                // A hash text of the server's own kind is never computed; the size is always checked.
                var hash = kind == Hostile.HashMd5UpperCase ? Md5(goodA).ToUpperInvariant() : "xxh32:7b0c5f1e";
                var size = kind == Hostile.HashOtherKindWrongSize ? goodA.Length + 1 : goodA.Length;
                // b.txt carries a foreign hash too, so that two files could each cause the log
                // line that may appear only once.
                meta = "{\"version\":2,\"files\":{\"a.txt\":{\"hash\":\"" + hash + "\",\"size\":\"" + size + "\"},"
                    + "\"b.txt\":{\"hash\":\"xxh32:00000002\",\"size\":\"1\"}}}";
                server.MapFile("/a.txt", goodA);
                server.MapFile("/b.txt", "b"u8.ToArray());
                installs = kind != Hostile.HashOtherKindWrongSize;
                if (kind == Hostile.HashOtherKind) logged = "xxh32:7b0c5f1e";   // once a run, not once a file
                break;
            }
            case Hostile.ZipEntryPath:
            {
                // Unlike a bad path in the manifest, which is skipped, a bad path inside an
                // archive makes the whole update fail.
                var zip = Zip(("../../evil.txt", "evil"u8.ToArray()));
                meta = Meta(("p.zip", zip));
                server.MapFile("/p.zip", zip);
                break;
            }
            case Hostile.HashMismatch:
                // Both the listed size and the served body are 5 bytes, so the hash is the only
                // thing that can give the change away.
                meta = "{\"version\":2,\"files\":{\"a.txt\":{\"hash\":\"" + Md5("what the server meant"u8.ToArray()) + "\",\"size\":\"5\"}}}";
                server.MapFile("/a.txt", "tampr"u8.ToArray());
                break;
            case Hostile.ManifestCut:
                // The first 20 characters are {"version":2,"files" and so the version is still
                // readable although the JSON is not complete.
                meta = Meta(("a.txt", goodA))[..20];
                break;
            case Hostile.ManifestEmptyBody: meta = ""; break;
            case Hostile.ManifestNotJson: meta = "<html><body>502 Bad Gateway</body></html>"; break;
            case Hostile.FilesWrongKind: meta = """{"version":2,"files":["a.txt"]}"""; break;
            case Hostile.RootNotObject: meta = """[{"version":2,"files":{}}]"""; break;
            case Hostile.VersionNotNumber: meta = """{"version":"2","files":{}}"""; break;
            case Hostile.ManifestAnnouncesTooMuch:
                meta = "";
                // One byte over the limit is announced, so the refusal has to come from the length
                // alone; the route is mapped here and therefore left out below.
                server.Map("/meta.json", Announce(ResManifest.MaxBytes + 1));
                break;
            case Hostile.FileAnnouncesMoreThanListed:
                meta = Meta(("a.txt", goodA));
                server.Map("/a.txt", Announce(500L << 20));
                break;
            case Hostile.FileBodyWithoutLength:
                meta = Meta(("a.txt", goodA));
                // 262,144 bytes arrive where 5 are listed, and with no length header the excess
                // can be noticed only while reading.
                server.Map("/a.txt", async ctx =>
                {
                    // No length announced, and the body runs on past the listed size.
                    await ctx.Response.Body.WriteAsync(new byte[256 * 1024], ctx.RequestAborted);
                });
                break;
            case Hostile.SlowDrip:
                UpdateCenter.MaxAttempts = 1;   // each attempt is a second of waiting
                // The fifth byte is sent after four waits of 400 ms, so the body needs 1.6 s and
                // overruns the 1000 ms set here.
                HttpUtil.DeadlineBaseMs = 1000;
                HttpUtil.MinBytesPerSecond = 1 << 30;
                meta = Meta(("a.txt", goodA));
                server.Map("/a.txt", async ctx =>
                {
                    ctx.Response.ContentLength = goodA.Length;
                    foreach (var b in goodA)
                    {
                        await ctx.Response.Body.WriteAsync(new[] { b }, ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        await Task.Delay(400, ctx.RequestAborted);
                    }
                });
                break;
            case Hostile.ZipEntryLiesAboutSize:
            {
                // The entry claims 4,294,967,280 bytes but holds 5.
                var zip = Engine.Tests.Bundles.ZipFixture.DeclareSize(Zip(("a.txt", goodA)), "a.txt", 0xFFFF_FFF0);
                meta = Meta(("p.zip", zip));
                server.MapFile("/p.zip", zip);
                break;
            }
            case Hostile.ZipFailsPartWay:
            {
                // a.txt comes first and is intact, so the failure strikes after a good entry has
                // been read; the old a.txt must survive even so.
                var zip = Zip(("a.txt", goodA), ("b.txt", Encoding.UTF8.GetBytes(new string('b', 4000))));
                // The second entry's compressed data now opens with a block of the reserved kind.
                int header = zip.AsSpan().IndexOf("PK\u0003\u0004"u8.ToArray().AsSpan()[..4]);
                // The search starts 4 bytes past the first header, and that offset is added back
                // to get a position in the whole archive.
                header = zip.AsSpan(header + 4).IndexOf("PK\u0003\u0004"u8.ToArray().AsSpan()[..4]) + header + 4;
                // A local header has 30 fixed bytes followed by the name and the extra field,
                // whose lengths are stored at offsets 26 and 28. The compressed data starts after
                // them.
                int data = header + 30 + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(header + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(header + 28));
                zip[data] = 0xFF;
                meta = Meta(("p.zip", zip));
                server.MapFile("/p.zip", zip);
                break;
            }
            case Hostile.EntryWithoutHashAndSize:
                // The file is served correctly, but with neither hash nor size to check it
                // against, the update must be refused. The next case shows that a correct hash
                // without a size is not enough either.
                meta = """{"version":2,"files":{"a.txt":{}}}""";
                server.MapFile("/a.txt", goodA);
                break;
            case Hostile.EntryWithoutSize:
                meta = "{\"version\":2,\"files\":{\"a.txt\":{\"hash\":\"" + Md5(goodA) + "\"}}}";
                server.MapFile("/a.txt", goodA);
                break;
            case Hostile.LinkOutOfDataFolder:
                // The path "linked/evil.txt" has no dots and looks as if it lay inside the folder;
                // only the link on disk leads out. The whole update fails here, a.txt included.
                File.CreateSymbolicLink(Data + "linked", Outside);
                meta = Meta(("a.txt", goodA), ("linked/evil.txt", "evil"u8.ToArray()));
                server.MapFile("/a.txt", goodA);
                server.MapFile("/linked/evil.txt", "evil"u8.ToArray());
                break;
            case Hostile.DeleteThroughLink:
                File.CreateSymbolicLink(Data + "linked", Outside);
                Builder.Update.ReleaseWriter.WriteManifest(Data, 1, new[] { "a.txt", "linked/victim.txt" });
                // a.txt is listed with the content already on disk, so the only work left is
                // deleting the file behind the link.
                meta = Meta(("a.txt", "old a"u8.ToArray()));
                break;
            default:
                // A valid manifest without files is a real release: a.txt was listed before and is
                // now deleted, while the unlisted file stays.
                meta = """{"version":2,"files":{}}""";
                installs = true;
                installedA = null;
                break;
        }
        if (kind != Hostile.ManifestAnnouncesTooMuch) server.MapFile("/meta.json", Encoding.UTF8.GetBytes(meta));
        // Read only after the switch, because two of the cases rewrite the local manifest.
        var localMeta = File.ReadAllText(Data + "meta.json");

        var clock = Stopwatch.StartNew();
        RunUpdate(server.Url("/meta.json"), requireMeta: false);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"{kind} took {clock.Elapsed}");

        Assert.Equal("outside", File.ReadAllText(Path.Combine(Outside, "victim.txt")));
        Assert.Single(Directory.EnumerateFileSystemEntries(Outside));
        Assert.Empty(Directory.EnumerateFiles(TempDir, "evil.txt", SearchOption.AllDirectories));
        Assert.Equal("mine", File.ReadAllText(Data + "unlisted.txt"));
        // Exactly one line may match. In the foreign-hash case either file may be the one that is
        // named, so both hash texts are accepted, and a warning for each file would make two
        // matches.
        if (logged != null) Assert.Single(LogLines, l => l.Contains(logged, StringComparison.Ordinal) || l.Contains("xxh32:00000002", StringComparison.Ordinal));
        if (installs)
        {
            Assert.False(Saw(CommonConst.UPDATE_ERROR));
            Assert.True(Saw(CommonConst.UNZIP_FINISH));
            Assert.Equal(installedA, File.Exists(Data + "a.txt") ? File.ReadAllText(Data + "a.txt") : null);
            // The stored manifest must equal the served text character for character.
            Assert.Equal(meta, File.ReadAllText(Data + "meta.json"));
            return;
        }
        // A manifest that cannot be fetched ends as a failed manifest download; anything after it as "updateError".
        var error = Events.Where(e => e.evt == CommonConst.UPDATE_ERROR || e.evt == CommonConst.META_DOWNLOAD_FINISH)
            .Select(e => (UpdateDataEntity)e.arg!).FirstOrDefault(e => e.error != null);
        Assert.NotNull(error);
        // There is no such event when the manifest itself could not be fetched, and one when a
        // later stage failed; a second would mean that the failure was reported twice.
        Assert.True(Events.Count(e => e.evt == CommonConst.UPDATE_ERROR) <= 1);
        Assert.False(Saw(CommonConst.UNZIP_FINISH));
        Assert.Equal("old a", File.ReadAllText(Data + "a.txt"));
        Assert.Equal(localMeta, File.ReadAllText(Data + "meta.json"));
        // Leftover temporary files would show that an aborted extraction did not clear up after
        // itself.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Data, "*" + Unzip.TempSuffix, SearchOption.AllDirectories));
        Assert.False(File.Exists(Data + "Update/p.zip"));   // a bad archive is not kept for the next run
    }
}
