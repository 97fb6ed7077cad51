/*
 * Exercises AudioSource playback against a recording backend, so no sound device is needed. The
 * constructor installs that backend in the static AudioSystem.Backend, and Dispose clears it
 * again. A test builds a source on a new scene object, calls its playback methods, advances time
 * by stepping the world, then compares the source's own state with the backend's voice for it or
 * with the logged calls.
 */
namespace Engine.Tests.Audio;

public class AudioSourceTests : WorldTest
{
    private readonly RecordingAudioBackend _backend = new();

    public AudioSourceTests() => AudioSystem.Backend = _backend;

    public override void Dispose()
    {
        // The base teardown runs while the backend is still installed; clearing the static first
        // would leave that teardown without one.
        base.Dispose();
        AudioSystem.Backend = null!;
    }

    /// <summary>
    /// At 1000 Hz mono one sample lasts a millisecond, so 0.25 s gives 250 samples, all of them
    /// zero.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => new(name, new float[(int)(1000 * seconds)], 1, 1000);

    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end()
    {
        var s = Source(Clip(0.25f));
        s.Play();
        World.StepFrames(7, 1f / 30f); // 0.233 s
        Assert.True(s.IsPlaying);
        Assert.Equal(7f / 30f, s.Time, 3);

        // The eighth step reaches 0.267 s, past the 0.25 s end.
        World.Step(1f / 30f);

        Assert.False(s.IsPlaying);
        Assert.Null(_backend.VoiceOf(s));
        Assert.Equal(1, _backend.Count(AudioCall.Stop));
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        var s = Source(Clip(0.1f), loop: true);
        s.Play();
        // 5 x 0.03 s is 0.15 s on a 0.1 s clip: the source's Time wraps to 0.05, while the voice's
        // Played keeps the running total.
        World.StepFrames(5, 0.03f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.05f, s.Time, 3);
        Assert.Equal(0.15f, _backend.VoiceOf(s)!.Played, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        var s = Source(Clip(1f));
        s.Play();
        World.StepFrames(3, 0.1f);
        s.Pause();
        // Half a second passes here without moving Time; the voice stays with the backend, marked
        // paused, whereas a stop removes it.
        World.StepFrames(5, 0.1f);
        Assert.False(s.IsPlaying);
        Assert.True(_backend.VoiceOf(s)!.Paused);
        Assert.Equal(0.3f, s.Time, 3);

        s.UnPause();
        World.Step(0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.4f, s.Time, 3);
    }

    [Fact]
    public void Mute_and_volume_reach_the_backend()
    {
        var s = Source(Clip(1f));
        s.Volume = 0.3f;
        s.Play();
        Assert.Equal(0.3f, _backend.VoiceOf(s)!.Volume, 4);

        s.Mute = true;
        Assert.Equal(0f, _backend.VoiceOf(s)!.Volume);
        s.Volume = 2f; // clamped
        // The volume set during the mute takes effect only now, so muting hides the volume instead
        // of overwriting it.
        s.Mute = false;
        Assert.Equal(1f, _backend.VoiceOf(s)!.Volume);
    }

    [Fact]
    public void Deactivating_the_object_or_changing_the_clip_stops_it()
    {
        var s = Source(Clip(1f));
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Null(_backend.VoiceOf(s));

        s.SceneObject.SetActive(true);
        s.Play();
        s.Clip = Clip(1f, "other");
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioSystem.ActiveCount);
    }

    [Fact]
    public void Play_without_a_clip_or_on_an_inactive_object_does_nothing()
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Play();
        s.Clip = Clip(1f);
        s.SceneObject.SetActive(false);
        s.Play();
        Assert.False(s.IsPlaying);
        // Neither the call without a clip nor the one on the inactive object may reach the
        // backend, hence an empty log.
        Assert.Empty(_backend.Log);
    }

    [Fact]
    public void A_destroyed_clip_stops_its_sources_and_is_unloaded()
    {
        var clip = Clip(1f);
        var s = Source(clip);
        s.Play();
        EngineObject.DestroyImmediate(clip);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, _backend.Count(AudioCall.Unload));
    }

    [Fact]
    public void A_looping_clip_plays_on_from_its_first_sample_with_no_silence_and_the_source_follows_the_device()
    {
        // 100 distinct, non-zero samples: any gap or repeat shows in the output
        var data = Enumerable.Range(1, 100).Select(i => i / 200f).ToArray();
        var clip = new AudioClip("ramp", data, 1, 1000);
        _backend.KeepOutput = true;
        var s = Source(clip, loop: true);
        s.Play();

        World.StepFrames(10, 1f / 30f);   // 333 samples: three loops and a third

        var output = _backend.VoiceOf(s)!.Output;
        Assert.Equal(333, output.Count);
        Assert.Equal(Enumerable.Range(0, 333).Select(i => clip.Pcm16[i % 100]), output);
        // 333 samples are three loops of 100 plus 33, which is 0.033 s into the clip.
        Assert.Equal(0.033f, s.Time, 3);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Samples_are_made_16_bit_when_the_clip_is_made_and_follow_set_data()
    {
        var clip = new AudioClip("c", new[] { 0f, 1f, -1f, 0.5f }, 2, 1000);
        // The scale is 32768, but 1 must stop at 32767, the largest value a short holds.
        Assert.Equal(new short[] { 0, 32767, -32768, 16384 }, clip.Pcm16.ToArray());
        // The offset counts sample frames, not floats: with two channels, offset 1 lands on index
        // 2.
        clip.SetData(new[] { -0.5f }, 1);
        Assert.Equal(-16384, clip.Pcm16[2]);
    }
}
