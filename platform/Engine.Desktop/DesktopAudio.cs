using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through the audio device. Each playing source gets its own stream that the device pulls
/// from on its own thread: the voice's cursor gives the clip's 16-bit samples (made when the clip
/// loaded) and wraps a looping clip within the same pull, so loops have no gap and nothing is
/// restarted from the main thread. Where a voice is comes from the cursor, which is what the
/// device has taken. Without a device (or without the native library) everything is accepted and
/// nothing is heard.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioBackend
{
    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private delegate void StreamFill(void* buffer, uint frames);

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public AudioStream Stream;
        public VoiceCursor Cursor = null!;
        // kept alive while the device may call it
        public StreamFill Fill = null!;
        public bool Paused;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _scratch = new();
    private bool _open;

    private DesktopAudio(bool open, string why)
    {
        _open = open;
        Status = why;
    }

    public string Name => "raylib";
    public bool HasDevice => _open;
    /// <summary>What opening the device said, for the log.</summary>
    public string Status { get; }
    /// <summary>Voices sounding or paused now.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Opens the default sound device; never throws. Check <see cref="HasDevice"/>.</summary>
    public static DesktopAudio Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new DesktopAudio(true, "audio device open");
            return Silent("no audio device could be opened; the game goes on without sound");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Silent($"audio library not available ({e.Message}); the game goes on without sound");
        }
    }

    private static DesktopAudio Silent(string why)
    {
        EngineConsole.LogWarning(why);
        return new DesktopAudio(false, why);
    }

    /// <summary>Opens the device and makes it the engine's audio backend.</summary>
    public static DesktopAudio Install()
    {
        var audio = Open();
        AudioSystem.Backend = audio;
        return audio;
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        if (!_open) return;
        Stop(source);
        if (clip.Samples == 0) return;
        var cursor = new VoiceCursor(clip, loop);
        var channels = clip.Channels;
        StreamFill fill = (buffer, frames) =>
        {
            // the device's thread: nothing may escape from here
            try { cursor.Read(new Span<short>(buffer, (int)frames * channels)); }
            catch (Exception) { new Span<short>(buffer, (int)frames * channels).Clear(); }
        };
        var stream = Raylib.LoadAudioStream((uint)clip.Frequency, 16, (uint)channels);
        var fn = (delegate* unmanaged[Cdecl]<void*, uint, void>)System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(fill);
        Raylib.SetAudioStreamCallback(stream, fn);
        Raylib.SetAudioStreamVolume(stream, volume);
        Raylib.PlayAudioStream(stream);
        _voices[source] = new Voice { Clip = clip, Stream = stream, Cursor = cursor, Fill = fill };
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
        GC.KeepAlive(v.Fill);
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseAudioStream(v.Stream);
    }

    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Paused) return;
        v.Paused = false;
        Raylib.ResumeAudioStream(v.Stream);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.SetAudioStreamVolume(v.Stream, volume);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (_voices.TryGetValue(source, out var v)) v.Cursor.Loop = loop;
    }

    public void Update(float unscaledDeltaTime) { }

    public bool TryGetPlayback(AudioSource source, out double seconds, out bool finished) =>
        VoiceCursor.Playback(_voices.GetValueOrDefault(source)?.Cursor, out seconds, out finished);

    public void Unload(AudioClip clip)
    {
        _scratch.Clear();
        foreach (var (s, v) in _voices)
            if (ReferenceEquals(v.Clip, clip)) _scratch.Add(s);
        foreach (var s in _scratch) Stop(s);
    }

    public void Shutdown()
    {
        if (!_open) return;
        foreach (var s in _voices.Keys.ToArray()) Stop(s);
        Raylib.CloseAudioDevice();
        _open = false;
    }
}

public sealed partial class DesktopBackend
{
    /// <summary>The sound device opened with the window; silent when none could be opened.</summary>
    public DesktopAudio? Audio { get; private set; }

    partial void OpenAudio()
    {
        Audio = DesktopAudio.Install();
        if (Audio.HasDevice) EngineConsole.Log(Audio.Status);
    }

    partial void CloseAudio()
    {
        if (Audio == null) return;
        if (ReferenceEquals(AudioSystem.Backend, Audio)) AudioSystem.Backend = null!;
        else Audio.Shutdown();
        Audio = null;
    }
}
