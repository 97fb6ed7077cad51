/*
 * Takes the flow demo scene through JSON and back, then steps the world until FINISH_STEPS is
 * published, and checks the flowchart, the rider and the active camera.
 */
using Builder.Demo;
using Engine;

namespace Vesk.Tests.levelflow;

public sealed class FlowDemoSceneTests : WorldTest
{
    [Fact]
    public void The_flow_demo_scene_loads_from_its_scene_data_and_runs_its_flowchart_and_steps_to_the_end()
    {
        var roots = FlowScene.Build();
        var json = SceneSerializer.Capture(roots, "flow").ToJson();
        World.Reset();
        // Listeners are cleared before the counter is added, as clearing afterwards would remove
        // it too.
        BaseEvtManager<MainCtxEvtManager>.RemoveAllForTests();
        BaseEvtManager<CrossCtxEvtManager>.RemoveAllForTests();
        var finished = 0;
        MainCtxEvtManager.AddEventCallback(StepMacro.FINISH_STEPS, (Action<object?>)(_ => finished++));
        using var errors = new ConsoleCapture(ConsoleLevel.Error);
        SceneManager.LoadScene(SceneData.Parse(json, "flow"));
        var fc = SceneObject.FindObjectOfType<StepFlowchart>()!;
        var rider = SceneObject.Find("Rider")!;
        var start = rider.Transform.Position;

        // Stops at the first finish, or after 900 frames (30 seconds of game time), so a stuck
        // flowchart fails the asserts and does not hang.
        for (int i = 0; i < 900 && finished == 0; i++) World.Step(1f / 30f);

        Assert.Empty(errors.Lines);
        Assert.True(fc.IsCompleted);
        Assert.Equal(1, finished);
        Assert.NotEqual(start, rider.Transform.Position);
        Assert.Equal("CamWide", SceneObject.FindObjectOfType<Engine.Cameras.CameraBrain>()!.ActiveVirtualCamera!.Name);
    }
}
