namespace Engine;

/// <summary>
/// Plays one clip at a time: play, stop, pause and unpause, loop, volume and mute. The play position
/// is the device's (real, unscaled frame time without one); a clip that is not looping stops at its
/// end. Disabling the source or its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Save] private AudioClip? _clip;
    [Save] private bool _loop;
    [Save] private float _volume = 1f;
    [Save] private bool _mute;
    private State _state;
    private float _time;
    internal int Slot = -1;

    private enum State : byte { Stopped, Playing, Paused }

    /// <summary>Changing the clip stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != State.Stopped) Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_state != State.Stopped) AudioSystem.Backend.SetLoop(this, value);
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            PushVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            PushVolume();
        }
    }

    /// <summary>True while sounding; false when stopped, paused or at the end of a clip.</summary>
    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;

    /// <summary>Seconds into the clip (wraps when looping): the device's position while it plays.</summary>
    public float Time => _time;

    /// <summary>The loudness the backend is given: nothing when muted, scaled by the listener's volume.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume * AudioListener.Volume;

    /// <summary>Starts the clip from its beginning (restarts when already playing). Without a clip nothing plays.</summary>
    public void Play()
    {
        if (_clip == null || !_clip.IsAlive || !IsActiveAndEnabled) return;
        if (_state != State.Stopped) AudioSystem.Backend.Stop(this);
        _time = 0;
        _state = State.Playing;
        AudioSystem.Add(this);
        AudioSystem.Backend.Play(this, _clip, _loop, EffectiveVolume);
    }

    public void Stop()
    {
        if (_state == State.Stopped) return;
        _state = State.Stopped;
        _time = 0;
        AudioSystem.Remove(this);
        AudioSystem.Backend.Stop(this);
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        AudioSystem.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        AudioSystem.Backend.Resume(this);
    }

    /// <summary>Advances the clock; false when a non-looping clip reached its end.</summary>
    internal bool Advance(float dt)
    {
        if (_state != State.Playing) return true;
        var clip = _clip;
        if (clip == null || !clip.IsAlive) return false;
        if (AudioSystem.Backend.TryGetPlayback(this, out var seconds, out var finished))
        {
            _time = (float)seconds;
            return !finished;
        }
        var len = clip.Length;
        _time += dt;
        if (_time < len) return true;
        if (_loop && len > 0) { _time %= len; return true; }
        return false;
    }

    internal void EndOfClip()
    {
        _state = State.Stopped;
        _time = 0;
        AudioSystem.Backend.Stop(this);
    }

    internal void PushVolume()
    {
        if (_state != State.Stopped) AudioSystem.Backend.SetVolume(this, EffectiveVolume);
    }

    public override void OnDisable() => Stop();

    internal override void OnDetached() => Stop();
}
