using System.Text;

namespace Vesk;

/// <summary>
/// Pooled string builder for composing SQL from fragments: builders are recycled when the
/// enclosing <see cref="Block"/> ends, so composing a query allocates only the final text.
/// Numbers and truth values are written without culture: ints in decimal, bools as "True" or
/// "False", floats with three decimals truncated.
/// </summary>
#pragma warning disable CS8981 // the class keeps its lower-case name
public sealed class zstring
#pragma warning restore CS8981
{
    public const int DecimalAccuracy = 3;
    public const char Filler = 'X';
    internal const int BlockCapacity = 32, CacheCapacity = 128, StackCapacity = 48, InternCapacity = 256, OpenBlocks = 5, ShallowCopies = 100;

    [ThreadStatic] private static Stack<StringBuilder>? t_free;
    [ThreadStatic] private static List<StringBuilder>? t_open;

    private readonly StringBuilder _sb;

    private zstring(StringBuilder sb) => _sb = sb;

    /// <summary>A scope whose temporary builders return to the pool when it is disposed.</summary>
    public static zstring_block Block()
    {
        t_open ??= new List<StringBuilder>(StackCapacity);
        return new zstring_block(t_open.Count);
    }

    /// <summary>A temporary builder, valid until the enclosing block ends.</summary>
    public static zstring Get()
    {
        t_free ??= new Stack<StringBuilder>(BlockCapacity);
        t_open ??= new List<StringBuilder>(StackCapacity);
        var sb = t_free.Count > 0 ? t_free.Pop() : new StringBuilder(CacheCapacity);
        t_open.Add(sb);
        return new zstring(sb);
    }

    internal static void Release(int mark)
    {
        var open = t_open;
        if (open == null) return;
        for (int i = open.Count - 1; i >= mark; i--)
        {
            var sb = open[i];
            sb.Clear();
            if (sb.Capacity <= 4096) (t_free ??= new()).Push(sb);
            open.RemoveAt(i);
        }
    }

    public zstring Append(string s) { _sb.Append(s); return this; }
    public zstring Append(char c) { _sb.Append(c); return this; }
    public zstring Append(int v) { _sb.Append(v); return this; }
    public zstring Append(long v) { _sb.Append(v); return this; }
    public zstring Append(bool v) { _sb.Append(v ? "True" : "False"); return this; }

    public zstring Append(float v)
    {
        if (float.IsNaN(v) || float.IsInfinity(v)) { _sb.Append(v.ToString(System.Globalization.CultureInfo.InvariantCulture)); return this; }
        double d = v;
        if (d < 0) { _sb.Append('-'); d = -d; }
        double whole = Math.Floor(d);
        int frac = (int)((d - whole) * 1000);
        _sb.Append((long)whole).Append('.');
        if (frac < 100) _sb.Append('0');
        if (frac < 10) _sb.Append('0');
        _sb.Append(frac);
        return this;
    }

    /// <summary>Appends a query fragment: strings unchanged, numbers and truth values converted.</summary>
    public zstring AppendFragment(object o)
    {
        switch (o)
        {
            case null: break;
            case string s: _sb.Append(s); break;
            case int i: Append(i); break;
            case long l: Append(l); break;
            case bool b: Append(b); break;
            case float f: Append(f); break;
            case IFormattable fm: _sb.Append(fm.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: _sb.Append(o); break;
        }
        return this;
    }

    public int Length => _sb.Length;

    /// <summary>The text as a permanent string.</summary>
    public string Intern() => _sb.ToString();

    public override string ToString() => _sb.ToString();

    public static string Convert(float v)
    {
        using (Block()) return Get().Append(v).Intern();
    }
}

public readonly struct zstring_block : IDisposable
{
    private readonly int _mark;
    internal zstring_block(int mark) => _mark = mark;
    public void Dispose() => zstring.Release(_mark);
}
