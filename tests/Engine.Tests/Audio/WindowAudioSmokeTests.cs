using System.Diagnostics;
using Engine.Desktop;

namespace Engine.Tests.Audio;

/// <summary>A test that needs a display (Xvfb on CI); skipped where none can be opened.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason)) Skip = reason + " — window tests skipped";
        else HeldDisplay.Hold();
    }
}

/// <summary>
/// One X connection kept open for the test run: Xvfb resets when its last client leaves (the
/// display probe is one), and a window opened during the reset cannot connect.
/// </summary>
internal static partial class HeldDisplay
{
    private static IntPtr s_display;

    public static void Hold()
    {
        if (!OperatingSystem.IsLinux() || s_display != IntPtr.Zero) return;
        try { s_display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}

public class WindowAudioSmokeTests : WorldTest
{
    static WindowAudioSmokeTests() => AlsaNullDevice.Use();

    private static double RunPaced(int frames, int rate, Action<int> perFrame)
    {
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            var start = clock.Elapsed.TotalSeconds;
            perFrame(f);
            World.Step(1f / rate);
            FramePacer.Wait(clock, start, rate);
        }
        return clock.Elapsed.TotalSeconds;
    }

    [DisplayFact]
    public void The_window_opens_audio_plays_music_and_effects_and_keeps_its_frame_rate()
    {
        using var window = DesktopBackend.Open(new DesktopOptions { WindowWidth = 150, WindowHeight = 267 }, out var error);
        Assert.True(window != null, error);
        World.Backend = window;
        try
        {
            Assert.NotNull(window!.Audio);
            Assert.Same(window.Audio, AudioSystem.Backend);
            if (OperatingSystem.IsLinux()) Assert.True(window.Audio!.HasDevice, window.Audio.Status);

            var tone = new float[22050];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.1f * MathF.Sin(i * 0.05f);
            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("music", tone, 1, 22050); // 1 s, looping
            music.Loop = true;
            music.Play();
            var sinceMusic = Stopwatch.StartNew();
            var fx = new SceneObject("fx").AddComponent<AudioSource>();
            fx.Clip = new AudioClip("fx", tone[..2205], 1, 22050);

            const int frames = 45, rate = 30;
            RunPaced(15, rate, f => { if (f % 5 == 0) fx.Play(); }); // first frames compile and upload
            var seconds = RunPaced(frames, rate, f => { if (f % 5 == 0) fx.Play(); });

            Assert.True(music.IsPlaying);
            // the source's clock is the device's: as far into the 1 s loop as real time went, less what the device holds
            var expected = sinceMusic.Elapsed.TotalSeconds % 1;
            var off = Math.Abs(music.Time - expected);
            Assert.True(Math.Min(off, 1 - off) < 0.2, $"at {music.Time} s after {sinceMusic.Elapsed.TotalSeconds:0.000} s");
            Assert.True(seconds >= frames / (double)rate - 0.05, $"{frames} frames in {seconds:0.00} s: not paced");
            if (seconds > frames / (double)rate * 1.25)
            {
                // A loaded machine (other test runs share it) can slow every frame; what counts is
                // that sound does not: the same frames without it must be about as slow.
                music.Stop();
                var silent = RunPaced(frames, rate, _ => { });
                Assert.True(seconds <= silent * 1.3 + 0.2, $"with sound {seconds:0.00} s, without {silent:0.00} s for {frames} frames");
            }
        }
        finally
        {
            World.Backend = new HeadlessBackend();
        }
    }
}
