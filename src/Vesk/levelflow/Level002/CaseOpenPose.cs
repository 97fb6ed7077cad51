using System.Numerics;
using Engine;

/// <summary>
/// Gives a case (or the earbuds) its animator states "idle", "open", "open_idle" and "close", and
/// poses <see cref="part"/> from them: closed at rest, turned by <see cref="openEuler"/> and moved
/// by <see cref="openOffset"/> when open, eased between the two while "open" or "close" plays.
/// </summary>
public class CaseOpenPose : Behaviour
{
    public Transform? part;
    public Vector3 openEuler;
    public Vector3 openOffset;
    public float seconds = 0.8f;

    [NoSave] private Animator? _animator;
    [NoSave] private Vector3 _closedPos;
    [NoSave] private Quaternion _closedRot;

    public override void Awake()
    {
        _animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        var controller = new AnimatorController(Name + " case");
        controller.AddState(AniName.Idle, new AnimationClip(AniName.Idle, 1f, isLooping: true));
        controller.AddState(AniName.Open, new AnimationClip(AniName.Open, seconds));
        controller.AddState(AniName.OpenIdle, new AnimationClip(AniName.OpenIdle, 1f, isLooping: true));
        controller.AddState(AniName.Close, new AnimationClip(AniName.Close, seconds));
        _animator.RuntimeAnimatorController = controller;
        if (part != null)
        {
            _closedPos = part.LocalPosition;
            _closedRot = part.LocalRotation;
        }
    }

    /// <summary>0 closed to 1 open, from the animator's current state.</summary>
    public float Openness
    {
        get
        {
            if (_animator == null) return 0;
            var state = _animator.GetCurrentStateInfo(0);
            float t = Math.Clamp(state.NormalizedTime, 0f, 1f);
            if (state.IsName(AniName.Open)) return t;
            if (state.IsName(AniName.OpenIdle)) return 1;
            if (state.IsName(AniName.Close)) return 1 - t;
            return 0;
        }
    }

    public override void LateUpdate()
    {
        if (part == null) return;
        float t = Openness;
        float eased = 1 - (1 - t) * (1 - t);
        part.LocalPosition = _closedPos + openOffset * eased;
        part.LocalRotation = _closedRot * MathEx.Euler(openEuler * eased);
    }
}
