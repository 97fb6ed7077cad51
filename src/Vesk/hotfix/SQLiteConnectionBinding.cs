using Engine.Hotfix;

namespace Vesk;

/// <summary>The settings-database connection's generic ORM call, redirected to its non-generic form.</summary>
public static partial class SQLiteConnectionBinding
{
    public static void Register(HotfixDomain domain) => RegisterOrm(domain);

    static partial void RegisterOrm(HotfixDomain domain);
}
