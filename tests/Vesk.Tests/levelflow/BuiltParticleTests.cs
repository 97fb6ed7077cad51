/*
 * Builds each scene, captures it as scene data, destroys the built objects and loads the data, so
 * that the renderers are counted on the loaded copy.
 */
using Builder.Demo;
using Builder.Levels;
using Engine;

namespace Vesk.Tests.levelflow;

/// <summary>The built scenes that spray, as the game loads them: one renderer per particle system.</summary>
public sealed class BuiltParticleTests : WorldTest
{
    public static TheoryData<string> Scenes => new() { "level2", "level3", "paint" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_particle_system_is_drawn_once(string scene)
    {
        var built = scene switch
        {
            "level2" => Level2Scene.Build(new Level2Assets(ContentDir)),
            "level3" => Level3Scene.Build(new LevelAssets(ContentDir, Level3Scene.Name)),
            _ => PaintScene.Build(),
        };
        var data = SceneSerializer.Capture(built, scene);
        // Destroyed at once, since the search below would otherwise find the built objects too.
        foreach (var r in built) EngineObject.DestroyImmediate(r);
        SceneManager.LoadScene(data);
        Frames(1);

        var systems = SceneObject.FindObjectsOfType<ParticleSystem>(includeInactive: true);
        // Assert.All passes on an empty list, so a scene that lost its particle systems has to be
        // caught here.
        Assert.NotEmpty(systems);
        Assert.All(systems, ps => Assert.Single(ps.SceneObject.GetComponents<ParticleSystemRenderer>()));
    }
}
