using System.Text;

namespace Engine;

/// <summary>Where a layer of an animator is: its state, how far in and how long one cycle is.</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, float Speed, bool IsLooping)
{
    /// <summary>True for the state's short name or its "Layer.State" path.</summary>
    public bool IsName(string name) => !string.IsNullOrEmpty(name) && (Name == name || Animator.StringToHash(name) is var h && (h == ShortNameHash || h == FullPathHash));
}

/// <summary>
/// Plays the states of a controller: one current state per layer, advanced by scaled frame time
/// after the frame's updates. Normalised time counts cycles (it passes 1 when a cycle has played
/// and keeps growing, also for clips that do not loop). Parameters set by name drive the states'
/// transitions; a trigger stays set until a transition takes it or it is reset.
/// </summary>
public sealed class Animator : Behaviour
{
    [Save] private RuntimeAnimatorController? _controller;
    [Save] private float _speed = 1f;

    private AnimatorController? _bound;
    private Track[] _layers = Array.Empty<Track>();
    private readonly Dictionary<string, Value> _values = new();
    internal int Slot = -1;

    private sealed class Track
    {
        public AnimatorState? State;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float FadeSeconds;
        public float FadeElapsed;
    }

    private struct Value
    {
        public AnimatorControllerParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    /// <summary>The engine's hash of state and layer names (32-bit FNV-1a of the UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(name ?? ""))
        {
            h ^= b;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    /// <summary>Setting another controller starts every layer over at its default state with default parameters.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplies every state's speed; 0 freezes the animator.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "animator speed must be a finite number");
    }

    public int LayerCount => Bound()?.Layers.Count ?? 0;

    /// <summary>Puts every layer back to its default state at time 0 and every parameter to its default.</summary>
    public void Rebind()
    {
        _bound = _controller as AnimatorController;
        _values.Clear();
        if (_bound == null) { _layers = Array.Empty<Track>(); return; }
        _layers = new Track[_bound.Layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new Track { State = _bound.Layers[i].DefaultState };
        foreach (var p in _bound.Parameters)
            _values[p.Name] = new Value { Type = p.Type, Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
    }

    // Scenes set the saved field directly, and layers may be added to a controller after it was set.
    private AnimatorController? Bound()
    {
        if (!ReferenceEquals(_bound, _controller as AnimatorController)) Rebind();
        else if (_bound != null && _layers.Length != _bound.Layers.Count)
        {
            var old = _layers;
            _layers = new Track[_bound.Layers.Count];
            for (int i = 0; i < _layers.Length; i++)
                _layers[i] = i < old.Length ? old[i] : new Track { State = _bound.Layers[i].DefaultState };
        }
        return _bound;
    }

    public override void Awake() => Bound();
    public override void OnEnable() => AnimatorSystem.Add(this);
    public override void OnDisable() => AnimatorSystem.Remove(this);
    internal override void OnDetached() => AnimatorSystem.Remove(this);

    // ---- playing ----

    /// <summary>
    /// Switches a layer to the state at once: the state info read right after the call, in the same
    /// frame, is already the new state's, and a fade in progress on the layer is dropped. Layer -1
    /// takes the first layer that has the state. Replaying the current state with a time restarts it
    /// from that time; without a time the state starts from 0, or carries on when it is already the
    /// current one. An unknown state or layer is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        CheckTime(normalizedTime, nameof(normalizedTime));
        if (Find(stateName, layer, "Play") is not var (lp, state)) return;
        var keep = float.IsNegativeInfinity(normalizedTime) && ReferenceEquals(lp.State, state) && lp.Next == null;
        if (!keep) lp.Time = float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime;
        lp.State = state;
        lp.Next = null;
    }

    /// <summary>
    /// Fades a layer into the state over <paramref name="normalizedTransitionDuration"/> cycles of the
    /// current state; the state being faded to stays the next one until the fade ends. Asking again
    /// for the state already being faded to changes nothing. With no current state, or a zero
    /// duration, it switches at once.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!float.IsFinite(normalizedTransitionDuration)) throw new ArgumentOutOfRangeException(nameof(normalizedTransitionDuration), normalizedTransitionDuration, "the duration must be a finite number");
        CheckTime(normalizedTimeOffset, nameof(normalizedTimeOffset));
        if (Find(stateName, layer, "CrossFade") is not var (lp, state)) return;
        if (ReferenceEquals(lp.Next, state)) return;
        var offset = float.IsNegativeInfinity(normalizedTimeOffset) ? 0 : normalizedTimeOffset;
        if (lp.Next != null) { lp.State = lp.Next; lp.Time = lp.NextTime; lp.Next = null; }
        Fade(lp, state, normalizedTransitionDuration, offset);
    }

    private static void Fade(Track lp, AnimatorState state, float normalizedDuration, float offset)
    {
        var seconds = lp.State == null ? 0 : MathF.Max(0, normalizedDuration) * lp.State.CycleLength;
        if (seconds <= 0)
        {
            lp.State = state;
            lp.Time = offset;
            lp.Next = null;
            return;
        }
        lp.Next = state;
        lp.NextTime = offset;
        lp.FadeSeconds = seconds;
        lp.FadeElapsed = 0;
    }

    private static void CheckTime(float t, string name)
    {
        if (float.IsNaN(t) || float.IsPositiveInfinity(t)) throw new ArgumentOutOfRangeException(name, t, "normalised time must be a finite number");
    }

    private (Track, AnimatorState)? Find(string stateName, int layer, string op)
    {
        var c = Bound();
        if (c == null)
        {
            EngineConsole.LogWarning($"Animator on '{Name}': {op}('{stateName}') without a controller");
            return null;
        }
        if (layer < -1 || layer >= _layers.Length)
        {
            EngineConsole.LogWarning($"Animator on '{Name}': {op}('{stateName}') on layer {layer}, but controller '{c.Name}' has {_layers.Length}");
            return null;
        }
        for (int i = layer < 0 ? 0 : layer; i < (layer < 0 ? _layers.Length : layer + 1); i++)
            if (c.Layers[i].FindState(stateName ?? "") is { } s) return (_layers[i], s);
        EngineConsole.LogWarning($"Animator on '{Name}': {op}: controller '{c.Name}' has no state '{stateName}'{(layer < 0 ? "" : $" on layer {layer}")}");
        return null;
    }

    // ---- reading ----

    /// <summary>The layer's current state (the one being faded from during a fade); an empty info for a missing layer or state.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer) =>
        TrackAt(layer) is { State: { } s } lp ? Info(s, lp.Time) : default;

    /// <summary>The state being faded to; an empty info outside a fade.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer) =>
        TrackAt(layer) is { Next: { } s } lp ? Info(s, lp.NextTime) : default;

    public bool IsInTransition(int layer) => TrackAt(layer)?.Next != null;

    private Track? TrackAt(int layer)
    {
        Bound();
        return layer >= 0 && layer < _layers.Length ? _layers[layer] : null;
    }

    private AnimatorStateInfo Info(AnimatorState s, float time) =>
        new(s.Name, s.NameHash, s.FullPathHash, time, s.CycleLength, s.Speed * _speed, s.Clip?.IsLooping ?? false);

    // ---- parameters ----

    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, (ref Value v) => v.Bool = true);
    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, (ref Value v) => v.Bool = false);
    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, (ref Value v) => v.Bool = value);
    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, (ref Value v) => v.Float = value);
    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, (ref Value v) => v.Int = value);

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) is { } v && v.Bool;
    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float)?.Float ?? 0;
    public int GetInteger(string name) => Get(name, AnimatorControllerParameterType.Int)?.Int ?? 0;

    private delegate void Change(ref Value v);

    private void Set(string name, AnimatorControllerParameterType type, Change change)
    {
        Bound();
        if (!_values.TryGetValue(name ?? "", out var v) || v.Type != type)
        {
            EngineConsole.LogWarning($"Animator on '{Name}': no {type} parameter '{name}'");
            return;
        }
        change(ref v);
        _values[name!] = v;
    }

    private Value? Get(string name, AnimatorControllerParameterType type)
    {
        Bound();
        if (_values.TryGetValue(name ?? "", out var v) && v.Type == type) return v;
        EngineConsole.LogWarning($"Animator on '{Name}': no {type} parameter '{name}'");
        return null;
    }

    // ---- advancing ----

    /// <summary>Moves every layer on by <paramref name="deltaTime"/> seconds (times the speeds) and takes at most one transition per layer.</summary>
    public void Advance(float deltaTime)
    {
        if (Bound() == null) return;
        var step = deltaTime * _speed;
        foreach (var lp in _layers)
        {
            if (lp.State == null) continue;
            lp.Time = Forward(lp.State, lp.Time, step);
            if (lp.Next != null)
            {
                lp.NextTime = Forward(lp.Next, lp.NextTime, step);
                lp.FadeElapsed += MathF.Abs(step);
                if (lp.FadeElapsed >= lp.FadeSeconds)
                {
                    lp.State = lp.Next;
                    lp.Time = lp.NextTime;
                    lp.Next = null;
                }
                continue;
            }
            foreach (var t in lp.State.Transitions)
            {
                if (t.HasExitTime && lp.Time < t.ExitTime) continue;
                if (!t.Conditions.All(Holds)) continue;
                foreach (var c in t.Conditions)
                    if (_values.TryGetValue(c.Parameter, out var v) && v.Type == AnimatorControllerParameterType.Trigger)
                        _values[c.Parameter] = v with { Bool = false };
                Fade(lp, t.Destination, t.Duration, t.Offset);
                break;
            }
        }
        Pose();
    }

    /// <summary>Clips with curves move the transforms below this object: the current state, faded into the next one.</summary>
    private void Pose()
    {
        if (OwnerObject == null) return;
        foreach (var lp in _layers)
        {
            if (lp.State?.Clip is { HasCurves: true } clip) clip.Sample(Transform, lp.Time * clip.Length, 1f);
            if (lp.Next?.Clip is { HasCurves: true } next && lp.FadeSeconds > 0)
                next.Sample(Transform, lp.NextTime * next.Length, Math.Clamp(lp.FadeElapsed / lp.FadeSeconds, 0, 1));
        }
    }

    private static float Forward(AnimatorState s, float time, float step)
    {
        var d = step * s.Speed;
        if (d == 0) return time;
        var length = s.Clip?.Length ?? 0;
        if (length <= 0) return d > 0 ? MathF.Max(time, 1) : 0;
        return MathF.Max(0, time + d / length);
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_values.TryGetValue(c.Parameter, out var v)) return false;
        var number = v.Type == AnimatorControllerParameterType.Int ? v.Int : v.Float;
        return c.Mode switch
        {
            AnimatorConditionMode.If => v.Bool,
            AnimatorConditionMode.IfNot => !v.Bool,
            AnimatorConditionMode.Greater => number > c.Threshold,
            AnimatorConditionMode.Less => number < c.Threshold,
            AnimatorConditionMode.Equals => number == c.Threshold,
            AnimatorConditionMode.NotEqual => number != c.Threshold,
            _ => false,
        };
    }
}

/// <summary>Advances every enabled <see cref="Animator"/> once per frame, after the updates.</summary>
public sealed class AnimatorSystem : MemberSystem<Animator>
{
    private static readonly AnimatorSystem s_instance = new();
    private static readonly Action<Animator> s_tick = a => a.Advance(Time.DeltaTime);

    private AnimatorSystem() : base(x => x.Slot, (x, i) => x.Slot = i) { }

    internal static void Add(Animator a) => s_instance.Join(a);
    internal static void Remove(Animator a) => s_instance.Leave(a);

    public override void OnUpdate() => Visit(s_tick);
}
