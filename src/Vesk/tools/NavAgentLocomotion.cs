using System.Numerics;
using Engine;

namespace Vesk;

/// <summary>
/// Moves the character along its agent's path itself (the agent only plans) and switches the
/// animation between walking and waiting, sending each trigger once per change.
/// </summary>
public class NavAgentLocomotion : Behaviour
{
    internal const float SmoothTime = 0.15f;
    internal const string WalkTrigger = "walk";
    internal const string WaitTrigger = "wait";

    public Animator? anim;
    public NavMeshAgent? agent;
    public Vector2 smoothDeltaPosition = Vector2.Zero;
    public Vector2 velocity = Vector2.Zero;
    public bool isMove;
    private bool _idle;

    public override void Start()
    {
        anim = GetComponentInChildren<Animator>();
        agent = GetComponent<NavMeshAgent>();
        if (agent == null || anim == null)
        {
            Log.Info($"NavAgentLocomotion {SceneObject.Name}: needs {(agent == null ? "a navigation agent" : "an animator in its children")}, staying idle");
            _idle = true;
            return;
        }
        agent.UpdatePosition = false;
    }

    /// <summary>The share of the way to the new step taken each frame.</summary>
    public static float SmoothFactor(float deltaTime) => MathF.Min(1f, deltaTime / SmoothTime);

    public override void Update()
    {
        if (_idle || agent == null || anim == null || !agent.IsAlive) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        var w = agent.NextPosition - t.Position;
        var delta = new Vector2(Vector3.Dot(t.Right, w), Vector3.Dot(t.Forward, w));
        smoothDeltaPosition = Vector2.Lerp(smoothDeltaPosition, delta, SmoothFactor(dt));
        if (dt > 1e-5f) velocity = smoothDeltaPosition / dt;
        bool moving = velocity.Length() > 0.5f && agent.RemainingDistance > agent.Radius;
        if (moving != isMove)
        {
            anim.SetTrigger(moving ? WalkTrigger : WaitTrigger);
            isMove = moving;
        }
        t.Position = agent.NextPosition;
    }
}
