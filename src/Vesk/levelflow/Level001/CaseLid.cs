using System.Numerics;
using Engine;

/// <summary>
/// Turns the case lid about its hinge from the case animator's state: "open" swings it up over the
/// clip, "open_idle" holds it open, "close" swings it back and "idle" holds it shut. The animator's
/// states are made here, as the content stores no clips of its own.
/// </summary>
public class CaseLid : Behaviour
{
    public Transform? Hinge;
    public float OpenAngle = 105f;
    public float OpenSeconds = 0.8f;

    private Animator? _animator;

    public override void Awake()
    {
        _animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        var controller = new AnimatorController("case");
        controller.AddState(AniName.Idle, new AnimationClip(AniName.Idle, 1f, isLooping: true));
        controller.AddState(AniName.Open, new AnimationClip(AniName.Open, OpenSeconds));
        controller.AddState(AniName.OpenIdle, new AnimationClip(AniName.OpenIdle, 1f, isLooping: true));
        controller.AddState(AniName.Close, new AnimationClip(AniName.Close, OpenSeconds));
        _animator.RuntimeAnimatorController = controller;
    }

    /// <summary>How far open the lid is now, 0 shut to 1 open.</summary>
    public float Openness
    {
        get
        {
            if (_animator == null) return 0;
            var s = _animator.GetCurrentStateInfo(0);
            float t = Math.Clamp(s.NormalizedTime, 0f, 1f);
            if (s.IsName(AniName.Open)) return 1 - (1 - t) * (1 - t);
            if (s.IsName(AniName.Close)) return (1 - t) * (1 - t);
            return s.IsName(AniName.OpenIdle) ? 1 : 0;
        }
    }

    public override void LateUpdate()
    {
        if (Hinge == null) return;
        Hinge.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, OpenAngle * Openness * MathF.PI / 180f);
    }
}

/// <summary>
/// Shows the paper mask from its material: the paper takes the background ("_BgTexture") as its
/// picture and flies off along <see cref="FlyOffset"/> as "_a1" rises from its resting value.
/// </summary>
public class PaperMask : Behaviour
{
    public Vector3 RestPosition;
    public Vector3 FlyOffset = new(1.5f, 2.5f, 3.5f);
    public float Turn = 40f;

    private Renderer? _renderer;

    public override void Awake() => _renderer = GetComponent<Renderer>();

    public override void LateUpdate()
    {
        if (_renderer == null) return;
        var mat = _renderer.SharedMaterial;
        if (mat == null) return;
        float a1 = mat.GetFloat(StepLevel001.PaperProperty);
        float k = Math.Clamp((a1 - StepLevel001.PaperInValue) / (StepLevel001.PaperOutValue - StepLevel001.PaperInValue), 0f, 1f);
        if (mat.GetTexture("_BgTexture") is { } bg && mat.MainTexture != bg) mat.MainTexture = bg;
        _renderer.Enabled = k > 0.01f && k < 0.99f;
        Transform.LocalPosition = RestPosition + FlyOffset * k;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Turn * k * MathF.PI / 180f);
    }
}
