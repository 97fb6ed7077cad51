using System.ComponentModel;
using System.Globalization;
using System.Reflection;

namespace Vesk.Hotfix.Core;

/// <summary>Reflection routines of the reflection runtime.</summary>
public static class ReflectionHelp
{
    public const BindingFlags flags_common = (BindingFlags)0x3C04;
    public const BindingFlags flags_public = (BindingFlags)0x3C14;
    public const BindingFlags flags_nonpublic = (BindingFlags)0x3C24;
    public const BindingFlags flags_all = (BindingFlags)0x3C34;
    public const BindingFlags flags_method_inst = (BindingFlags)0x134;
    public const BindingFlags flags_method = (BindingFlags)0x130;

    public static readonly Type[] empty_types = Array.Empty<Type>();

    public static ConstructorInfo? GetConstructorInfo(BindingFlags flags, Type type, Type[] types) =>
        type.GetConstructor(flags, null, types, null);

    /// <summary>Creates <paramref name="type"/> with its parameterless constructor found with <paramref name="flags"/>.</summary>
    public static object? CreateInstance(Type type, BindingFlags flags) =>
        Unwrap(() => GetConstructorInfo(flags, type, empty_types)?.Invoke(null)
            ?? throw new MissingMethodException($"{type.FullName} has no parameterless constructor"));

    public static object? Construct(Type type) => CreateInstance(type, flags_all);

    public static object? Construct(Type type, Type[] types, params object[] param) =>
        Unwrap(() => GetConstructorInfo(flags_all, type, types)?.Invoke(param)
            ?? throw new MissingMethodException($"{type.FullName} has no constructor taking ({string.Join(", ", types.Select(t => t.Name))})"));

    /// <summary>Gets a field or property (or calls a member) with no arguments; null for a null object.</summary>
    public static object? GetAttrMember(object? obj, string memberName, BindingFlags flags) =>
        obj == null ? null : Unwrap(() => obj.GetType().InvokeMember(memberName, flags, null, obj, null, CultureInfo.InvariantCulture));

    public static void SetAttrMember(object? obj, string memberName, BindingFlags flags, params object?[]? param)
    {
        if (obj == null) return;
        Unwrap(() => obj.GetType().InvokeMember(memberName, flags, null, obj, param, CultureInfo.InvariantCulture));
    }

    public static object? MethodMember(object? obj, string memberName, BindingFlags flags, params object?[]? param) =>
        obj == null ? null : Unwrap(() => obj.GetType().InvokeMember(memberName, flags, null, obj, param, CultureInfo.InvariantCulture));

    /// <summary>The text converted to <paramref name="type"/> with the standard value conversion (invariant culture).</summary>
    public static object? TypeConvert(Type type, string text) =>
        TypeDescriptor.GetConverter(type).ConvertFromString(null, CultureInfo.InvariantCulture, text);

    private static object? Unwrap(Func<object?> call)
    {
        try { return call(); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
