using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>State names of the openable case models.</summary>
public static class AniName
{
    public const string Idle = "idle";
    public const string Open = "open";
    public const string OpenIdle = "open_idle";
    public const string Close = "close";
}

/// <summary>
/// Starts the states of the animator on its object by name and calls a one-shot completion
/// callback when the last state started has played through once on layer 0. <c>Play</c> is called
/// by the hot-fix assembly by name: its names and parameters are fixed.
/// </summary>
public class AniWrapper : Behaviour
{
    public Animator? m_animator;
    public Action? m_complteAni;
    public string? m_curAniName;
    public bool m_canCal;

    public override void Awake() => m_animator = GetComponent<Animator>();

    [MemberNotNullWhen(true, nameof(m_animator))]
    private bool HasAnimator => m_animator != null && m_animator.IsAlive;

    public void Play(string name, Action? onComplete)
    {
        if (!Arm(name, onComplete)) return;
        m_animator.Play(name);
    }

    public void Play(string name, Action? onComplete, float speed)
    {
        if (!Arm(name, onComplete)) return;
        m_animator.Speed = speed;
        m_animator.Play(name);
    }

    public void Play(string name, float normalizedTime, Action? onComplete)
    {
        if (!Arm(name, onComplete)) return;
        m_animator.Play(name, 0, normalizedTime);
    }

    public void CrossFade(string name, float normalizedTransitionDuration, Action? onComplete)
    {
        if (!Arm(name, onComplete)) return;
        m_animator.CrossFade(name, normalizedTransitionDuration);
    }

    public void CrossFade(string name, float normalizedTransitionDuration, float normalizedTime, Action? onComplete)
    {
        if (!Arm(name, onComplete)) return;
        m_animator.CrossFade(name, normalizedTransitionDuration, 0, normalizedTime);
    }

    /// <summary>Freezes the pose; the watch stays armed.</summary>
    public void StopPlayAni()
    {
        if (HasAnimator) m_animator.Speed = 0;
    }

    public string? GetCurAniName() => m_curAniName;

    // The callback is stored before the state starts, so an earlier one is dropped without a call.
    [MemberNotNullWhen(true, nameof(m_animator))]
    private bool Arm(string name, Action? onComplete)
    {
        if (!HasAnimator) return false;
        m_complteAni = onComplete;
        m_curAniName = name;
        m_canCal = true;
        return true;
    }

    public override void Update()
    {
        if (!m_canCal || !HasAnimator) return;
        var info = m_animator.GetCurrentStateInfo(0);
        if (info.NormalizedTime < 1 || info.ShortNameHash != Animator.StringToHash(m_curAniName ?? "")) return;
        if (m_complteAni == null) return;
        var done = m_complteAni;
        m_canCal = false;
        done();
    }
}
