namespace Engine;

/// <summary>
/// Advances every playing source once per frame and owns the audio backend. A host with a sound
/// device sets <see cref="Backend"/>; otherwise sound is silent (<see cref="NullAudioBackend"/>).
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private static readonly AudioSystem s_instance = new();
    private static IAudioBackend s_backend = new NullAudioBackend();
    private static bool s_registered;
    // sources that are playing or paused; swap-removed by slot
    private static readonly MemberList<AudioSource> s_active = new(x => x.Slot, (x, i) => x.Slot = i);

    private AudioSystem() { }

    /// <summary>Sound is advanced before the frame's updates, so a clip played in a frame starts counting in the next.</summary>
    public override int Order => -100;

    public static IAudioBackend Backend
    {
        get => s_backend;
        set
        {
            var next = value ?? new NullAudioBackend();
            if (ReferenceEquals(next, s_backend)) return;
            var old = s_backend;
            s_backend = next;
            try { old.Shutdown(); } catch (Exception e) { EngineConsole.LogException(e); }
            // what was sounding carries on in the new backend, from the start of its clip
            for (int i = 0; i < s_active.Count; i++)
                if (s_active[i] is { Clip: not null } s)
                {
                    next.Play(s, s.Clip, s.Loop, s.EffectiveVolume);
                    if (s.IsPaused) next.Pause(s);
                }
        }
    }

    /// <summary>Sources currently playing or paused.</summary>
    public static int ActiveCount => s_active.Count;

    internal static void Add(AudioSource s)
    {
        if (!s_registered) { World.RegisterSystem(s_instance); s_registered = true; }
        s_active.Add(s);
    }

    internal static void Remove(AudioSource s) => s_active.Remove(s);

    internal static void VolumeChanged()
    {
        for (int i = 0; i < s_active.Count; i++) s_active[i].PushVolume();
    }

    internal static void ClipDestroyed(AudioClip clip)
    {
        for (int i = s_active.Count - 1; i >= 0; i--)
            if (i < s_active.Count && ReferenceEquals(s_active[i].Clip, clip)) s_active[i].Stop();
        s_backend.Unload(clip);
    }

    public override void OnFrameStart()
    {
        var dt = Time.UnscaledDeltaTime;
        s_backend.Update(dt);
        var n = s_active.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = s_active[i];
                if (s.Advance(dt)) continue;
                Remove(s);
                s.EndOfClip();
            }
        }
        finally { s_active.EndPass(); }
    }

    public override void OnReset()
    {
        foreach (var s in s_active.ToArray()) { Remove(s); s_backend.Stop(s); }
        s_active.Clear();
        AudioListener.ResetVolume();
    }
}
