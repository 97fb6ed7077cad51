namespace Vesk.Tests.core;

public class FileCoperTests : CoreTest
{
    private (FileHelper.FileCoper op, Error? error, int calls) Run(string src, string dest, int state, bool move = true, string ignore = "meta.json")
    {
        _ = Runloop.Instance;
        Error? error = null;
        int calls = 0;
        var op = FileHelper.FileCoper.Create(src, dest, state);
        op.SetCanMove(move);
        op.Start(ignore, (o, e) => { calls++; error = e; }, null);
        Assert.True(WorkerRunner.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, calls); // only the run loop delivers the finish
        Frames();
        return (op, error, calls);
    }

    private string P(string name) => Path.Combine(DataDir, name).Replace('\\', '/');

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Move_or_copy_replaces_the_destination_and_finishes_without_error(bool move)
    {
        var src = Write(P("src.bin"), "new");
        var dest = Write(P("out/deeper/dest.bin"), "old and longer");
        var (_, error, calls) = Run(src, dest, 0, move);
        Assert.Equal(1, calls);
        Assert.Null(error);
        Assert.Equal("new", File.ReadAllText(dest));
        Assert.Equal(!move, File.Exists(src));
    }

    [Fact]
    public void Move_creates_the_destination_folder()
    {
        var src = Write(P("a.bin"), "a");
        var (_, error, _) = Run(src, P("made/here/a.bin"), 0);
        Assert.Null(error);
        Assert.True(File.Exists(P("made/here/a.bin")));
    }

    [Fact]
    public void Missing_source_reports_an_error_and_keeps_the_destination()
    {
        var dest = Write(P("dest.bin"), "keep");
        var (op, error, calls) = Run(P("missing.bin"), dest, 0);
        Assert.Equal(1, calls);
        Assert.Equal(-1, error!.Code);
        Assert.Equal(P("missing.bin") + " is not exist!", error.Description);
        Assert.Same(error, op.Error);
        Assert.Equal("keep", File.ReadAllText(dest));
    }

    [Fact]
    public void State_minus_one_deletes_the_destination_and_succeeds_without_source()
    {
        var dest = Write(P("dest.bin"));
        var (_, error, calls) = Run(P("missing.bin"), dest, -1);
        Assert.Equal(1, calls);
        Assert.Null(error);
        Assert.False(File.Exists(dest));
    }

    [Fact]
    public void Ignored_name_is_left_alone_and_still_finishes_without_error()
    {
        var src = Write(P("up/meta.json"), "m");
        var dest = Write(P("meta.json"), "installed");
        var (_, error, calls) = Run(src, dest, 0);
        Assert.Equal(1, calls);
        Assert.Null(error);
        Assert.True(File.Exists(src));
        Assert.Equal("installed", File.ReadAllText(dest));
    }

    [Fact]
    public void A_failed_move_is_reported_as_an_error()
    {
        var src = Write(P("src.bin"));
        Directory.CreateDirectory(P("blocker/dest.bin")); // a folder where the file should go
        var (_, error, _) = Run(src, P("blocker/dest.bin"), 0);
        Assert.NotNull(error);
        Assert.Equal(-1, error!.Code);
        Assert.True(File.Exists(src));
        Assert.Contains(Console, c => c.text.Contains("MoveFileError: "));
    }

    [Fact]
    public void Finish_event_reaches_the_progress_and_finish_callbacks_by_kind()
    {
        var op = FileHelper.FileCoper.Create("a", "b", 0);
        var seen = new List<string>();
        op.OnHandleFileProgressCallback = (o, cur, total) => seen.Add($"progress {cur}/{total}");
        op.OnHandleFileFinishCallback = (o, e) => seen.Add("finish " + (e?.Code ?? 0));
        new FileHelper.FileCoperEvent { HandleFile = op, EventType = 1, CurCount = 2, TotalCount = 5 }.Operate();
        new FileHelper.FileCoperEvent { HandleFile = op, EventType = 2, Error = new Error { Code = -1 } }.Operate();
        Assert.Equal(new[] { "progress 2/5", "finish -1" }, seen);
    }
}
