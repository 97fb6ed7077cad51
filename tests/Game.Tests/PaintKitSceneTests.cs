/*
 * Loads the scene into the static World without a window, steps it by hand and feeds it injected
 * mouse events, then inspects components instead of screen pixels. One run covers the case's paint
 * counter after a drag, the masked panel and the fluid. The World outlives a test, so Dispose
 * resets it, and the shared "world" collection keeps its test classes from running side by side.
 */
using System.Numerics;
using Engine;
using Engine.Fluid;
using Engine.Painting;

namespace Game.Tests;

/// <summary>The "paintkit" demo scene built, saved and loaded as the game does, then played headless.</summary>
[Collection("world")]
public sealed class PaintKitSceneTests : IDisposable
{
    public PaintKitSceneTests() => DemoSceneLoad.Headless(Builder.Demo.PaintKitScene.Build, "paintkit");

    public void Dispose() => World.Reset();

    [Fact]
    public void A_drag_over_the_case_raises_its_coverage_while_the_panel_and_the_fluid_run_by_themselves()
    {
        Input.MouseActsAsTouch = true;
        World.StepFrames(3);
        var counter = SceneObject.Find("Case")!.GetComponent<ChannelCounter>()!;
        var cam = Camera.Main!;
        var centre = SceneObject.Find("Case")!.Transform.Position;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        Assert.Equal(0, counter.CountR);

        // The press and the drag's far end each get their own step, so a frame runs at both points
        // with the button down.
        InputInjector.MouseMove(Screen(centre + new Vector3(-0.3f, 0, -0.4f)));
        InputInjector.MouseButton(0, true);
        World.Step(1 / 30f);
        InputInjector.MouseMove(Screen(centre + new Vector3(0.3f, 0, -0.4f)));
        World.Step(1 / 30f);
        InputInjector.MouseButton(0, false);
        World.StepFrames(40);

        Assert.True(counter.RatioR > 0.0015f, $"coverage {counter.RatioR}");
        int r = counter.CountR;
        // A full recount must give the same number as the count held after the drag.
        counter.Recount();
        Assert.Equal(r, counter.CountR);

        var panel = SceneObject.Find("Masked Panel")!.GetComponent<PaintableTexture>()!;
        var mask = panel.LocalMask!;
        var before = new Color32(235, 235, 225, 255);
        int inside = 0, outside = 0;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                var p = panel.Texture!.GetPixel32(x, y);
                // Texels still in one of the two unpainted colours are skipped; the rest must lie
                // where the mask's red is above zero.
                if (p == before || p == new Color32(210, 210, 200, 255)) continue;
                if (mask.GetPixel32(x, y).R > 0) inside++; else outside++;
            }
        Assert.True(inside > 200 && outside == 0, $"{inside} painted texels in the stripes, {outside} outside");

        var solver = SceneObject.Find("Fluid")!.GetComponent<FluidSolver>()!;
        Assert.True(solver.ParticleCount > 50);
        Assert.All(solver.Positions.ToArray(), p => Assert.True(solver.Bounds.Contains(p)));
    }
}
