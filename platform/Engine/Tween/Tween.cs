namespace Engine.Tweening;

public delegate void TweenCallback();
public delegate void TweenCallback<in T>(T value);
public delegate T TweenGetter<out T>();
public delegate void TweenSetter<in T>(T value);

/// <summary>Which frame phase advances a tween.</summary>
public enum TweenUpdate { Normal, Late, Fixed }

public enum LoopType { Restart, Yoyo, Incremental }

public enum TweenLogLevel { Verbose, Warnings, ErrorsOnly }

/// <summary>
/// Base of value tweens and sequences: timing (delay, duration, loops), easing, update phase,
/// callbacks and the play state. A tween starts playing on the next update of its phase.
/// </summary>
public abstract class Tween
{
    internal Sequence? Parent;
    internal bool Registered;
    private bool _started;
    private bool _delayDone;
    private int _completedLoops;

    internal float DelayLeft;
    /// <summary>Position inside the loops, 0..Duration*Loops.</summary>
    internal float Position;

    protected Tween()
    {
        Ease = Tweens.DefaultEase;
        UpdateType = Tweens.DefaultUpdateType;
        AutoKill = Tweens.DefaultAutoKill;
    }

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public Ease Ease { get; private set; }
    public AnimationCurve? Curve { get; private set; }
    public Func<float, float>? EaseFunction { get; private set; }
    public TweenUpdate UpdateType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool AutoKill { get; private set; }
    public object? Target { get; private set; }
    public object? Id { get; private set; }

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Set by <see cref="PlayBackwards"/>: time runs towards the start.</summary>
    public bool IsBackwards { get; private set; }
    public int CompletedLoops => _completedLoops;

    public TweenCallback? onStart, onPlay, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Duration of all loops; infinite loops count once inside a sequence.</summary>
    internal float FullDuration => Duration * (Loops < 0 ? 1 : Loops);

    // ---- settings (chainable) ----

    public Tween SetEase(Ease ease) { Ease = ease; Curve = null; EaseFunction = null; return this; }
    public Tween SetEase(AnimationCurve curve) { Curve = curve ?? throw new ArgumentNullException(nameof(curve)); Ease = Ease.Custom; EaseFunction = null; return this; }
    public Tween SetEase(Func<float, float> ease) { EaseFunction = ease ?? throw new ArgumentNullException(nameof(ease)); Ease = Ease.Custom; Curve = null; return this; }

    public Tween SetDelay(float delay)
    {
        if (_started) return this;
        Delay = MathF.Max(0, delay);
        DelayLeft = Delay;
        return this;
    }

    /// <summary>-1 loops forever (not inside a sequence, where it plays once).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetUpdate(TweenUpdate update, bool ignoreTimeScale = false) { UpdateType = update; IgnoreTimeScale = ignoreTimeScale; Tweens.Moved(this); return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetAutoKill(bool autoKill = true) { AutoKill = autoKill; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetId(object? id) { Id = id; return this; }

    public Tween OnStart(TweenCallback cb) { onStart = cb; return this; }
    public Tween OnPlay(TweenCallback cb) { onPlay = cb; return this; }
    public Tween OnUpdate(TweenCallback cb) { onUpdate = cb; return this; }
    public Tween OnStepComplete(TweenCallback cb) { onStepComplete = cb; return this; }
    public Tween OnComplete(TweenCallback cb) { onComplete = cb; return this; }
    public Tween OnKill(TweenCallback cb) { onKill = cb; return this; }

    // ---- control ----

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (!IsActive || IsPlaying) return;
        IsPlaying = true;
        Fire(onPlay);
    }

    /// <summary>
    /// Plays towards the start from where the tween is. Reaching the start completes the backwards
    /// play (<see cref="IsComplete"/>) without the completion callbacks and without auto-kill.
    /// </summary>
    public void PlayBackwards()
    {
        if (!IsActive) return;
        EnsureStarted();
        IsBackwards = true;
        IsComplete = Position <= 0;
        Play();
    }

    /// <summary>Plays towards the end from where the tween is (undoes <see cref="PlayBackwards"/>).</summary>
    public void PlayForward()
    {
        if (!IsActive) return;
        if (IsBackwards)
        {
            IsBackwards = false;
            IsComplete = Loops >= 0 && Position >= FullDuration;
        }
        Play();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (completion callbacks run).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Complete();
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Fire(onKill);
        Tweens.Removed(this);
    }

    /// <summary>Jumps to the end; infinite loops end on their current loop.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        EnsureStarted();
        var end = Loops < 0 ? (_completedLoops + 1) * Duration : FullDuration;
        GotoPosition(end, fireCallbacks: true);
    }

    /// <summary>Jumps to <paramref name="position"/> seconds into the loops without callbacks; the play state is kept.</summary>
    public void Goto(float position)
    {
        if (!IsActive) return;
        EnsureStarted();
        IsComplete = false;
        _completedLoops = 0;
        OnRewind();
        if (IsBackwards) GotoBackwards(position, fireCallbacks: false);
        else GotoPosition(MathF.Max(0, position), fireCallbacks: false);
    }

    /// <summary>Back to the start of the first loop and playing again.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        IsComplete = false;
        IsBackwards = false;
        _completedLoops = 0;
        DelayLeft = Delay;
        _delayDone = Delay <= 0;
        Position = 0;
        OnRewind();
        ApplyAt(0, 0);
        IsPlaying = true;
    }

    // ---- time ----

    /// <summary>Advances a root tween by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying || IsComplete) return;
        if (!_delayDone)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0) return;
            dt = -DelayLeft;
            DelayLeft = 0;
            _delayDone = true;
        }
        EnsureStarted();
        if (IsBackwards) GotoBackwards(Position - dt);
        else GotoPosition(Position + dt, fireCallbacks: true);
    }

    private void GotoBackwards(float position, bool fireCallbacks = true)
    {
        Position = MathF.Max(0, position);
        int loopIndex = 0;
        float local = 0;
        if (Duration > 0)
        {
            loopIndex = (int)(Position / Duration);
            if (Loops > 0) loopIndex = Math.Min(loopIndex, Loops - 1);
            local = Position - loopIndex * Duration;
        }
        _completedLoops = loopIndex;
        ApplyAt(LoopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? Duration - local : local, loopIndex);
        if (fireCallbacks) Fire(onUpdate);
        if (IsActive && Position <= 0) IsComplete = true;
    }

    /// <summary>Places a nested tween at <paramref name="local"/> seconds from its own start (its delay included).</summary>
    internal void GotoNested(float local, bool fireCallbacks)
    {
        if (!IsActive) return;
        var pos = local - Delay;
        if (pos < 0 && !_started) return;
        EnsureStarted();
        GotoPosition(MathF.Max(0, pos), fireCallbacks);
    }

    internal void ResetNested()
    {
        IsComplete = false;
        _completedLoops = 0;
        Position = 0;
        OnRewind();
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _delayDone = true;
        OnFirstStart();
        Fire(onStart);
    }

    private void GotoPosition(float position, bool fireCallbacks)
    {
        var loops = Parent != null && Loops < 0 ? 1 : Loops;
        var full = loops < 0 ? float.PositiveInfinity : Duration * loops;
        if (position > full) position = full;
        Position = position;

        int loopIndex;
        float local;
        bool done = position >= full;
        if (Duration <= 0)
        {
            loopIndex = loops < 0 ? 0 : loops - 1;
            local = 0;
            done = loops >= 0;
        }
        else if (done)
        {
            loopIndex = loops - 1;
            local = Duration;
        }
        else
        {
            loopIndex = (int)(position / Duration);
            local = position - loopIndex * Duration;
        }

        // Every loop boundary crossed since the last call ends one loop.
        while (_completedLoops < loopIndex)
        {
            ApplyAt(LoopType == LoopType.Yoyo && (_completedLoops & 1) == 1 ? 0 : Duration, _completedLoops);
            _completedLoops++;
            OnLoopRestart(_completedLoops);
            if (fireCallbacks) Fire(onStepComplete);
            if (!IsActive) return;
        }

        var t = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? Duration - local : local;
        ApplyAt(t, loopIndex);
        if (fireCallbacks) Fire(onUpdate);
        if (!IsActive) return;

        if (done && !IsComplete)
        {
            _completedLoops = loopIndex + 1;
            IsComplete = true;
            if (fireCallbacks) { Fire(onStepComplete); Fire(onComplete); }
            if (Parent == null && AutoKill && IsActive) Kill();
        }
    }

    /// <summary>The eased progress for <paramref name="t"/> seconds into a loop.</summary>
    protected float EasedProgress(float t)
    {
        var p = Duration <= 0 ? 1f : Math.Clamp(t / Duration, 0f, 1f);
        if (EaseFunction != null) return EaseFunction(p);
        if (Curve != null) return Curve.Evaluate(p);
        return Easing.Evaluate(Ease, p);
    }

    /// <summary>Puts the animated values at <paramref name="t"/> seconds into loop <paramref name="loopIndex"/>.</summary>
    protected abstract void ApplyAt(float t, int loopIndex);
    protected virtual void OnFirstStart() { }
    protected virtual void OnLoopRestart(int loopIndex) { }
    protected virtual void OnRewind() { }

    protected void Fire(TweenCallback? cb)
    {
        if (cb == null) return;
        if (!Tweens.SafeMode) { cb(); return; }
        try { cb(); }
        catch (Exception e)
        {
            Tweens.LogWarning($"tween callback failed and the tween was killed: {e.Message}");
            Kill();
        }
    }

    /// <summary>A tween whose target is a destroyed engine object is dropped without callbacks.</summary>
    internal bool TargetGone => Target is EngineObject eo && !eo.IsAlive;
}
