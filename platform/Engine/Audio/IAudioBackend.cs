namespace Engine;

/// <summary>
/// Where sound goes. The engine tells the backend what to start, stop, pause and how loud; a
/// backend with a device reports how far each voice has played, which the sources' clocks follow
/// (without one, the engine counts frame time). Called on the main thread.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }
    /// <summary>False when no device could be opened: everything still runs, silently.</summary>
    bool HasDevice { get; }
    /// <summary>Starts <paramref name="clip"/> on the source's voice from the beginning.</summary>
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void SetLoop(AudioSource source, bool loop);
    /// <summary>Once per frame, before the engine reads its sources' positions.</summary>
    void Update(float unscaledDeltaTime);
    /// <summary>
    /// Where the device is in the source's clip and whether a clip that does not loop has run out;
    /// false when this backend keeps no such position (the engine's own clock is used then).
    /// </summary>
    bool TryGetPlayback(AudioSource source, out double seconds, out bool finished) { seconds = 0; finished = false; return false; }
    /// <summary>The clip is gone; free whatever was uploaded for it.</summary>
    void Unload(AudioClip clip);
    /// <summary>Stops every voice and closes the device.</summary>
    void Shutdown();
}

/// <summary>Plays nothing: the default of a world without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";
    public bool HasDevice => false;
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetLoop(AudioSource source, bool loop) { }
    public void Update(float unscaledDeltaTime) { }
    public void Unload(AudioClip clip) { }
    public void Shutdown() { }
}
