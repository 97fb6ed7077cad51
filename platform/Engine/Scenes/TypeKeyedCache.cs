using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A per-type cache that never keeps an unloadable (hot-fix) type alive: such types sit in a
/// weak table that lets go of them with their load context; the others in a plain dictionary.
/// </summary>
public sealed class TypeKeyedCache<TValue>
{
    private readonly ConcurrentDictionary<Type, TValue> _fixed = new();
    private readonly ConditionalWeakTable<Type, StrongBox<TValue>> _collectible = new();

    public TValue GetOrAdd(Type type, Func<Type, TValue> make)
    {
        if (!type.IsCollectible) return _fixed.GetOrAdd(type, make);
        if (_collectible.TryGetValue(type, out var box)) return box.Value!;
        return _collectible.GetValue(type, t => new StrongBox<TValue>(make(t))).Value!;
    }
}
