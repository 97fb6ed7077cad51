namespace GameHost;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.EnginePaths.Configure(args);
        return 0;
    }
}
