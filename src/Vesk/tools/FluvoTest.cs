using Engine;
using Engine.Fluid;

/// <summary>Debug aid: the space key picks every particle of the solver and paints the mesh from the grid.</summary>
public class FluvoTest : Behaviour
{
    public FluvoFluidPicker? picker;
    public FluvoPaintMesh? paintMesh;
    public FluidSolver? solver;

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Space)) return;
        Log.LOM(" =========== ColorTest ");
        if (picker == null) return;
        picker.PickMapColors(solver);
        paintMesh?.Paint(picker);
    }
}
