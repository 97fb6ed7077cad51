using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A path tween that lives on the object it moves: from where the object stands when the tween is
/// first built, through the waypoints (world space). Changed settings take effect at the next play,
/// which rebuilds the tween at the same position.
/// </summary>
public sealed class TweenixPath : Behaviour
{
    [Save] private List<Vector3> _waypoints = new();
    [Save] private float _duration = 1f;
    [Save] private Ease _ease = Ease.OutQuad;
    [Save] private PathType _pathType = PathType.Linear;
    [Save] private bool _autoPlay = true;
    [Save] private bool _autoKill = true;

    private PathTweener? _tween;
    private Vector3? _origin;
    private bool _dirty;

    public List<Vector3> Waypoints { get => _waypoints; set { _waypoints = value ?? new(); _dirty = true; } }
    public float Duration { get => _duration; set => Set(ref _duration, MathF.Max(0, value)); }
    public Ease Ease { get => _ease; set => Set(ref _ease, value); }
    public PathType PathType { get => _pathType; set => Set(ref _pathType, value); }
    /// <summary>Play as soon as the tween is built (at start); off, it waits for a play call.</summary>
    public bool AutoPlay { get => _autoPlay; set => _autoPlay = value; }
    /// <summary>Kill the tween when it completes; off, it can be played again.</summary>
    public bool AutoKill { get => _autoKill; set => Set(ref _autoKill, value); }

    /// <summary>The current tween; null before it is first built.</summary>
    public Tween? Tween => _tween;
    public bool IsComplete => _tween is { IsComplete: true };

    public override void Start()
    {
        if (_tween == null) Build();
    }

    public void PlayForward() => Ready().PlayForward();
    public void PlayBackwards() => Ready().PlayBackwards();
    public void Pause() => _tween?.Pause();

    public void Restart()
    {
        var t = Ready();
        t.Restart();
    }

    public void Kill() => _tween?.Kill();

    public override void OnDestroy() => _tween?.Kill();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    private PathTweener Ready()
    {
        if (_tween == null || !_tween.IsActive || _dirty) Build();
        return _tween!;
    }

    private void Build()
    {
        var old = _tween;
        _origin ??= Transform.Position;
        var points = new List<Vector3>(_waypoints.Count + 1) { _origin.Value };
        points.AddRange(_waypoints);
        var tw = new PathTweener(points, _pathType, _duration, p => { if (IsAlive) Transform.Position = p; });
        tw.SetEase(_ease).SetAutoKill(_autoKill).SetTarget(this);
        tw.Pause();
        if (old is { IsActive: true })
        {
            if (old.IsBackwards) tw.PlayBackwards();
            tw.Pause();
            tw.Goto(old.Position * (old.Duration > 0 ? tw.Duration / old.Duration : 0));
            old.Kill();
        }
        else if (_autoPlay && _tween == null) tw.Play();
        _tween = tw;
        _dirty = false;
    }
}
