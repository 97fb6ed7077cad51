using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through the audio device. Each clip is uploaded once; each playing source gets its own
/// alias of the clip's sound, so one clip can sound on many sources at once. The library does not
/// loop sounds, so a looping voice is started again here when it has run out. Without a device
/// (or without the native library) everything is accepted and nothing is heard.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioBackend
{
    private sealed class Uploaded { public Sound Sound; public int Version; }
    private sealed class Voice { public AudioClip Clip = null!; public Sound Alias; public bool Loop; public bool Paused; }

    private readonly Dictionary<AudioClip, Uploaded> _sounds = new(ReferenceEqualityComparer.Instance);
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
        var sound = Upload(clip);
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _voices[source] = new Voice { Clip = clip, Alias = alias, Loop = loop };
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Paused) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (_voices.TryGetValue(source, out var v)) v.Loop = loop;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!_open) return;
        foreach (var v in _voices.Values)
            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
    }

    public void Unload(AudioClip clip)
    {
        if (!_sounds.Remove(clip, out var u)) return;
        StopVoicesOf(clip);
        Raylib.UnloadSound(u.Sound);
    }

    public void Shutdown()
    {
        if (!_open) return;
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
        _voices.Clear();
        foreach (var u in _sounds.Values) Raylib.UnloadSound(u.Sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    private Sound Upload(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var u))
        {
            if (u.Version == clip.Version) return u.Sound;
            StopVoicesOf(clip);
            Raylib.UnloadSound(u.Sound);
            _sounds.Remove(clip);
        }
        var data = clip.Data;
        var pcm = new short[data.Length];
        for (int i = 0; i < data.Length; i++) pcm[i] = WavCodec.ToPcm16(data[i]);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, // frames, despite the name
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _sounds[clip] = new Uploaded { Sound = sound, Version = clip.Version };
        return sound;
    }

    private void StopVoicesOf(AudioClip clip)
    {
        _scratch.Clear();
        foreach (var (s, v) in _voices)
            if (ReferenceEquals(v.Clip, clip)) _scratch.Add(s);
        foreach (var s in _scratch) Stop(s);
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
