/*
 * Guards the borders between the game, the content builder and the demo behaviours, by reading
 * assembly references and by running the built game once.
 */
namespace Game.Tests;

public sealed class GameAssemblyTests
{
    [Fact]
    public void The_game_does_not_reference_the_content_builder()
    {
        var game = typeof(GameHost.Program).Assembly;
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name == "Builder");
        // The compiler drops references that no code uses, so a builder that is only shipped along
        // shows up in the deps file alone.
        var deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Game.deps.json"));
        Assert.DoesNotContain("\"Builder", deps);
    }

    [Fact]
    public void The_system_does_not_depend_on_the_demo_behaviours()
    {
        var system = typeof(global::GameUtil).Assembly;
        Assert.DoesNotContain(system.GetReferencedAssemblies(), a => a.Name == "Vesk.Demo");
        Assert.DoesNotContain(system.GetTypes(), t => t.Namespace == "Vesk.Demo");
    }

    [Fact]
    public void The_game_loads_the_demo_behaviours_by_name_for_a_demo_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-demo-asm-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = GameProcess.Run(new[] { "--headless", "--scene", "paint", "--frames", "2", "--data-dir", dir });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
            // Both streams are searched, since a component that fails to load need not change the
            // exit code.
            Assert.DoesNotContain("unknown component type", r.Output + r.Error);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
