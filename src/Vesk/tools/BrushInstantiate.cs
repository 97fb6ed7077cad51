using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>A template of the scatter brush with its draw weight.</summary>
[Serializable]
public class BrushPrefab
{
    public SceneObject? prefab;
    public int weight = 50;
}

/// <summary>
/// Scatters copies of weighted, randomly drawn templates along a stroke: each time the brush has
/// travelled <see cref="Space"/> it lays a batch of pieces around the stroke point, with random
/// offsets and rotations, until <see cref="MaxCount"/> pieces have been made over its lifetime.
/// </summary>
public class BrushInstantiate : Behaviour
{
    [Save] private int _curCount;
    [Save] private float _radius;
    [Save] private float _space;
    [Save] private float _interval;
    [Save] private bool _connect;
    [Save] private Transform? _root;
    [Save] private int _eachCount;
    [Save] private int _maxCount = 100;
    [Save] private float _xAngle, _yAngle, _zAngle;
    [Save] private List<BrushPrefab> _prefabs = new();
    public UIEvent OnInstantiate = new();

    private Vector3 _position;
    private readonly List<BrushPrefab> _randoms = new();
    private int _weight;

    public int CurCount { get => _curCount; set => _curCount = Math.Max(0, value); }
    public float Radius { get => _radius; set => _radius = MathF.Max(0, value); }
    public float Space { get => _space; set => _space = MathF.Max(0, value); }
    public float Interval { get => _interval; set => _interval = MathF.Max(0, value); }
    public Transform? Root { get => _root; set => _root = value; }
    public int EachCount { get => _eachCount; set => _eachCount = Math.Max(0, value); }
    public int MaxCount { get => _maxCount; set => _maxCount = Math.Max(0, value); }
    public bool IsBrushing { get; private set; }

    public Vector3 AngleOffset
    {
        get => new(_xAngle, _yAngle, _zAngle);
        set
        {
            _xAngle = Math.Clamp(value.X, 0, 180);
            _yAngle = Math.Clamp(value.Y, 0, 180);
            _zAngle = Math.Clamp(value.Z, 0, 180);
        }
    }

    /// <summary>Lets a scene or a test switch the stroke mode; the Part's field has no property.</summary>
    internal bool Connect { get => _connect; set => _connect = value; }

    public override void Awake()
    {
        _curCount = 0;
        _randoms.Clear();
        _weight = 0;
        foreach (var p in _prefabs)
            if (p != null && p.weight > 0)
            {
                _randoms.Add(p);
                _weight += p.weight;
            }
        SharedRandom.InitState(unchecked((int)DateTime.Now.Ticks));
    }

    public void AddPrefab(SceneObject template, int weight)
    {
        if (template == null) return;
        var p = new BrushPrefab { prefab = template, weight = weight };
        _prefabs.Add(p);
        if (weight <= 0) return;
        _randoms.Add(p);
        _weight += weight;
    }

    public void RemoveAllPrefabs()
    {
        _prefabs.Clear();
        _randoms.Clear();
        _weight = 0;
    }

    public void BrushBegin()
    {
        IsBrushing = true;
        _position = Transform.Position;
        LayBatch(_position);
    }

    public void BrushUpdate()
    {
        if (!IsBrushing) return;
        var d = Transform.Position - _position;
        var m = d.Length();
        // A zero spacing would never leave the stroke loop: it lays one batch per update instead.
        if (_connect && _space > 0)
        {
            var u = Vector3.Normalize(d);
            while (m >= _space)
            {
                _position += u * _space;
                LayBatch(_position);
                m -= _space;
            }
        }
        else if (m >= _space)
        {
            _position = Transform.Position;
            LayBatch(_position);
        }
    }

    public void BrushEnd() => IsBrushing = false;

    private void LayBatch(Vector3 p)
    {
        if (_eachCount >= 1 && _randoms.Count > 0)
            for (int i = 0; i < _eachCount; i++)
            {
                if (_curCount >= _maxCount) break;
                var entry = Draw();
                if (entry?.prefab == null || !entry.prefab.IsAlive) continue;
                var template = entry.prefab;
                if (_interval > 0)
                {
                    var root = _root;
                    Tweens.DelayedCall(_interval * i, () =>
                    {
                        if (!IsAlive || (root != null && !root.IsAlive)) return;
                        MakePiece(template, p);
                    }).SetTarget(this);
                }
                else MakePiece(template, p);
            }
        OnInstantiate.Invoke();
    }

    /// <summary>Walks the pool with k uniform in [0, total weight): the first entry whose weight exceeds what is left of k.</summary>
    internal BrushPrefab? Draw(int? k = null)
    {
        if (_randoms.Count == 0) return null;
        var left = k ?? SharedRandom.Range(0, _weight);
        foreach (var e in _randoms)
        {
            if (e.weight > left) return e;
            left -= e.weight;
        }
        return null;
    }

    private void MakePiece(SceneObject template, Vector3 p)
    {
        if (_curCount >= _maxCount) return;
        var ox = SharedRandom.Range(-_radius, _radius);
        var oz = SharedRandom.Range(-_radius, _radius);
        var ex = SharedRandom.Range(-_xAngle, _xAngle);
        var ey = SharedRandom.Range(-_yAngle, _yAngle);
        var ez = SharedRandom.Range(-_zAngle, _zAngle);
        var piece = Instantiate(template, _root != null && _root.IsAlive ? _root : null);
        piece.Transform.Position = p + Transform.TransformVector(new Vector3(ox, 0, oz));
        piece.Transform.EulerAngles = Transform.EulerAngles + new Vector3(ex, ey, ez);
        if (!piece.ActiveSelf) piece.SetActive(true);
        _curCount++;
    }

    public override void OnDestroy() => Tweens.Kill(this);
}
