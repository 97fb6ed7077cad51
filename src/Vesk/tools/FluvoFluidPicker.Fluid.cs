using Engine;
using Engine.Fluid;

public partial class FluvoFluidPicker
{
    /// <summary>Samples every particle of the solver.</summary>
    public void PickMapColors(FluidSolver? solver) =>
        PickMapColors(solver, solver == null ? new List<int>() : Enumerable.Range(0, solver.ParticleCount).ToList());

    /// <summary>Samples the active particles of each emitter, in emitter order.</summary>
    public void PickMapColors(FluidSolver? solver, List<FluidEmitter>? emitters)
    {
        var indices = new List<int>();
        if (emitters != null)
            foreach (var e in emitters)
                if (e != null && e.IsAlive) indices.AddRange(e.ActiveParticles);
        PickMapColors(solver, indices);
    }

    /// <summary>Samples the given particles (in the solver's space, mapped through its object); tints and blurs in any case.</summary>
    public void PickMapColors(FluidSolver? solver, List<int>? indices)
    {
        if (solver == null || !solver.IsAlive || indices == null || indices.Count == 0)
        {
            PickWorld(Array.Empty<(System.Numerics.Vector3, Color)>());
            return;
        }
        PickWorld(Particles(solver, indices));
    }

    private static IEnumerable<(System.Numerics.Vector3, Color)> Particles(FluidSolver solver, List<int> indices)
    {
        foreach (var i in indices)
            if ((uint)i < (uint)solver.ParticleCount) yield return (solver.WorldPosition(i), solver.Colors[i]);
    }
}
