using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Vesk;

/// <summary>
/// A path of cubic Bezier segments between waypoints (in this object's local space) that moves a target
/// along it: one linear tween per waypoint feeds the progress into <see cref="DoUpdate(float)"/>.
/// </summary>
public sealed partial class QoPathMagic : Behaviour
{
    public enum UpdateMode { OnUpdate = 0, OnFixedUpdate = 1 }

    /// <summary>Raised with the index of the segment the follower enters.</summary>
    public sealed class WaypointChangedEvent : UIEvent<int> { }

    public const int SampleCount = 100;

    public List<Vector3> normalList = new();
    public List<Vector3> tangentList = new();
    public List<Vector3> bitangentList = new();
    public List<Waypoint> waypoints = new();
    public Transform? target;
    public Transform? globalLookAt;
    /// <summary>Kept for the editor; the tweens' update cycle is the tween engine's default.</summary>
    public UpdateMode updateMode = UpdateMode.OnUpdate;
    public bool loop;
    public bool autoStart = true;
    public float velocityBias = 1;
    public float currentPos;
    public bool isPlaying;
    public WaypointChangedEvent? waypointChanged;
    private int _lastPassedWayponint;
#pragma warning disable CS0169 // kept with the component's saved layout
    private float m_distacne;
#pragma warning restore CS0169
    [NoSave] public Sequence? seq;

    private int N => waypoints?.Count ?? 0;
    private float SegmentSpan => 1f / (loop ? N : N - 1);

    public override void Start()
    {
        if (Application.IsPlaying)
        {
            isPlaying = autoStart;
            if (isPlaying) Play();
        }
        else isPlaying = false;
    }

    public override void OnDestroy() => seq?.Kill();

    // ---- playback ----

    public void Play()
    {
        isPlaying = true;
        int n = N;
        // one sequence per path: playing again starts over instead of running a second one
        seq?.Kill();
        seq = null;
        if (n == 1)
        {
            // the step 1 / (n - 1) has no finite value: sit on the only waypoint
            UpdateTarget(computePositionAtPos(0), computeRotationAtPos(0));
            return;
        }

        seq = Tweens.Sequence();
        float from = 0, step = 1f / (n - 1);
        foreach (var w in waypoints)
        {
            var to = from + step;
            seq.Append(Tweens.Virtual(from, to, w.duration, DoUpdate).SetEase(Ease.Linear));
            from = to;
        }
    }

    public void Pause()
    {
        seq?.Pause();
        isPlaying = false;
    }

    public void Resume()
    {
        isPlaying = true;
        seq?.Play();
    }

    public void Stop()
    {
        seq?.Pause();
        isPlaying = false;
        currentPos = 0;
        UpdateTarget(computePositionAtPos(0), computeRotationAtPos(0));
    }

    public void Rewind() => currentPos = 0;

    /// <summary>Applies one progress value: wraps a closed path, stops an open one at its ends, places the target and raises the events.</summary>
    public void DoUpdate(float progress)
    {
        if (!isPlaying) return;
        progress = WrapOrStop(progress);
        Place(progress);
    }

    /// <summary>Advances <see cref="currentPos"/> by the time-driven speed of the path.</summary>
    public void DoUpdate()
    {
        if (!isPlaying) return;
        var v = computeVelocityAtPos(currentPos);
        var dt = Application.IsPlaying ? Time.DeltaTime : 0.016f;
        currentPos += (velocityBias * 0.5f * v * dt) % 1f;
        if (currentPos >= 1 || currentPos <= 0)
        {
            if (loop) currentPos += currentPos >= 1 ? -1 : 1;
            else Stop();   // back to 0: an open path has no segment past its end
        }
        Place(currentPos);
    }

    private float WrapOrStop(float p)
    {
        if (p >= 1)
        {
            if (loop) p -= 1;
            else Stop();
        }
        else if (p <= 0)
        {
            if (loop) p += 1;
            else Stop();
        }
        return p;
    }

    private void Place(float p)
    {
        UpdateTarget(computePositionAtPos(p), computeRotationAtPos(p));
        var w = GetWaypointFromPos(p);
        if (w != _lastPassedWayponint)
        {
            waypointChanged?.Invoke(w);
            if (w >= 0 && w < N) waypoints[w].reached?.Invoke();
        }
        _lastPassedWayponint = w;
    }

    public int GetCurrentWaypoint() => GetWaypointFromPos(currentPos);

    public void UpdateTarget(Vector3 position, Quaternion rotation)
    {
        if (target is not { IsAlive: true } t) return;
        // a degenerate path point must not reach the transform
        if (!IsFinite(position) || !IsFinite(rotation)) return;
        t.Position = Transform.TransformPoint(position);
        t.Rotation = Transform.Rotation * rotation;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
