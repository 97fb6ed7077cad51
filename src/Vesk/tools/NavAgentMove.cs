/*
 * Start caches the agent and a camera, and Update casts a ray from that camera for each tap
 * outside the UI.
 */
using Engine;

namespace Vesk;

/// <summary>Sends the navigation agent on this object to the point the player taps.</summary>
public class NavAgentMove : Behaviour
{
    public NavMeshAgent? agent;
    public Camera? cam;
    public RaycastHit hitInfo;

    public override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        cam = Camera.Main ?? Camera.AllCameras.FirstOrDefault();
        if (agent == null) EngineConsole.Log("error agent navmesh");
    }

    public override void Update()
    {
        // The camera is looked up only in Start, so taps do nothing once it is destroyed.
        if (agent == null || cam == null || !cam.IsAlive) return;
        if (!GameInputManager.IsClickTouch() || GameInputManager.IsTouchedUI()) return;
        var ray = cam.ScreenPointToRay(GameInputManager.TouchPostion());
        // A miss leaves the previous destination in place.
        if (Engine.Physics.Raycast(ray, out hitInfo, float.PositiveInfinity, Engine.Physics.AllLayers))
            agent.Destination = hitInfo.Point;
    }
}
