/*
 * Starts the game as its own process, drives its window with xdotool and judges the run by two
 * results: the percentages it prints and its screenshot. Input is paced by the game's frames, not
 * by clock time, so the waits between pointer actions give the game frames in which to see each
 * one. Both results are read only after Finish has returned and the exit code has been checked.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests;

/// <summary>Plays the paint demo scene in a real window with the mouse, as a player would.</summary>
[Collection("world")]
public sealed class PaintWindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vesk-paint-" + Guid.NewGuid().ToString("N"));

    public PaintWindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held must not fail the test, so an IOException just leaves the
        // folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [PointerWindowFact]
    public void A_mouse_drag_sprays_the_case_and_the_read_out_rises()
    {
        var shot = Path.Combine(_dir, "paint.png");
        // The waits below add up to 87 frames (45 + 9 + 6 + 9 points x 3), which must stay well
        // inside the 300 given here.
        using var game = GameProcess.Start(new[] { "--scene", "paint", "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--frame-lines" });
        try
        {
            game.WaitForLine(GameHost.Program.ReadyLine);
            var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.True(window.Length > 0, "the game's window did not show");
            game.WaitFrames(45); // the scene loads and settles
            var g = Xdotool.Run("getwindowgeometry", "--shell", window);
            int Field(string name) => int.Parse(Regex.Match(g, $"^{name}=(\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
            // Origin and size of the window in screen pixels, by which Move scales design points:
            // in a window 375 wide, x 250 lands 125 pixels right of x0.
            int x0 = Field("X"), y0 = Field("Y"), w = Field("WIDTH"), h = Field("HEIGHT");
            // design pixels of the 750 x 1334 frame, counted from the top
            void Move(int x, int y) => Xdotool.Run("mousemove", (x0 + x * w / 750).ToString(CultureInfo.InvariantCulture), (y0 + y * h / 1334).ToString(CultureInfo.InvariantCulture));

            Move(250, 700);
            game.WaitFrames(9);
            Xdotool.Run("mousedown", "1");
            game.WaitFrames(6);
            foreach (var (x, y) in new[] { (280, 720), (330, 760), (400, 800), (470, 850), (520, 900), (500, 950), (420, 980), (330, 1000), (260, 1020) })
            {
                Move(x, y);
                game.WaitFrames(3);
            }
            Xdotool.Run("mouseup", "1");
        }
        catch
        {
            game.Dispose();
            throw;
        }
        var r = game.Finish();
        Assert.True(r.ExitCode == 0, $"game exit code {r.ExitCode}\n{r.Error}");
        var stdout = r.Output;

        var percents = Regex.Matches(stdout, @"paint demo: painted (\d+\.\d)%").Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        // The peak reading is compared, not the last one; a failure prints the readings and at
        // most the last 2000 characters of output.
        Assert.True(percents.Count > 0 && percents.Max() >= 2, $"the read-out did not rise: [{string.Join(", ", percents)}]\n{stdout[^Math.Min(2000, stdout.Length)..]}");

        // sprayed paint on the case: strong pink where the base is blue (the particles have died by the last frame)
        var t = Texture2D.FromImage(File.ReadAllBytes(shot))!;
        int pink = 0;
        for (int y = 150; y < 860; y++) // bottom-up rows of the case, below the fluid plate
            for (int x = 0; x < t.Width; x++)
            {
                // (230, 90, 160) counts, with red 140 above green; the paler (240, 145, 200) does
                // not, with only 95 between them.
                var p = t.GetPixel32(x, y);
                if (p.R > 200 && p.G < 150 && p.B > 90 && p.R - p.G > 100) pink++;
            }
        Assert.True(pink > 1500, $"only {pink} sprayed pixels on the case");
    }
}
