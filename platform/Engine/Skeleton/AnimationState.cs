namespace Engine;

/// <summary>
/// One animation playing on a track. Its track time counts the seconds since it started on the
/// track (growing across loops); callbacks tell when it starts, completes a cycle, meets an event
/// key and ends (replaced or cleared).
/// </summary>
public sealed class TrackEntry
{
    internal bool Started;
    internal bool Ended;

    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds since the animation started on the track.</summary>
    public float TrackTime { get; set; }
    /// <summary>Speed of this entry (multiplied with the state's).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Where in the animation the entry is: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    /// <summary>True once at least one full cycle has played.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEventKey>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEventKey e) => Event?.Invoke(this, e);

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}

/// <summary>The tracks of one skeleton and their current entries, advanced by frame time.</summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }
    /// <summary>Speed of every track; 0 freezes them.</summary>
    public float TimeScale { get; set; } = 1f;
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEventKey>? Event;

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Replaces what plays on the track. An unknown name logs an error and leaves the track as it
    /// was; the result is then null.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex));
        var clip = Data.FindAnimation(animationName);
        if (clip == null)
        {
            EngineConsole.LogError($"skeleton '{Data.Name}' has no animation '{animationName}'");
            return null;
        }
        return SetAnimation(trackIndex, clip, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletonClip animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        EndEntry(_tracks[trackIndex]);
        var entry = new TrackEntry(trackIndex, animation, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Count) return;
        var e = _tracks[trackIndex];
        _tracks[trackIndex] = null;
        EndEntry(e);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
        _tracks.Clear();
    }

    /// <summary>Poses the skeleton with every current entry, lowest track first.</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var e in _tracks)
            if (e != null) e.Animation.Apply(skeleton, e.TrackTime, e.Loop);
    }

    /// <summary>
    /// Advances every track by <paramref name="delta"/> seconds (times the scales) and raises, in
    /// this order, start (first update of an entry), event keys passed, complete (per cycle).
    /// </summary>
    public void Update(float delta)
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            if (!e.Started)
            {
                e.Started = true;
                e.RaiseStart(); Start?.Invoke(e);
                if (_tracks.Count <= i || !ReferenceEquals(_tracks[i], e)) continue;
            }
            var step = delta * TimeScale * e.TimeScale;
            if (step <= 0) continue;
            var before = e.TrackTime;
            e.TrackTime = before + step;
            Passed(e, before, e.TrackTime, i);
        }
    }

    private void Passed(TrackEntry e, float from, float to, int track)
    {
        var d = e.Animation.Duration;
        if (d <= 0)
        {
            if (from == 0) Completed(e);
            return;
        }
        var cycle = (int)MathF.Floor(from / d);
        var lastCycle = e.Loop ? (int)MathF.Floor(to / d) : 0;
        for (; cycle <= lastCycle; cycle++)
        {
            var start = cycle * d;
            var a = MathF.Max(from - start, 0);
            var b = to - start;
            var endsHere = b >= d;
            if (!e.Loop && a >= d) return; // a finished one-shot: nothing more
            foreach (var key in e.Animation.Events)
            {
                var inside = key.Time >= a && (key.Time < b || (endsHere && key.Time <= d));
                if (!inside) continue;
                e.RaiseEvent(key); Event?.Invoke(e, key);
                if (!ReferenceEquals(GetCurrent(track), e)) return;
            }
            if (endsHere)
            {
                Completed(e);
                if (!ReferenceEquals(GetCurrent(track), e)) return;
            }
        }
    }

    private void Completed(TrackEntry e) { e.RaiseComplete(); Complete?.Invoke(e); }

    private void EndEntry(TrackEntry? e)
    {
        if (e == null || e.Ended) return;
        e.Ended = true;
        e.RaiseEnd(); End?.Invoke(e);
    }
}
