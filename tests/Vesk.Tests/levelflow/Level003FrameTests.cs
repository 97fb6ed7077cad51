/*
 * Builds the third level, reloads it from captured data and reads the material names off the
 * headless backend's last frame, before and during one spray stroke. The names come in draw order,
 * so a position in the list tells when an item is drawn. A frame has to run before each read, or
 * the list would still show the state before the input.
 */
using System.Numerics;
using Builder.Levels;
using Engine;

namespace Vesk.Tests.levelflow;

/// <summary>What the third level's frame draws while the case is sprayed.</summary>
public sealed class Level003FrameTests : WorldTest
{
    /// <summary>
    /// Single throws unless exactly one camera drew, and an item without a material becomes an
    /// empty name so the positions stay true.
    /// </summary>
    private static string[] Drawn() =>
        ((HeadlessBackend)World.Backend).LastFrame!.Cameras.Single().Items.Select(i => i.Material?.Name ?? "").ToArray();

    [Fact]
    public void Layers_still_clear_are_left_out_of_the_frame_and_the_case_is_drawn_before_the_table_under_it()
    {
        var built = Level3Scene.Build(new LevelAssets(ContentDir, Level3Scene.Name));
        var data = SceneSerializer.Capture(built, Level3Scene.Name);
        foreach (var r in built) EngineObject.DestroyImmediate(r);
        SceneManager.LoadScene(data);
        Frames(2);
        SceneObject.FindObjectOfType<StepLevel003>()!.StartPaintColor();
        Frames(1);
        Assert.DoesNotContain("LayerColor look", Drawn());

        var cam = Engine.Camera.Main!;
        Vector2 Screen(float x, float z) { var s = cam.WorldToScreenPoint(new Vector3(x, Level3Scene.CaseTop, z)); return new Vector2(s.X, s.Y); }
        InputInjector.MouseMove(Screen(-0.3f, 0));
        InputInjector.MouseButton(0, true);
        for (int i = 1; i <= 10; i++) { InputInjector.MouseMove(Screen(-0.3f + 0.06f * i, 0)); Frames(1); }
        // Read while the button is still down, after ten moves from x -0.3 to 0.3.
        var drawn = Drawn();
        InputInjector.MouseButton(0, false);

        Assert.Contains("LayerColor look", drawn);
        Assert.DoesNotContain("LayerBlur look", drawn);
        Assert.DoesNotContain("LayerGlue look", drawn);
        Assert.True(Array.IndexOf(drawn, "AirPod look") < Array.IndexOf(drawn, "AirPodBase look"), string.Join(", ", drawn));
        Assert.True(Array.IndexOf(drawn, "AirPodBase look") < Array.IndexOf(drawn, "Table look"), string.Join(", ", drawn));
    }
}
