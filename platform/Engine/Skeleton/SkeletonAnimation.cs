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
public sealed class SkeletonSystem : MemberSystem<SkeletonAnimation>
{
    private static readonly SkeletonSystem s_instance = new();
    private static readonly Action<SkeletonAnimation> s_tick = a => a.Tick(Time.DeltaTime);

    private SkeletonSystem() : base(x => x.Slot, (x, i) => x.Slot = i) { }

    internal static void Add(SkeletonAnimation a) => s_instance.Join(a);
    internal static void Remove(SkeletonAnimation a) => s_instance.Leave(a);

    public override void OnUpdate() => Visit(s_tick);
}
