/*
 * Checks the text Log sends to the day's file and to the console, along with the separate
 * target-based Logger and the members that only warn. The clock is frozen for each test, so
 * headers and the file name can be compared as exact text. Tests of the file follow one order:
 * Init opens it, lines are written, and FileLines closes it before reading. OwnConsole holds the
 * captured console output and is cleared where Init's own line would get in the way.
 */
using Engine;

namespace Vesk.Tests.core;

public class LogTests : CoreTest
{
    /// <summary>
    /// The afternoon hour shows that headers use a 12-hour clock: 15:04 is printed as 03:04. The
    /// date supplies the file name.
    /// </summary>
    private static readonly DateTime At = new(2026, 12, 26, 15, 4, 5, 678);

    /// <summary>
    /// xUnit builds a new instance for each test, so the clock is set again before every one.
    /// </summary>
    public LogTests() => Log.Now = () => At;

    private string LogFile => PathHelper.DataPath + "logs/ZUV-2026-12-26.log";
    /// <summary>
    /// Closes the log first so that buffered lines are on disk and the file can be opened. Logging
    /// to the file afterwards needs another Init.
    /// </summary>
    private string[] FileLines() { Log.CloseFile(); return File.ReadAllLines(LogFile); }

    [Fact]
    public void Channel_line_has_header_and_parts_in_file_and_coloured_console()
    {
        Log.Init(true, true);
        Log.QD("a", "b");
        // Parts are joined with three spaces. The file form has a colon after the header, while
        // the console form has colour markup and a line break instead.
        Assert.Equal("[QD 03:04:05.678] : a   b", Assert.Single(FileLines()));
        Assert.Contains((ConsoleLevel.Info, "<color=#D206FF>[QD 03:04:05.678]</color> a   b\n"), OwnConsole);
    }

    /// <summary>
    /// The limit is inclusive: 256 characters pass unchanged, while 257 keep 256 and end in "…(1
    /// more characters)".
    /// </summary>
    [Theory]
    [InlineData(256, 256)]
    [InlineData(257, 256)]
    [InlineData(10_000_000, 256)]
    public void Outside_text_is_cut_to_its_limit_and_says_how_much_was_left_out(int length, int kept)
    {
        var cut = Log.Cut(new string('x', length));
        // Counts only the leading run of x, so the appended note is not taken for kept text.
        Assert.Equal(kept, cut.TakeWhile(c => c == 'x').Count());
        if (length > kept) Assert.EndsWith($"…({length - kept} more characters)", cut);
        else Assert.Equal(length, cut.Length);
    }

    [Fact]
    public void A_huge_item_name_in_level_three_makes_a_short_line_in_the_day_log()
    {
        Log.Init(true, true);
        var level = new SceneObject("level").AddComponent<StepLevel003>();
        level.objManager = level.SceneObject.AddComponent<ObjManager003>();
        // Lets the new components run a frame before the level is used.
        Frames(1);
        level.StartParticle();
        // Sends the name the way a click would, as an event, so the whole path from subscriber to
        // log file is covered rather than Cut alone.
        CrossCtxEvtManager.PubEvt(CrossConst.ITEM_CLICK, new string('x', 10_000_000));

        var lines = FileLines();
        // Proves that the click really was logged; without it the length check would also pass if
        // nothing had been written. The bound of 1024 leaves room for the header and other text
        // around 256 kept characters.
        Assert.Contains(lines, l => l.Contains("xxxx"));
        Assert.All(lines, l => Assert.True(l.Length < 1024, $"a line of {l.Length} characters"));
    }

    [Fact]
    public void Mobile_console_line_is_plain()
    {
        // On a phone the console line has neither colour tags nor a trailing line break. Init is
        // not called, as console output does not depend on it.
        UsePlatform(RuntimePlatform.Android);
        Log.QD("a", "b");
        Assert.Contains((ConsoleLevel.Info, "[QD 03:04:05.678] a   b"), OwnConsole);
    }

    /// <summary>
    /// Each row holds a call, its console level and text, and its file line. Errors go to the
    /// console as warnings, told apart by markup, and only INFO has a colon in the file. A null
    /// level means the call writes to the file alone.
    /// </summary>
    public static TheoryData<Action, ConsoleLevel?, string?, string> Levels => new()
    {
        { () => Log.Info("m"), ConsoleLevel.Info, "<color=#000000>[INFO 03:04:05.678]</color> m\n", "[INFO 03:04:05.678] : m" },
        { () => Log.InfoFormat("{0}-{1}", 1, 2.5), ConsoleLevel.Info, "<color=#000000>[INFO 03:04:05.678]</color> 1-2.5\n", "[INFO 03:04:05.678] : 1-2.5" },
        { () => Log.Error("m"), ConsoleLevel.Warning, "<b><color=#F01919>[ERROR 03:04:05.678]</color> m</b>\n", "[ERROR 03:04:05.678] m" },
        { () => Log.ErrorFormat("e{0}", 1), ConsoleLevel.Warning, "<b><color=#F01919>[ERROR 03:04:05.678]</color> e1</b>\n", "[ERROR 03:04:05.678] e1" },
        { () => Log.Warn("m"), ConsoleLevel.Warning, "<i><color=#AF601A>[WARN 03:04:05.678]</color> m\n</i>", "[WARN 03:04:05.678] m" },
        { () => Log.WarnFormat("w{0}", 1), ConsoleLevel.Warning, "<i><color=#AF601A>[WARN 03:04:05.678]</color> w1\n</i>", "[WARN 03:04:05.678] w1" },
        { () => Log.Exception("boom"), null, null, "[Exception 03:04:05.678] boom" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Levels_choose_console_level_markup_and_file_form(Action write, ConsoleLevel? level, string? console, string file)
    {
        Log.Init(true, true);
        // Init itself writes the log's path to the console, which would break the single-line
        // check below.
        OwnConsole.Clear();
        write();
        Assert.Equal(file, Assert.Single(FileLines()));
        if (level == null) Assert.Empty(OwnConsole);
        else Assert.Equal((level.Value, console!), Assert.Single(OwnConsole));
    }

    [Theory]
    [InlineData("LOM", "FFEE06")]
    [InlineData("PUF", "569CD6")]
    [InlineData("DEK", "FF0072")]
    [InlineData("TAY", "4700FF")]
    [InlineData("GN", "00EBFF")]
    [InlineData("JEP", "1E90FF")]
    public void Channels_use_their_colours(string channel, string hex)
    {
        // The channels are public static delegate fields, so the row's name can be looked up by
        // reflection. A renamed field fails here with a null reference.
        var field = (Log.Logger)typeof(Log).GetField(channel)!.GetValue(null)!;
        field("x");
        Assert.Equal($"<color=#{hex}>[{channel} 03:04:05.678]</color> x\n", Assert.Single(OwnConsole).text);
    }

    [Fact]
    public void Lines_before_init_reach_only_the_console_and_print_has_no_header()
    {
        Log.Info("early");
        Log.Print("a", 1);
        Assert.False(File.Exists(LogFile));
        // Print joins its parts like a channel does but adds no time, colour or line break.
        Assert.Equal("a   1", OwnConsole[^1].text);
    }

    [Fact]
    public void A_second_start_on_the_same_day_keeps_the_first_starts_lines()
    {
        Log.Init(true, true);
        Log.Info("first run");
        Log.CloseFile();
        // Init must append when the day's file exists; truncating it would lose "first run".
        Log.Init(true, true);
        Log.Info("second run");
        Assert.Equal(new[] { "[INFO 03:04:05.678] : first run", "[INFO 03:04:05.678] : second run" }, FileLines());
        Assert.Contains(OwnConsole, c => c.text == Path.GetFullPath(LogFile));
    }

    [Fact]
    public void Four_threads_logging_at_once_lose_no_line_and_never_mix_parts()
    {
        Log.Init(true, true);
        const int perThread = 500;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // Each line carries its thread and counter in separate parts, so parts mixed between
            // threads would produce a text that the search below cannot find.
            for (int i = 0; i < perThread; i++) Log.LOM("t" + t, i.ToString(), "end");
        })).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a deadlock in the logger into a failed test instead of a run that
        // hangs.
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        // Tests outside the world collection may log at the same time: count this test's channel only.
        var lines = FileLines().Where(l => l.StartsWith("[LOM ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4 * perThread, lines.Length);
        for (int t = 0; t < 4; t++)
            for (int i = 0; i < perThread; i++)
                Assert.Contains($"[LOM 03:04:05.678] : t{t}   {i}   end", lines);
    }

    [Fact]
    public void File_in_use_is_reported_and_a_free_file_is_not()
    {
        var path = Write(Path.Combine(DataDir, "f.txt"));
        Assert.False(Log.IsFileInUse(path));
        // FileShare.None refuses any second handle, so the probe's own attempt to open the file
        // fails while this one is held.
        using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None))
            Assert.True(Log.IsFileInUse(path));
        // A missing file also counts as in use, because it cannot be opened either. Callers can't
        // tell the two cases apart.
        Assert.True(Log.IsFileInUse(Path.Combine(DataDir, "missing.txt")));
    }

    /// <summary>
    /// The value 7 lies outside the named levels and must fall back to a text rather than throw.
    /// </summary>
    [Theory]
    [InlineData(0, " [Debug] ")]
    [InlineData(2, " [Warn] ")]
    [InlineData(7, " [Unknown] ")]
    public void Level_texts(int level, string text) => Assert.Equal(text, LogTarget.LevelToString((LogLevel)level));

    /// <summary>
    /// Stands in for a real target and keeps each line with its level text in front, so the level
    /// passed on is checked too.
    /// </summary>
    private sealed class Collect : LogTarget
    {
        public readonly List<string> Lines = new();
        public override void WriteLog(LogLevel level, string msg) => Lines.Add(LevelToString(level) + msg);
    }

    [Fact]
    public void Logger_writes_formatted_lines_to_every_target_in_order()
    {
        // The global:: prefix is needed: inside this namespace the plain name would find
        // Vesk.Logger first.
        var logger = new global::Logger();
        var a = new Collect();
        var b = new Collect();
        logger.AddTarget(a);
        logger.AddTarget(b);
        logger.WarningLine("x{0}", 1);
        logger.ClearTargets();
        // With no targets left the call must do nothing, and neither list may grow.
        logger.ErrorLine("dropped");
        Assert.Equal(new[] { " [Warn] x1" }, a.Lines);
        Assert.Equal(a.Lines, b.Lines);
    }

    /// <summary>
    /// Pairs each member that does nothing with the name its warning must contain. Where a member
    /// returns something, the call also asserts the empty result, on both uses.
    /// </summary>
    public static TheoryData<string, Action> InertCalls => new()
    {
        { "ZipUtil.Unzip", () => ZipUtil.Unzip("a.zip", "out") },
        { "ZipUtil.Zip", () => ZipUtil.Zip("a.zip", "f") },
        { "ZipUtil.ZipDirectoryContents", () => Assert.Null(ZipUtil.ZipDirectoryContents("a.zip", "d")) },
        { "Logger.I", () => Vesk.Logger.I("t", "m") },
        { "Logger.W", () => Vesk.Logger.W("t", "m") },
        { "Logger.E", () => Vesk.Logger.E("t", "m") },
        { "HttpDefaultRequest.NetWrokOpen", () => Assert.False(HttpDefaultRequest.NetWrokOpen()) },
    };

    [Theory]
    [MemberData(nameof(InertCalls))]
    public void A_member_without_effect_says_so_on_its_first_use_only(string member, Action call)
    {
        // First use is remembered for the whole process, so an earlier test could already have
        // used up the warning.
        InertMembers.ResetForTests();
        call();
        call();
        Assert.Single(OwnConsole, c => c.level == ConsoleLevel.Warning && c.text.Contains(member + " has no effect"));
    }
}
