namespace Engine;

/// <summary>A timed event key inside a skeletal animation.</summary>
public sealed record SkeletonEventKey(string Name, float Time, int Int = 0, float Float = 0, string String = "");

/// <summary>One named animation of a skeleton: its length and its event keys (in time order).</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, float duration, IEnumerable<SkeletonEventKey>? events = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an animation needs a name", nameof(name));
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be zero or more");
        Name = name;
        Duration = duration;
        Events = (events ?? Array.Empty<SkeletonEventKey>()).OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Duration { get; }
    public IReadOnlyList<SkeletonEventKey> Events { get; }

    /// <summary>Poses the skeleton with this animation at <paramref name="time"/> seconds.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.Pose(this, loop && Duration > 0 ? time % Duration : Math.Clamp(time, 0, Duration));
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}

/// <summary>What a skeleton can do: its animations, found by name.</summary>
public sealed class SkeletonData : AssetObject
{
    private readonly List<SkeletonClip> _animations = new();

    public SkeletonData(string name, IEnumerable<SkeletonClip>? animations = null)
    {
        Name = name ?? "";
        if (animations != null) foreach (var a in animations) Add(a);
    }

    public IReadOnlyList<SkeletonClip> Animations => _animations;

    public SkeletonData Add(SkeletonClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (FindAnimation(clip.Name) != null) throw new ArgumentException($"skeleton '{Name}' already has an animation '{clip.Name}'");
        _animations.Add(clip);
        return this;
    }

    public SkeletonClip? FindAnimation(string name)
    {
        foreach (var a in _animations)
            if (a.Name == name) return a;
        return null;
    }
}

/// <summary>
/// The posed skeleton. This stand-in has no bones: it remembers the animation and time it was last
/// posed with, or that it is in its setup pose.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }
    public SkeletonClip? PosedAnimation { get; private set; }
    public float PosedTime { get; private set; }
    public bool InSetupPose => PosedAnimation == null;

    public void SetToSetupPose() { PosedAnimation = null; PosedTime = 0; }

    internal void Pose(SkeletonClip clip, float time) { PosedAnimation = clip; PosedTime = time; }
}
