using System.Numerics;

namespace Engine;

public enum ParticleSystemGradientMode { Color, TwoColors }

/// <summary>A start colour: one colour, or a random blend between two colours per particle.</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode Mode;
    public Color ColorMin;
    public Color ColorMax;

    public MinMaxGradient(Color color)
    {
        Mode = ParticleSystemGradientMode.Color;
        ColorMin = ColorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    /// <summary>The single colour (the maximum in two-colour mode).</summary>
    public readonly Color Color => ColorMax;

    public readonly Color Evaluate(float t) => Mode == ParticleSystemGradientMode.Color ? ColorMax : Color.Lerp(ColorMin, ColorMax, t);

    public static implicit operator MinMaxGradient(Color c) => new(c);
}

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemShapeType { Cone, Sphere, Point }

/// <summary>Particles emitted at once <see cref="Time"/> seconds into each cycle, repeated <see cref="Cycles"/> times.</summary>
public struct ParticleSystemBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float RepeatInterval;

    public ParticleSystemBurst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        RepeatInterval = repeatInterval;
    }
}

/// <summary>One particle's meeting with a collider.</summary>
public struct ParticleCollisionEvent
{
    /// <summary>World-space point on the collider's surface.</summary>
    public Vector3 Intersection;
    public Vector3 Normal;
    /// <summary>World-space velocity of the particle as it hit.</summary>
    public Vector3 Velocity;
    public Collider Collider;

    public readonly Component ColliderComponent => Collider;
}

/// <summary>
/// Told when a particle system's particles hit something: behaviours on the system's object hear of
/// each object hit; behaviours on the object hit hear of the system's object. Only systems that
/// send collision messages call it.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(SceneObject other);
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float RemainingLifetime;
    public float StartLifetime;
    public float Size;
    public Color Color;
    public float Rotation;
}
