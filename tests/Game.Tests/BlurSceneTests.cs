/*
 * Builds the blur scene through DemoSceneLoad, which puts in a headless backend and reloads the
 * scene from its own JSON, then steps the static World by hand with injected mouse input. The
 * scene must be loaded before the test finds its objects by name, and Dispose empties the world
 * for the next test.
 */
using System.Numerics;
using Engine;
using Engine.Painting;

namespace Game.Tests;

/// <summary>The "blur" demo scene built, saved and loaded as the game does, then played headless.</summary>
[Collection("world")]
public sealed class BlurSceneTests : IDisposable
{
    public BlurSceneTests() => DemoSceneLoad.Headless(Builder.Demo.BlurScene.Build, "blur");

    public void Dispose() => World.Reset();

    [Fact]
    public void The_tool_captures_the_board_once_and_a_drag_paints_its_blur_mask()
    {
        Input.MouseActsAsTouch = true;
        World.StepFrames(4);
        var board = SceneObject.Find("Board")!;
        var material = board.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(Shader.Blur, material.Shader);
        Assert.IsType<Texture2D>(material.MainTexture);
        var paint = board.GetComponent<PaintableTexture>()!;
        Assert.Equal(Shader.BlurTextureName, paint.TextureName);
        Assert.False(SceneObject.Find("Sponge")!.GetComponent<BlurCtrl>()!.blurCam!.ActiveSelf);
        var counter = board.GetComponent<ChannelCounter>()!;
        Assert.Equal(0, counter.CountA);

        var cam = Camera.Main!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        InputInjector.MouseMove(Screen(new Vector3(-0.5f, 0.5f, 0)));
        InputInjector.MouseButton(0, true);
        World.Step(1 / 30f);
        // Ten moves of 0.1 take the pointer from x -0.5 to 0.5. Each is followed by a step, so the
        // game sees a path and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            InputInjector.MouseMove(Screen(new Vector3(-0.5f + 0.1f * i, 0.5f, 0)));
            World.Step(1 / 30f);
        }
        InputInjector.MouseButton(0, false);
        World.StepFrames(3);

        Assert.True(counter.RatioA > 0.02f, $"smudged {counter.RatioA}");
        Assert.Same(paint.Texture, material.GetTexture(Shader.BlurTextureName));
    }
}
