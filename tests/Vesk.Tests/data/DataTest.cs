using Engine;
using Vesk.Tests.core;

namespace Vesk.Tests.data;

/// <summary>World test for the data statics: the settings database and the JSON source are closed afterwards.</summary>
public abstract class DataTest : CoreTest
{
    private readonly Func<string, string?> _loadText = DataSource.LoadText;

    protected IEnumerable<string> Lines(string containing) =>
        Console.Select(c => c.text).Where(t => t.Contains(containing, StringComparison.Ordinal)).ToList();

    public override void Dispose()
    {
        DataSqlite.Close();
        DataSqlite.s_path = "";
        DataJson.Close();
        DataSource.LoadText = _loadText;
        UniqueString.Clear();
        base.Dispose();
    }
}
