using System.Reflection;
using Engine.Hotfix;

namespace Vesk;

/// <summary>The settings-database connection's generic ORM call, redirected to its non-generic form.</summary>
public static class SQLiteConnectionBinding
{
    public static void Register(HotfixDomain domain)
    {
        if (domain == null) return;
        var generic = typeof(SQLiteConnection).GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.IsGenericMethodDefinition && m.Name == "ORM" && m.GetGenericArguments().Length == 1)
            .FirstOrDefault(m => m.GetParameters().Length == 0 && m.ReturnType == typeof(SQLiteORM));
        if (generic == null) return;
        var nonGeneric = typeof(SQLiteConnection).GetMethod("ORM", new[] { typeof(Type) });
        if (nonGeneric == null) return;
        domain.RegisterMethodRedirection(generic, (_, method, instance, _) =>
        {
            var conn = (SQLiteConnection)instance!; // an instance method is called on a connection
            var arg = method is MethodInfo { IsGenericMethod: true } mi ? mi.GetGenericArguments()[0] : typeof(object);
            return nonGeneric.Invoke(conn, new object[] { arg });
        });
    }
}
