namespace Engine;

public enum AudioCall { Play, Stop, Pause, Resume, Volume, Loop, Unload }

/// <summary>One call the engine made on the backend.</summary>
public readonly record struct AudioEvent(AudioCall Call, AudioSource? Source, AudioClip? Clip, float Volume, bool Loop);

/// <summary>
/// A headless backend that remembers what it was asked to do: the call log and, per source, the
/// voice that would be sounding (clip, volume, loop, paused, seconds played). It plays like a
/// device: each frame every voice's cursor gives the frame time's worth of samples, which
/// <see cref="KeepOutput"/> keeps for tests to listen to.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Loop;
        public float Volume;
        public bool Paused;
        /// <summary>Seconds this voice has sounded, across loops.</summary>
        public float Played;
        public VoiceCursor Cursor = null!;
        /// <summary>The samples the voice gave, in order (kept with <see cref="KeepOutput"/>).</summary>
        public readonly List<short> Output = new();
        internal double Carry;
    }

    private short[] _scratch = Array.Empty<short>();

    /// <summary>Keep every voice's samples in <see cref="Voice.Output"/>.</summary>
    public bool KeepOutput { get; set; }

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);

    public string Name => "recording";
    public bool HasDevice => true;
    public List<AudioEvent> Log { get; } = new();
    /// <summary>When false the call log is not kept (long runs, benchmarks); voices still are.</summary>
    public bool Record { get; set; } = true;
    public IReadOnlyDictionary<AudioSource, Voice> Voices => _voices;

    public Voice? VoiceOf(AudioSource source) => _voices.GetValueOrDefault(source);
    public int Count(AudioCall call) { int n = 0; foreach (var e in Log) if (e.Call == call) n++; return n; }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        _voices[source] = new Voice { Clip = clip, Loop = loop, Volume = volume, Cursor = new VoiceCursor(clip, loop) };
        Add(AudioCall.Play, source, clip, volume, loop);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source)) Add(AudioCall.Stop, source, null, 0, false);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v)) v.Paused = true;
        Add(AudioCall.Pause, source, v?.Clip, v?.Volume ?? 0, v?.Loop ?? false);
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v)) v.Paused = false;
        Add(AudioCall.Resume, source, v?.Clip, v?.Volume ?? 0, v?.Loop ?? false);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v)) v.Volume = volume;
        Add(AudioCall.Volume, source, v?.Clip, volume, v?.Loop ?? false);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (_voices.TryGetValue(source, out var v)) { v.Loop = loop; v.Cursor.Loop = loop; }
        Add(AudioCall.Loop, source, v?.Clip, v?.Volume ?? 0, loop);
    }

    public void Update(float unscaledDeltaTime)
    {
        foreach (var v in _voices.Values)
        {
            if (v.Paused) continue;
            v.Played += unscaledDeltaTime;
            v.Carry += unscaledDeltaTime * v.Clip.Frequency;
            int frames = (int)v.Carry;
            v.Carry -= frames;
            int n = frames * v.Clip.Channels;
            if (_scratch.Length < n) _scratch = new short[n];
            var chunk = _scratch.AsSpan(0, n);
            v.Cursor.Read(chunk);
            if (KeepOutput) foreach (var x in chunk) v.Output.Add(x);
        }
    }

    public bool TryGetPlayback(AudioSource source, out double seconds, out bool finished) =>
        VoiceCursor.Playback(_voices.GetValueOrDefault(source)?.Cursor, out seconds, out finished);

    public void Unload(AudioClip clip) => Add(AudioCall.Unload, null, clip, 0, false);

    public void Shutdown() => _voices.Clear();

    private void Add(AudioCall call, AudioSource? s, AudioClip? c, float volume, bool loop)
    {
        if (Record) Log.Add(new AudioEvent(call, s, c, volume, loop));
    }
}
