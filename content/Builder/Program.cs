namespace Builder;

public static class Program
{
    public static int Main(string[] args)
    {
        // "--release CONTENT OUT": the demo's second release of built content, for the update server
        if (args.Length == 3 && args[0] == "--release")
        {
            Update.ReleaseWriter.WriteDemoRelease(args[1], args[2]);
            Console.WriteLine($"release written to {args[2]}");
            return 0;
        }
        var output = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content");
        ContentBuilder.BuildAll(output);
        Console.WriteLine($"content written to {output}");
        return 0;
    }
}
