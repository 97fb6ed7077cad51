/*
 * Opens a real desktop window and checks that looping music and repeated effects play through its
 * audio while frames keep their pace. RunPaced drives the frames and returns the real time they
 * took. A slow run is measured again without the music before it counts as a failure.
 */
using System.Diagnostics;
using Engine.Desktop;

namespace Engine.Tests.Audio;

public class WindowAudioSmokeTests : WorldTest
{
    /// <summary>
    /// Runs before the first test of the class, so the configuration is in place before the window
    /// opens its audio.
    /// </summary>
    static WindowAudioSmokeTests() => AlsaNullDevice.Use();

    /// <summary>
    /// Each frame calls perFrame, steps the world, then waits out the rest of its 1/rate slot,
    /// measured from the frame's start.
    /// </summary>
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

    [WindowFact]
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
            var times = new HashSet<float>();
            var fx = new SceneObject("fx").AddComponent<AudioSource>();
            // The effect lasts 0.1 s and is started every fifth frame, about 0.17 s apart.
            fx.Clip = new AudioClip("fx", tone[..2205], 1, 22050);

            const int frames = 45, rate = 30;
            RunPaced(15, rate, f => { if (f % 5 == 0) fx.Play(); }); // first frames compile and upload
            var seconds = RunPaced(frames, rate, f => { times.Add(music.Time); if (f % 5 == 0) fx.Play(); });

            Assert.True(music.IsPlaying);
            // the source's clock is the device's (ALSA's null device keeps no real-time pace): it moves and wraps
            Assert.True(times.Count > frames / 2, $"the music's time took {times.Count} values in {frames} frames");
            Assert.All(times, t => Assert.InRange(t, 0f, 1f));
            // 45 frames at 30 per second need 1.5 s; finishing in under 1.45 s means the pacer did
            // not wait.
            Assert.True(seconds >= frames / (double)rate - 0.05, $"{frames} frames in {seconds:0.00} s: not paced");
            if (seconds > frames / (double)rate * 1.25)
            {
                // A loaded machine (other test runs share it) can slow every frame; what counts is
                // that sound does not: the same frames without it must be about as slow.
                music.Stop();
                var silent = RunPaced(frames, rate, _ => { });
                // With a silent run of 2 s, the run with sound may take up to 2.8 s.
                Assert.True(seconds <= silent * 1.3 + 0.2, $"with sound {seconds:0.00} s, without {silent:0.00} s for {frames} frames");
            }
        }
        finally
        {
            // This runs before the using declaration disposes the window, so the world is not left
            // holding a closed backend.
            World.Backend = new HeadlessBackend();
        }
    }
}
