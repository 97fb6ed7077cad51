using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Fluid;

namespace Bench;

/// <summary>One solver step (two substeps) of 1,000, 4,000 and 16,000 particles at the same density, settled first.</summary>
[MemoryDiagnoser]
public class FluidBenchmarks
{
    [Params(1000, 4000, 16000)]
    public int Particles;

    private FluidSolver _solver = null!;

    [GlobalSetup]
    public void Setup()
    {
        // a block one particle spacing apart, its floor growing with the count so the density stays put
        const float spacing = 0.06f;
        int side = (int)MathF.Round(MathF.Sqrt(Particles / 10f));
        var half = new Vector3(side * spacing / 2, 1f, side * spacing / 2);
        _solver = new FluidSolver { Capacity = Particles, InteractionRadius = 0.12f, Bounds = new Bounds(new Vector3(0, 1, 0), half) };
        int n = 0;
        for (int y = 0; n < Particles; y++)
            for (int z = 0; z < side && n < Particles; z++)
                for (int x = 0; x < side && n < Particles; x++, n++)
                    _solver.AddParticle(new Vector3(-half.X + (x + 0.5f) * spacing, (y + 0.5f) * spacing, -half.Z + (z + 0.5f) * spacing), Vector3.Zero, Color.White, new Vector4(x & 1, 0, 0, 1));
        for (int i = 0; i < 50; i++) _solver.Step(0.02f);
    }

    [Benchmark]
    public void Step() => _solver.Step(0.02f);
}
