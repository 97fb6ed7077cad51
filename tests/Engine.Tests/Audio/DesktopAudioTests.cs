using Engine.Desktop;

namespace Engine.Tests.Audio;

/// <summary>The real sound device. CI gives ALSA's null device; a machine with no device at all must still run silently.</summary>
public class DesktopAudioTests : WorldTest
{
    static DesktopAudioTests() => AlsaNullDevice.Use();

    public override void Dispose()
    {
        AudioSystem.Backend = null!; // closes the device
        base.Dispose();
    }

    private static AudioClip Tone(float seconds)
    {
        var data = new float[(int)(22050 * seconds)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / 22050);
        return new AudioClip("tone", data, 1, 22050);
    }

    [Fact]
    public void The_device_plays_loops_and_stops_clips_while_frames_keep_their_pace()
    {
        var audio = DesktopAudio.Install();
        if (OperatingSystem.IsLinux()) Assert.True(audio.HasDevice, audio.Status);
        var loop = new SceneObject("music").AddComponent<AudioSource>();
        loop.Clip = Tone(0.05f);
        loop.Loop = true;
        var once = new SceneObject("fx").AddComponent<AudioSource>();
        once.Clip = loop.Clip; // one clip, two voices

        loop.Play();
        once.Play();
        Assert.Equal(audio.HasDevice ? 2 : 0, audio.VoiceCount);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // paced: the sources follow the device, which plays in real time (0.2 s: the loop wraps, the one-shot ends)
        for (int f = 0; f < 6; f++)
        {
            var start = clock.Elapsed.TotalSeconds;
            World.Step(1f / 30f);
            FramePacer.Wait(clock, start, 30);
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"6 frames took {clock.Elapsed}");

        Assert.True(loop.IsPlaying);
        Assert.False(once.IsPlaying);
        Assert.Equal(audio.HasDevice ? 1 : 0, audio.VoiceCount);
        loop.Pause();
        loop.Volume = 0.5f;
        loop.UnPause();
        loop.Stop();
        Assert.Equal(0, audio.VoiceCount);
    }
}

/// <summary>
/// Points ALSA at its null device unless the caller chose a configuration: tests make no noise
/// and a machine without a sound card still has a device. The native environment must be set:
/// the audio library does not see the managed one.
/// </summary>
internal static partial class AlsaNullDevice
{
    private static bool s_done;

    public static void Use()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 }) return;
        var conf = Path.Combine(Path.GetTempPath(), "vesk-alsa-null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        setenv("ALSA_CONFIG_PATH", conf, 1);
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", conf);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
