namespace Engine.Hotfix;

/// <summary>
/// Factory of native stand-ins for hot-fix objects. A hot-fix class that does not derive the
/// adapted native type is still usable as one: the domain asks the factory for an adaptor object
/// that derives (or implements) the native type and forwards its members to the hot-fix object by name.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The adapted native type; null when <see cref="BaseMxrTypes"/> is used instead.</summary>
    public abstract Type? BaseMxrType { get; }

    /// <summary>Several adapted interfaces at once.</summary>
    public virtual Type[]? BaseMxrTypes => null;

    /// <summary>The native adaptor class.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>A new adaptor for one hot-fix object.</summary>
    public abstract object CreateMxrInstance(HotfixDomain appdomain, object instance);
}

/// <summary>An adaptor object: the hot-fix object it stands for.</summary>
public interface ICrossBindingAdaptor
{
    object? ILInstance { get; }
}
