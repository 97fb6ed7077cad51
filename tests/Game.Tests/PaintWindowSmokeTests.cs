using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests;

/// <summary>A window test that drives the pointer with xdotool; skipped without a display or without xdotool.</summary>
public sealed class PointerWindowFactAttribute : FactAttribute
{
    public PointerWindowFactAttribute()
    {
        if (!Engine.Desktop.DisplayProbe.CanOpenDisplay(out var reason)) Skip = reason + " — window tests skipped";
        else if (!PaintWindowSmokeTests.HasXdotool()) Skip = "xdotool is not installed — pointer-driven window tests skipped";
        else XConnection.Hold();
    }
}

/// <summary>Plays the paint demo scene in a real window with the mouse, as a player would.</summary>
[Collection("world")]
public sealed class PaintWindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vesk-paint-" + Guid.NewGuid().ToString("N"));

    public PaintWindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    internal static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(p => File.Exists(Path.Combine(p, "xdotool")));

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    [PointerWindowFact]
    public void A_mouse_drag_sprays_the_case_and_the_read_out_rises()
    {
        var shot = Path.Combine(_dir, "paint.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--scene", "paint", "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = "";
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (window.Length == 0 && !game.HasExited && DateTime.UtcNow < deadline)
            {
                window = Xdotool("search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
                if (window.Length == 0) Thread.Sleep(100);
            }
            Assert.True(window.Length > 0, "the game's window did not show");
            Thread.Sleep(1500); // the scene loads and settles
            var g = Xdotool("getwindowgeometry", "--shell", window);
            int Field(string name) => int.Parse(Regex.Match(g, $"^{name}=(\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
            int x0 = Field("X"), y0 = Field("Y"), w = Field("WIDTH"), h = Field("HEIGHT");
            // design pixels of the 750 x 1334 frame, counted from the top
            void Move(int x, int y) => Xdotool("mousemove", (x0 + x * w / 750).ToString(CultureInfo.InvariantCulture), (y0 + y * h / 1334).ToString(CultureInfo.InvariantCulture));

            Move(250, 700);
            Thread.Sleep(300);
            Xdotool("mousedown", "1");
            Thread.Sleep(200);
            foreach (var (x, y) in new[] { (280, 720), (330, 760), (400, 800), (470, 850), (520, 900), (500, 950), (420, 980), (330, 1000), (260, 1020) })
            {
                Move(x, y);
                Thread.Sleep(100);
            }
            Xdotool("mouseup", "1");
            Assert.True(game.WaitForExit(90_000), "the game did not finish its frames");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"game exit code {game.ExitCode}\n{stderr.Result}");

        var percents = Regex.Matches(stdout.Result, @"paint demo: painted (\d+\.\d)%").Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(percents.Count > 0 && percents.Max() >= 2, $"the read-out did not rise: [{string.Join(", ", percents)}]\n{stdout.Result[^Math.Min(2000, stdout.Result.Length)..]}");

        // sprayed paint on the case: strong pink where the base is blue (the particles have died by the last frame)
        var t = Texture2D.FromImage(File.ReadAllBytes(shot))!;
        int pink = 0;
        for (int y = 150; y < 860; y++) // bottom-up rows of the case, below the fluid plate
            for (int x = 0; x < t.Width; x++)
            {
                var p = t.GetPixel32(x, y);
                if (p.R > 200 && p.G < 150 && p.B > 90 && p.R - p.G > 100) pink++;
            }
        Assert.True(pink > 1500, $"only {pink} sprayed pixels on the case");
    }
}
