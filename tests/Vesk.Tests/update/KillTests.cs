/*
 * Installs a version 1 data folder and writes a version 2 release in a temp directory, serves the
 * release over HTTP and runs UpdateRunner.dll against it twice. The first run is killed when a
 * chosen line appears on its output, the second is left to finish. Between the runs the old files
 * must still be whole; after the second the data folder must match the release. xUnit builds a new
 * instance for each case, so no case sees the folders of another.
 */
using System.Diagnostics;
using Builder.Update;
using UpdateServer;

namespace Vesk.Tests.update;

/// <summary>An update in a child process, killed at several points, then run again to its end.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vesk-kill-").FullName;
    private string DataRoot => Path.Combine(_root, "data");
    private string DataFolder => Path.Combine(DataRoot, "qoframework");
    private string ReleaseDir => Path.Combine(_root, "release");

    /// <summary>
    /// One file for each fate: a.txt has new bytes in version 2, keep.txt has the same bytes in
    /// both, and gone.txt is not in the new release.
    /// </summary>
    private static readonly Dictionary<string, string> s_old = new()
    {
        ["a.txt"] = "old a", ["keep.txt"] = "unchanged", ["gone.txt"] = "deleted by the release",
    };

    private readonly Dictionary<string, byte[]> _new = new();

    public KillTests()
    {
        foreach (var (rel, text) in s_old)
        {
            Directory.CreateDirectory(DataFolder);
            File.WriteAllText(Path.Combine(DataFolder, rel), text);
        }
        ReleaseWriter.WriteManifest(DataFolder, 1, s_old.Keys);
        // 4 << 20 is 4 MiB. Seeded random bytes repeat from run to run and hardly compress.
        var big = new byte[4 << 20];
        new Random(1).NextBytes(big);
        _new["a.txt"] = "new a"u8.ToArray();
        _new["keep.txt"] = "unchanged"u8.ToArray();
        _new["big.bin"] = big;
        _new["later.txt"] = "after the big one"u8.ToArray();
        var entries = new Dictionary<string, byte[]>();
        // 300 entries of 16 KiB, named many/000.bin to many/299.bin. AssertEqualToRelease expects
        // the same count.
        for (int i = 0; i < 300; i++)
        {
            var bytes = new byte[16 << 10];
            new Random(i).NextBytes(bytes);
            entries[$"many/{i:D3}.bin"] = bytes;
        }
        ReleaseWriter.WriteRelease(ReleaseDir, 2, _new, new Dictionary<string, IReadOnlyDictionary<string, byte[]>> { ["pack.zip"] = entries });
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Runs the child; kills it (the whole tree) when a line starts with <paramref name="killAt"/>. Returns its exit code or -1 when killed.</summary>
    private int RunChild(string url, string? killAt)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "UpdateRunner.dll"));
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(DataRoot);
        psi.ArgumentList.Add("--url"); psi.ArgumentList.Add(url);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background; a full error pipe would block the child
        // while this thread waits on its standard output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        // ReadLine gives null once the output is closed. A marker that never appears thus ends in
        // the child's own exit code, and a clean 0 fails the test's check for -1.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (killAt != null && line.StartsWith(killAt, StringComparison.Ordinal))
            {
                p.Kill(entireProcessTree: true);
                // Kill returns before the process is gone, so the files are looked at only after
                // it has ended.
                Assert.True(p.WaitForExit(10_000));
                return -1;
            }
        }
        Assert.True(p.WaitForExit(60_000), "the update runner did not end");
        return p.ExitCode;
    }

    private void AssertOldContentNotLost()
    {
        foreach (var (rel, text) in s_old)
        {
            var path = Path.Combine(DataFolder, rel);
            // The kill may come before or after the deletion, so either state of this file is
            // accepted.
            if (rel == "gone.txt") continue;
            Assert.True(File.Exists(path), rel + " was lost");
            var now = File.ReadAllText(path);
            // The whole text is compared, so a half-written file matches neither version and
            // fails.
            Assert.True(now == text || now == System.Text.Encoding.UTF8.GetString(_new[rel]), rel + " holds neither the old nor the new content");
        }
    }

    private void AssertEqualToRelease()
    {
        foreach (var (rel, bytes) in _new) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(DataFolder, rel)));
        // These files come out of pack.zip and are not in _new, so they are checked by number.
        Assert.Equal(300, Directory.GetFiles(Path.Combine(DataFolder, "many")).Length);
        Assert.False(File.Exists(Path.Combine(DataFolder, "gone.txt")));
        // An equal manifest shows that the data folder now counts as version 2.
        Assert.Equal(File.ReadAllText(Path.Combine(ReleaseDir, "meta.json")), File.ReadAllText(Path.Combine(DataFolder, "meta.json")));
    }

    [Theory]
    [InlineData("evt keepDownload 0.")]            // during the big download
    [InlineData("evt downloadSingleProgress 3/")]  // between two files
    [InlineData("evt startUnzip")]                 // as the installing begins
    [InlineData("evt keepUnzip 2/")]               // during the archive's extraction
    public async Task A_killed_update_loses_nothing_and_the_next_run_completes_it(string killAt)
    {
        await using var server = await UpdateServerHost.StartAsync(ReleaseDir);
        var url = server.BaseUrl + "meta.json";
        Assert.Equal(-1, RunChild(url, killAt));
        AssertOldContentNotLost();
        Assert.Equal(0, RunChild(url, null));
        AssertEqualToRelease();
    }
}
