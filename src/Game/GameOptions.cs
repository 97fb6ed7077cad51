using System.Globalization;

namespace GameHost;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    /// <summary>Quit after this many frames; -1 runs until the window closes.</summary>
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>The scene to open instead of the loader (the demo scenes, for one facility each).</summary>
    public string? Scene { get; private set; }
    /// <summary>Print "frame N" after every frame, so a driving tool (a test clicking with xdotool) can count frames.</summary>
    public bool FrameLines { get; private set; }

    public const string Usage = "usage: Game [--data-dir DIR] [--content-dir DIR] [--frames N] [--screenshot FILE.png] [--headless] [--scene NAME] [--frame-lines]";

    /// <summary>Reads the options; unknown or incomplete ones give an error text.</summary>
    public static GameOptions Parse(string[] args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--data-dir": o.DataDir = Next(); break;
                    case "--content-dir": o.ContentDir = Next(); break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--headless": o.Headless = true; break;
                    case "--scene": o.Scene = Next(); break;
                    case "--frame-lines": o.FrameLines = true; break;
                    case "--frames":
                        var v = Next();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new ArgumentException($"--frames needs a positive whole number, not '{v}'");
                        o.Frames = n;
                        break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return o;
            }
        }
        return o;
    }
}
