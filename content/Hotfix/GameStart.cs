namespace Game;

/// <summary>Entry of the hot-fix assembly.</summary>
public static class GameStart
{
    public static void GameInit() { }
}
