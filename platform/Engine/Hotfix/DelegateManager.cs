namespace Engine.Hotfix;

/// <summary>
/// Delegate shapes and converters of a domain. Compiled hot-fix code builds native delegate types
/// itself, so a shape only records that delegates of that signature may cross; a converter turns a
/// delegate of a registered shape into another native delegate type with the same signature.
/// </summary>
public sealed class DelegateManager
{
    private readonly List<DelegateShape> _shapes = new();
    private readonly Dictionary<Type, Func<Delegate, Delegate>> _converters = new();
    private readonly List<Type> _converterOrder = new();

    public IReadOnlyList<DelegateShape> Shapes => _shapes;
    public IReadOnlyList<Type> ConverterTargets => _converterOrder;

    /// <summary>A delegate without result taking <paramref name="parameters"/>.</summary>
    public void RegisterMethodDelegate(params Type[] parameters) => _shapes.Add(new DelegateShape(parameters, null));

    /// <summary>A delegate taking <paramref name="parametersThenResult"/> with its result last.</summary>
    public void RegisterFunctionDelegate(params Type[] parametersThenResult)
    {
        if (parametersThenResult.Length == 0) throw new ArgumentException("a function shape needs a result type");
        _shapes.Add(new DelegateShape(parametersThenResult[..^1], parametersThenResult[^1]));
    }

    public void RegisterMethodDelegate<T1>() => RegisterMethodDelegate(typeof(T1));
    public void RegisterMethodDelegate<T1, T2>() => RegisterMethodDelegate(typeof(T1), typeof(T2));
    public void RegisterFunctionDelegate<TResult>() => RegisterFunctionDelegate(typeof(TResult));
    public void RegisterFunctionDelegate<T1, TResult>() => RegisterFunctionDelegate(typeof(T1), typeof(TResult));
    public void RegisterFunctionDelegate<T1, T2, TResult>() => RegisterFunctionDelegate(typeof(T1), typeof(T2), typeof(TResult));

    public void RegisterDelegateConvertor<T>(Func<Delegate, Delegate> converter) where T : Delegate =>
        RegisterDelegateConvertor(typeof(T), converter);

    public void RegisterDelegateConvertor(Type target, Func<Delegate, Delegate> converter)
    {
        if (!typeof(Delegate).IsAssignableFrom(target)) throw new ArgumentException($"{target.FullName} is not a delegate type");
        if (!_converters.ContainsKey(target)) _converterOrder.Add(target);
        _converters[target] = converter;
    }

    public bool HasShape(Type[] parameters, Type? result) =>
        _shapes.Any(s => s.Result == result && s.Parameters.SequenceEqual(parameters));

    /// <summary>The delegate as <typeparamref name="T"/>: itself when it already is one, else through the converter.</summary>
    public T Convert<T>(Delegate source) where T : Delegate
    {
        if (source is T same) return same;
        if (!_converters.TryGetValue(typeof(T), out var convert))
            throw new InvalidCastException($"no delegate converter to {typeof(T).FullName} is registered");
        return (T)convert(source);
    }

    /// <summary>A converter that binds a new <paramref name="target"/> delegate to the source's Invoke.</summary>
    public static Func<Delegate, Delegate> Rebind(Type target) => source => Delegate.CreateDelegate(target, source, "Invoke");

    internal void Clear()
    {
        _shapes.Clear();
        _converters.Clear();
        _converterOrder.Clear();
    }
}

/// <summary>One registered delegate signature; <see cref="Result"/> null for a method shape.</summary>
public sealed record DelegateShape(Type[] Parameters, Type? Result)
{
    public bool IsFunction => Result != null;
}
