namespace Engine;

/// <summary>
/// A character animated by a skeleton: its data, posed skeleton and animation state. The state is
/// advanced by scaled frame time after the frame's updates, so late updates see this frame's times.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    [Save] private SkeletonData? _skeletonData;
    private Skeleton? _skeleton;
    private AnimationState? _state;
    internal int Slot = -1;

    public SkeletonData? SkeletonData
    {
        get => _skeletonData;
        set
        {
            if (ReferenceEquals(_skeletonData, value)) return;
            _skeletonData = value;
            _skeleton = null;
            _state = null;
        }
    }

    /// <summary>Null without skeleton data.</summary>
    public Skeleton? Skeleton => _skeleton ??= _skeletonData == null ? null : new Skeleton(_skeletonData);
    public AnimationState? AnimationState => _state ??= _skeletonData == null ? null : new AnimationState(_skeletonData);

    /// <summary>Speed of this character; multiplied with its state's scale.</summary>
    public float TimeScale { get; set; } = 1f;

    public override void OnEnable() => SkeletonSystem.Add(this);
    public override void OnDisable() => SkeletonSystem.Remove(this);
    internal override void OnDetached() => SkeletonSystem.Remove(this);

    internal void Tick(float dt)
    {
        if (AnimationState is not { } state) return;
        state.Update(dt * TimeScale);
        state.Apply(Skeleton!);
    }
}

/// <summary>Drives every enabled <see cref="SkeletonAnimation"/> once per frame.</summary>
public sealed class SkeletonSystem : EngineSystem
{
    private static readonly SkeletonSystem s_instance = new();
    private static readonly SlotList<SkeletonAnimation> s_items = new(x => x.Slot, (x, i) => x.Slot = i);
    private static bool s_registered;

    private SkeletonSystem() { }

    internal static void Add(SkeletonAnimation a)
    {
        if (!s_registered) { World.RegisterSystem(s_instance); s_registered = true; }
        s_items.Add(a);
    }

    internal static void Remove(SkeletonAnimation a) => s_items.Remove(a);

    public override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        // callbacks may add or remove characters: walk a snapshot by count
        for (int i = 0; i < s_items.Count; i++)
        {
            var a = s_items[i];
            try { a.Tick(dt); }
            catch (Exception e) { World.Report(e, a); }
        }
    }

    public override void OnReset()
    {
        s_items.Clear();
    }
}
