using System.Reflection;

namespace Vesk;

/// <summary>
/// Singleton of a plain class, created on first access through its parameterless constructor
/// (public or not). <see cref="Init"/> runs inside the construction, before the instance is stored.
/// </summary>
public class Singleton<T> where T : Singleton<T>
{
    protected static T? m_s_instance;

    protected Singleton() => Init();

    public static T Instance
    {
        get
        {
            if (m_s_instance == null) m_s_instance = Create();
            return m_s_instance;
        }
    }

    public virtual void Init() { }

    private static T Create()
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{typeof(T).FullName} has no parameterless constructor and cannot be created as a singleton");
        try
        {
            return (T)ctor.Invoke(null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
