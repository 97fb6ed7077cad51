using System.Globalization;
using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace GameHost;

public static class Program
{
    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = "loader";
    /// <summary>Printed once after the first frame.</summary>
    public const string ReadyLine = "ready";

    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.DataDir != null) EnginePaths.DataDir = options.DataDir;
        if (options.ContentDir != null) EnginePaths.ContentDir = options.ContentDir;
        // The window stands for a phone: the ad and analytics rules run as they do there.
        Application.Facts = new ApplicationFacts { ActsAsMobile = true };

        // Scenes name their components by type; the assemblies that define them must be loaded first.
        LoadComponentAssemblies();

        var firstScene = options.Scene ?? FirstScene;
        if (!SceneManager.HasScene(firstScene))
        {
            Console.Error.WriteLine($"no content: scene '{firstScene}' not found in {Path.Combine(EnginePaths.ContentDir, "Scenes")} (build the game so the content builder runs)");
            return 1;
        }

        DesktopBackend? window = null;
        if (!options.Headless)
        {
            window = DesktopBackend.Open(new DesktopOptions(), out var reason);
            if (window == null)
            {
                Console.Error.WriteLine(reason);
                return 1;
            }
            World.Backend = window;
        }
        else World.Backend = new HeadlessBackend();

        try
        {
            try { SceneManager.LoadScene(firstScene); }
            catch (SceneLoadException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            Run(options, window);
            if (options.Screenshot != null)
            {
                if (window == null) Console.Error.WriteLine("--screenshot needs a window; nothing saved in headless mode");
                else if (!window.SaveScreenshot(options.Screenshot)) Console.Error.WriteLine("no frame to save");
            }
            Application.Quit(Application.ExitCode);
            return Application.ExitCode;
        }
        finally
        {
            window?.Dispose();
        }
    }

    /// <summary>The system ("Vesk") and the demo scenes' behaviours ("Vesk.Demo") define the scene components beside the engine's.</summary>
    private static void LoadComponentAssemblies()
    {
        foreach (var name in new[] { "Vesk", "Vesk.Demo" })
        {
            try { System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(name)); }
            catch (IOException e) { Console.Error.WriteLine($"assembly {name} not loaded: {e.Message}"); }
        }
    }

    private static void Run(GameOptions options, DesktopBackend? window)
    {
        var clock = Stopwatch.StartNew();
        Action? pumpInput = window == null ? null : () => window.PumpInput();
        var last = clock.Elapsed.TotalSeconds;
        for (int frame = 0; options.Frames < 0 || frame < options.Frames; frame++)
        {
            if (Application.QuitRequested) break;
            float dt;
            if (window == null)
            {
                // headless frames are stepped at the target rate, as fast as they run
                var rate = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 30;
                dt = 1f / rate;
            }
            else
            {
                var now = clock.Elapsed.TotalSeconds;
                dt = (float)Math.Clamp(now - last, 0, 0.25);
                last = now;
            }
            World.Step(dt);
            // the first scene is loaded, started and drawn once: tools driving the game wait for this line
            if (frame == 0) Console.Out.WriteLine(ReadyLine);
            if (options.FrameLines) Console.Out.WriteLine("frame " + (frame + 1).ToString(CultureInfo.InvariantCulture));
            if (window != null) FramePacer.Wait(clock, last, Application.TargetFrameRate, pumpInput);
        }
    }
}
