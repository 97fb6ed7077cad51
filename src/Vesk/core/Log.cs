using System.Globalization;
using System.Text;
using Engine;
using Vesk;

/// <summary>
/// The system's logging front: developer channels and levels, each line with a header of channel
/// name and time of day, to the engine console (colour markup off mobile) and, after
/// <see cref="Init"/>, to the day's log file under the data folder.
/// </summary>
public static class Log
{
    public delegate void Logger(params object?[] msg);
    public delegate void LoggerFormat(string format, params object?[] args);

    public static Logger Info = parts => WriteLine("INFO", Routine.Plain, parts);
    public static LoggerFormat InfoFormat = (format, args) => WriteFormatted("INFO", Routine.Plain, format, args);
    public static Logger LOM = parts => WriteLine("LOM", Routine.Plain, parts);
    public static Logger QD = parts => WriteLine("QD", Routine.Plain, parts);
    public static Logger PUF = parts => WriteLine("PUF", Routine.Plain, parts);
    public static Logger DEK = parts => WriteLine("DEK", Routine.Plain, parts);
    public static Logger TAY = parts => WriteLine("TAY", Routine.Plain, parts);
    public static Logger GN = parts => WriteLine("GN", Routine.Plain, parts);
    public static Logger JEP = parts => WriteLine("JEP", Routine.Plain, parts);
    public static Logger Error = parts => WriteLine("ERROR", Routine.Error, parts);
    public static Logger Exception = parts => WriteLine("Exception", Routine.Exception, parts);
    // The formatting variants of errors and warnings keep their own level (they used to write INFO lines).
    public static LoggerFormat ErrorFormat = (format, args) => WriteFormatted("ERROR", Routine.Error, format, args);
    public static Logger Warn = parts => WriteLine("WARN", Routine.Warning, parts);
    public static LoggerFormat WarnFormat = (format, args) => WriteFormatted("WARN", Routine.Warning, format, args);

    public static readonly Dictionary<string, string> m_s_logColors = new()
    {
        ["QD"] = "210,6,255",
        ["LOM"] = "255,238,6",
        ["PUF"] = "86,156,214",
        ["DEK"] = "255,0,114",
        ["TAY"] = "71,0,255",
        ["GN"] = "0,235,255",
        ["JEP"] = "30, 144, 255",
        ["INFO"] = "0, 0, 0",
        ["ERROR"] = "240, 25, 25",
        ["WARN"] = "175, 96, 26",
    };

    public static bool m_s_open_error;
    public static bool m_s_open_warn;
    public static FileStream? m_FileStream;
    public static StreamWriter? m_StreamWriter;
    public static string m_strTag = "   ";

    private static readonly StringBuilder s_builder = new(256);
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, (byte r, byte g, byte b)> s_rgb = new();

    /// <summary>Local clock of the headers and the file date; tests set a fixed one.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    private enum Routine { Plain, Error, Warning, Exception }

    /// <summary>Opens (appending) the day's file "logs/ZUV-yyyy-MM-dd.log" under the data folder.</summary>
    public static void Init(bool openWarn, bool openError)
    {
        m_s_open_warn = openWarn;
        m_s_open_error = openError;
        var folder = PathHelper.DataPath + "logs";
        Directory.CreateDirectory(folder);
        var path = PathHelper.DataPath + string.Format(CultureInfo.InvariantCulture, "logs/ZUV-{0}.log",
            Now().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        lock (s_lock)
        {
            CloseFile();
            // A later start on the same day adds to the lines already there.
            m_FileStream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            m_FileStream.Seek(0, SeekOrigin.End);
            m_StreamWriter = new StreamWriter(m_FileStream, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false };
        }
        EngineConsole.Log(Path.GetFullPath(path));
    }

    /// <summary>Closes the day's file; later lines go to the console only.</summary>
    internal static void CloseFile()
    {
        lock (s_lock)
        {
            try { m_StreamWriter?.Dispose(); } catch (IOException) { }
            try { m_FileStream?.Dispose(); } catch (IOException) { }
            m_StreamWriter = null;
            m_FileStream = null;
        }
    }

    /// <summary>Most characters of outside text (an event's argument, a name from content) that one line carries.</summary>
    public const int OutsideTextLimit = 256;

    /// <summary>
    /// Outside text as a line may carry it: cut to <see cref="OutsideTextLimit"/> characters, with
    /// how much was left out, so a huge name cannot make a huge line.
    /// </summary>
    public static string Cut(string? text)
    {
        if (text == null) return "";
        if (text.Length <= OutsideTextLimit) return text;
        int n = OutsideTextLimit;
        if (char.IsHighSurrogate(text[n - 1])) n--;
        return string.Concat(text.AsSpan(0, n), "…(", (text.Length - n).ToString(CultureInfo.InvariantCulture), " more characters)");
    }

    /// <summary>The parts joined by three spaces, to the console only, without header.</summary>
    public static void Print(params object?[] msg) => EngineConsole.Log(Join(msg));

    public static bool IsFileInUse(string fileName)
    {
        try
        {
            using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch
        {
            return true;
        }
    }

    /// <summary>"[NAME hh:mm:ss.fff]".</summary>
    public static string GetLogInfo(string name) =>
        string.Format(CultureInfo.InvariantCulture, "[{0} {1}]", name, Now().ToString("hh:mm:ss.fff", CultureInfo.InvariantCulture));

    private static string Join(object?[] parts)
    {
        if (parts == null || parts.Length == 0) return "";
        if (parts.Length == 1) return Text(parts[0]);
        var sb = new StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append(m_strTag);
            sb.Append(Text(parts[i]));
        }
        return sb.ToString();
    }

    private static string Text(object? o) => o switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };

    private static void WriteFormatted(string name, Routine routine, string format, object?[] args)
    {
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, format ?? "", args ?? Array.Empty<object>()); }
        catch (FormatException) { text = format ?? ""; }
        WriteLine(name, routine, new object[] { text });
    }

    private static void WriteLine(string name, Routine routine, object?[] parts)
    {
        string? console = null;
        var level = ConsoleLevel.Info;
        var mobile = Application.IsMobilePlatform;
        lock (s_lock)
        {
            var header = GetLogInfo(name);
            var b = s_builder;
            b.Clear();
            if (parts != null && parts.Length == 1) b.Append(Text(parts[0]));
            else if (parts != null)
                for (int i = 0; i < parts.Length; i++)
                {
                    if (i > 0) b.Append(m_strTag);
                    b.Append(Text(parts[i]));
                }
            var message = b.ToString();

            if (routine != Routine.Exception)
            {
                b.Clear();
                if (mobile) b.Append(header).Append(' ').Append(message);
                else
                {
                    var (r, g, bl) = Rgb(name);
                    var colour = $"<color=#{r:X2}{g:X2}{bl:X2}>";
                    switch (routine)
                    {
                        case Routine.Plain: b.Append(colour).Append(header).Append("</color> ").Append(message).Append('\n'); break;
                        case Routine.Error: b.Append("<b>").Append(colour).Append(header).Append("</color> ").Append(message).Append("</b>\n"); break;
                        default: b.Append("<i>").Append(colour).Append(header).Append("</color> ").Append(message).Append("\n</i>"); break;
                    }
                }
                console = b.ToString();
                level = routine switch
                {
                    Routine.Warning => ConsoleLevel.Warning,
                    Routine.Error when !mobile => ConsoleLevel.Warning,
                    _ => ConsoleLevel.Info,
                };
            }

            if (m_StreamWriter != null)
            {
                try
                {
                    m_StreamWriter.Write(header);
                    m_StreamWriter.Write(routine == Routine.Plain ? " : " : " ");
                    m_StreamWriter.Write(message);
                    m_StreamWriter.Write('\n');
                    m_StreamWriter.Flush();
                }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
            }
        }
        if (console != null) EngineConsole.Write(level, console);
    }

    private static (byte, byte, byte) Rgb(string name)
    {
        if (s_rgb.TryGetValue(name, out var c)) return c;
        c = (0, 0, 0);
        if (m_s_logColors.TryGetValue(name, out var text))
        {
            var p = text.Split(',');
            if (p.Length >= 3)
                c = (Component(p[0]), Component(p[1]), Component(p[2]));
        }
        s_rgb[name] = c;
        return c;
    }

    // Each piece is read as 0-255, scaled to 0-1 and back, then truncated.
    private static byte Component(string piece)
    {
        if (!float.TryParse(piece.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return 0;
        var unit = Math.Clamp(v / 255f, 0f, 1f);
        return (byte)(int)(unit * 255f + 1e-3f);
    }
}

namespace Vesk
{
    public enum LogLevel { Debug = 0, Info = 1, Warnning = 2, Error = 3 }

    /// <summary>An output of <see cref="Logger"/>.</summary>
    public class LogTarget
    {
        public virtual void WriteLog(LogLevel level, string msg) { }

        public static string LevelToString(LogLevel level) => (int)level switch
        {
            0 => " [Debug] ",
            1 => " [Info] ",
            2 => " [Warn] ",
            3 => " [Error] ",
            _ => " [Unknown] ",
        };
    }

    public class DebuggerTarget : LogTarget
    {
        public override void WriteLog(LogLevel level, string msg) { }
    }
}

/// <summary>
/// The data-table layer's small logger: lines go to the added targets, in order. It lives in the
/// global namespace beside <see cref="Log"/>; <c>Vesk.Logger</c> is the base of the asset records.
/// </summary>
public class Logger
{
    public List<LogTarget> _targets = new();

    public void AddTarget(LogTarget target) { if (target != null) _targets.Add(target); }
    public void ClearTargets() => _targets.Clear();

    public void WriteLine(LogLevel level, string msg)
    {
        foreach (var t in _targets) t.WriteLog(level, msg);
    }

    public void DebugLine(string format, params object[] args) => WriteLine(LogLevel.Debug, Format(format, args));
    public void InfoLine(string format, params object[] args) => WriteLine(LogLevel.Info, Format(format, args));
    public void WarningLine(string format, params object[] args) => WriteLine(LogLevel.Warnning, Format(format, args));
    public void ErrorLine(string format, params object[] args) => WriteLine(LogLevel.Error, Format(format, args));

    private static string Format(string format, object[] args) =>
        args == null || args.Length == 0 ? format ?? "" : string.Format(CultureInfo.InvariantCulture, format ?? "", args);
}

/// <summary>
/// Members that are kept for their callers but do nothing: the first call of each says so once,
/// so code that relies on one is found instead of taking the silence for success.
/// </summary>
internal static class InertMembers
{
    private static readonly HashSet<string> s_reported = new();

    public static void Used(string member)
    {
        lock (s_reported)
            if (!s_reported.Add(member)) return;
        Log.Warn(member + " has no effect in this system; it is kept for its callers");
    }

    internal static void ResetForTests() { lock (s_reported) s_reported.Clear(); }
}
