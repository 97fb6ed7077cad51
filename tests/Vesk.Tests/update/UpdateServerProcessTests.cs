/*
 * Starts the update server with `dotnet`, waits for its "serving" line, sends it a signal and
 * expects a "stopping" line and exit code 0 within 15 seconds.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vesk.Tests.update;

/// <summary>The update server as its own process, stopped by a signal as a terminal or a service manager stops it.</summary>
public sealed class UpdateServerProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vesk-server-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends any signal, not just a deadly one, and returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(2)]   // SIGINT, Ctrl+C
    [InlineData(15)]  // SIGTERM
    public async Task The_server_stops_cleanly_on_a_signal(int signal)
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(Path.Combine(_root, "meta.json"), "{}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "UpdateServer.dll"));
        psi.ArgumentList.Add("--root"); psi.ArgumentList.Add(_root);
        psi.ArgumentList.Add("--port"); psi.ArgumentList.Add("0");
        using var p = Process.Start(psi)!;
        try
        {
            // Standard error is read and discarded, because a full pipe would block the server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // `ReadLine` blocks, so it runs on a pool thread; false means the output ended before
            // the line came.
            var serving = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("serving ", StringComparison.Ordinal)) return true;
                return false;
            });
            Assert.True(await serving.WaitAsync(TimeSpan.FromSeconds(60)), "the server did not say it was serving");
            // Begun only after the line loop is done, since the reader allows one read at a time.
            var rest = p.StandardOutput.ReadToEndAsync();

            Assert.Equal(0, kill(p.Id, signal));

            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            // Turns a time-out into false, so the assertion below reports the signal instead of a
            // cancellation exception.
            var stopped = await p.WaitForExitAsync(limit.Token).ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default);
            Assert.True(stopped, $"the server did not stop on signal {signal}");
            // A process ended by the signal itself would give 128 plus its number, such as 143 for
            // 15.
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("stopping", await rest);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
