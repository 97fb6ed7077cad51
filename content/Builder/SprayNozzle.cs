using System.Numerics;
using Engine;

namespace Builder;

/// <summary>The nozzle of a spray can: a cone of world-space particles along the can's -y (or +y), played while spraying.</summary>
public static class SprayNozzle
{
    public static SceneObject Add(SceneObject can, float localY, float angle, float speed, float lifetime, float rate, bool alongUp = false)
    {
        var nozzle = new SceneObject("Nozzle");
        nozzle.Transform.SetParent(can.Transform, false);
        nozzle.Transform.LocalPosition = new Vector3(0, localY, 0);
        nozzle.Transform.LocalRotation = MathEx.Euler(alongUp ? -90 : 90, 0, 0); // emits along +y or -y
        var ps = nozzle.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = true;
        ps.Shape = ParticleSystemShapeType.Cone;
        ps.ShapeAngle = angle;
        ps.ShapeRadius = 0.01f;
        ps.StartSpeed = speed;
        ps.StartLifetime = lifetime;
        ps.StartSize = 0.05f;
        ps.RateOverTime = rate;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        // drawn by the renderer the particle system gives itself
        return nozzle;
    }
}
