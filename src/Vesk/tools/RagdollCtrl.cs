using System.Collections;
using System.Numerics;
using Engine;

namespace Vesk;

/// <summary>
/// Switches a character between its animation and physics-driven limbs, and throws it with an
/// explosion impulse. The root object's own collider and body are left as they are.
/// </summary>
public class RagdollCtrl : Behaviour
{
    public Rigidbody[] m_allRigidbodys = Array.Empty<Rigidbody>();
    public Collider[] m_allColliders = Array.Empty<Collider>();
    public Animator? m_ani;
    private bool _warned, _warnedAnimator;

    public override void Awake()
    {
        m_allRigidbodys = GetComponentsInChildren<Rigidbody>(true);
        m_allColliders = GetComponentsInChildren<Collider>(true);
        m_ani = GetComponent<Animator>();
    }

    public override void Start() => UseRagdoll(false);

    // Without bodies nothing falls, but the switch still runs: the child colliders follow it.
    private bool HasBodies()
    {
        if (m_allRigidbodys.Length > 0) return true;
        if (!_warned)
        {
            _warned = true;
            Log.Info($"RagdollCtrl {SceneObject.Name}: no rigid bodies on the character; nothing falls or is thrown");
        }
        return false;
    }

    public void UseRagdoll(bool on)
    {
        HasBodies();
        if (m_ani != null) m_ani.Enabled = !on;
        else if (!_warnedAnimator)
        {
            _warnedAnimator = true;
            Log.Info($"RagdollCtrl {SceneObject.Name}: no animator on the character; only the limbs are switched");
        }
        var root = SceneObject;
        foreach (var c in m_allColliders)
            if (c.IsAlive && c.SceneObject != root) c.Enabled = on;
        foreach (var b in m_allRigidbodys)
            if (b.IsAlive && b.SceneObject != root) b.IsKinematic = !on;
    }

    public void AddExplosionForce(Vector3 source, float radius, float maxForce, float yModifier)
    {
        if (!HasBodies()) return;
        StartCoroutine(Explode(source, radius, maxForce, yModifier));
    }

    private IEnumerator Explode(Vector3 source, float radius, float maxForce, float yModifier)
    {
        yield return new WaitForFixedUpdate();
        foreach (var b in m_allRigidbodys)
            if (b.IsAlive) b.AddExplosionForce(maxForce, source, radius, yModifier, ForceMode.Impulse);
    }
}
