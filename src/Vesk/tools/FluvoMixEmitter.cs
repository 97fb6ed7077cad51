using System.Numerics;
using Engine;
using Engine.Fluid;

/// <summary>Shows each of its emitter's particles in the particle's diffused user value, so streams of different colours blend, and sets the colour the emitter emits.</summary>
public class FluvoMixEmitter : Behaviour
{
    protected internal Color m_color;
    private FluidEmitter? _emitter;

    private FluidEmitter? Emitter => _emitter is { IsAlive: true } e ? e : _emitter = GetComponent<FluidEmitter>();

    public override void LateUpdate()
    {
        if (Emitter is not { HasActiveSolver: true } e) return;
        var solver = e.Solver!;
        var colors = solver.Colors;
        var user = solver.UserData;
        foreach (var i in e.ActiveParticles)
            if ((uint)i < (uint)colors.Length) colors[i] = new Color(user[i].X, user[i].Y, user[i].Z, user[i].W);
    }

    /// <summary>The blueprint is shared, so every emitter of the same fluid starts new particles with this value.</summary>
    public void SetEmitColor(Color c)
    {
        m_color = c;
        if (Emitter is not { } e) return;
        if (e.ColorFromShape && e.Shape is { } shape) shape.Color = c;
        e.Blueprint.DiffusionValue = new Vector4(c.R, c.G, c.B, c.A);
    }

    public Color GetEmitColor() => m_color;
}
