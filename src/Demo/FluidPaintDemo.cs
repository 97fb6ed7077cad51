using Engine;
using Engine.Fluid;

namespace Vesk.Demo;

/// <summary>Pours two coloured streams into the fluid and, a few times a second, picks the fluid into the grid and paints the plate from it.</summary>
public sealed class FluidPaintDemo : Behaviour
{
    public FluvoFluidPicker? picker;
    public FluvoPaintMesh? plate;
    public FluidSolver? solver;
    public List<FluvoMixEmitter> mixers = new();
    public List<Engine.Color> colors = new();
    public float interval = 0.25f;
    /// <summary>The basin the particles stay in (solver space); the solver's own box does not survive a scene save.</summary>
    public System.Numerics.Vector3 basinCenter = new(0, 0.25f, 0);
    public System.Numerics.Vector3 basinSize = new(1.6f, 0.5f, 0.8f);

    private float _next;

    public override void Awake()
    {
        if (solver != null) solver.Bounds = Bounds.FromSize(basinCenter, basinSize);
    }

    public override void Start()
    {
        for (int i = 0; i < mixers.Count && i < colors.Count; i++) mixers[i]?.SetEmitColor(colors[i]);
    }

    public override void Update()
    {
        if (Time.TimeSinceStart < _next || picker == null) return;
        _next = Time.TimeSinceStart + interval;
        var emitters = mixers.Where(m => m != null).Select(m => m.GetComponent<FluidEmitter>()).Where(e => e != null).ToList();
        picker.PickMapColors(solver, emitters!);
        plate?.Paint(picker);
    }
}
