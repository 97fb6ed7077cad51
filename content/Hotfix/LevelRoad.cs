using Engine;
using Vesk;

namespace Game;

/// <summary>
/// The game's road: start screen, the levels in order, the end screen. A level is a scene and a
/// flow driver class ("Game.Level1Flow" for "level1"); a level whose scene or driver is missing
/// ends the road there.
/// </summary>
public static class LevelRoad
{
    /// <summary>Scene name and flow-driver class of each level, in playing order.</summary>
    public static readonly (string Scene, string Flow)[] Levels =
    {
        ("level1", "Game.Level1Flow"),
        ("level2", "Game.Level2Flow"),
        ("level3", "Game.Level3Flow"),
    };

    /// <summary>Index in <see cref="Levels"/> of the level being played; -1 on the start and end screens.</summary>
    public static int Current { get; private set; } = -1;
    public static LevelFlow? Flow { get; private set; }
    public static LevelScreen? Screen { get; private set; }

    /// <summary>The start button: the first level.</summary>
    public static void StartFirst()
    {
        Screens.CloseStart();
        Enter(0);
    }

    /// <summary>The level-end window's Next: the level after the current one, or the end screen.</summary>
    public static void Next() => Enter(Current + 1);

    private static void Enter(int index)
    {
        Leave();
        var flow = index < Levels.Length && SceneManager.HasScene(Levels[index].Scene) ? MakeFlow(Levels[index].Flow) : null;
        if (flow == null)
        {
            Current = -1;
            Screens.OpenEnd();
            return;
        }
        Current = index;
        DemoAds.Level = index + 1;
        TarnlumeAnalysis.StartLevel((index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), DemoAds.SmallLevel);
        Flow = flow;
        Screen = LevelScreen.Open(flow);
        SceneManager.LoadScene(Levels[index].Scene);
        flow.Enter(Screen);
    }

    private static void Leave()
    {
        Flow?.Leave();
        Flow = null;
        Screen?.Close();
        Screen = null;
    }

    private static LevelFlow? MakeFlow(string className)
    {
        var type = typeof(LevelRoad).Assembly.GetType(className);
        return type == null ? null : Activator.CreateInstance(type) as LevelFlow;
    }

    /// <summary>The level told the screen it is over: the level-end window with its ads, whose Next goes on.</summary>
    public static void LevelFinished()
    {
        if (SceneObject.Find("UIRoot/HighLayer/" + Screens.SecondWindowName) != null) return;
        Screens.OpenLevelEnd(Next);
    }

    /// <summary>Back to the start screen (end screen's button).</summary>
    public static void Restart()
    {
        Leave();
        Current = -1;
        DemoAds.Level = 1;
        Screens.CloseEnd();
        Screens.OpenStart();
    }
}
