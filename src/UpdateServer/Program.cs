/*
 * Runs the update server from the command line until a signal ends it. Bad arguments return 2, a
 * missing release folder 1 and a normal stop 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using UpdateServer;

// dotnet run --project src/UpdateServer -- --root DIR --port N
string? root = null;
int port = 8080;
// Reads name and value in pairs, so a lone "--root" is not read and leads to the usage text below.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--root": root = args[i + 1]; break;
        case "--port":
            // Port 0 is accepted, and StartAsync then picks a free one.
            if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535)
            {
                Console.Error.WriteLine($"bad port: {args[i + 1]}");
                return 2;
            }
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
if (root == null)
{
    Console.Error.WriteLine("usage: UpdateServer --root DIR [--port N]");
    return 2;
}
try
{
    await using var host = await UpdateServerHost.StartAsync(root, port, quiet: false);
    // Ctrl+C and a service manager's SIGTERM both end the wait; the host then stops and is disposed
    var stop = new TaskCompletionSource();
    // Cancel suppresses the default termination, so the host still gets disposed. TrySetResult
    // tolerates a second signal.
    void Stop(PosixSignalContext c) { c.Cancel = true; stop.TrySetResult(); }
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    Console.WriteLine($"serving {Path.GetFullPath(root)} at {host.BaseUrl} (Ctrl+C to stop)");
    await stop.Task;
    Console.WriteLine("stopping");
    return 0;
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
