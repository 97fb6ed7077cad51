namespace Game.Tests;

public sealed class GameAssemblyTests
{
    [Fact]
    public void The_game_does_not_reference_the_content_builder()
    {
        var game = typeof(GameHost.Program).Assembly;
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name == "Builder");
        var deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Game.deps.json"));
        Assert.DoesNotContain("\"Builder", deps);
    }
}
