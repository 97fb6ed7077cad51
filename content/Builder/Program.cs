namespace Builder;

public static class Program
{
    public static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content");
        ContentBuilder.BuildAll(output);
        Console.WriteLine($"content written to {output}");
        return 0;
    }
}
