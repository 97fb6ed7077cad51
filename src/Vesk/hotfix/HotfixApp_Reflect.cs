using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Vesk.Hotfix.Core;

namespace Vesk;

/// <summary>
/// A runtime that loads the assembly natively and calls it by reflection. Complete, but never
/// selected: the assembly it loads cannot be dropped again.
/// </summary>
public class HotfixApp_Reflect : HotfixApp
{
    public Assembly? mApp;

    public override void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes)
    {
        EngineConsole.LogWarning("Reflect: " + RuntimeHelpers.GetHashCode(this));
        Log.Info("Reflect 热更新模式" + (rPDBBytes != null ? " 附加调试信息" : " 没有调试信息"));
        mApp = rPDBBytes != null ? Assembly.Load(rDLLBytes, rPDBBytes) : Assembly.Load(rDLLBytes);
    }

    public override void InitApp(string rDLLPath, string? rPDBPath)
    {
        EngineConsole.LogWarning("Reflect1: " + RuntimeHelpers.GetHashCode(this));
        mApp = Assembly.LoadFile(Path.GetFullPath(rDLLPath));
    }

    // callers have checked that an assembly is loaded
    private Type Resolve(string typeName) =>
        mApp!.GetType(typeName, throwOnError: false) ?? throw new TypeLoadException($"hot-fix type not found: {typeName}");

    public override HotfixObject? Instantiate(string rTypeName, object?[]? rArgs)
    {
        if (mApp == null) return null;
        return new HotfixObject(this, rTypeName) { Object = Create(Resolve(rTypeName), rArgs) };
    }

    public override T? Instantiate<T>(string rTypeName, object?[]? rArgs) where T : default =>
        mApp == null ? default : (T?)Create(Resolve(rTypeName), rArgs);

    private static object? Create(Type t, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var types = args.Select(a => a?.GetType() ?? typeof(object)).ToArray();
        var ctor = t.GetConstructor(ReflectionHelp.flags_all & ~(BindingFlags)0x3C00, null, types, null)
            ?? throw new MissingMethodException($"no constructor of {t.FullName} matches the arguments");
        try { return ctor.Invoke(args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public override object? Invoke(HotfixObject rHotfixObj, string rMethodName, object?[]? rArgs)
    {
        if (mApp == null || rHotfixObj == null) return null;
        return ReflectionHelp.MethodMember(rHotfixObj.Object, rMethodName, ReflectionHelp.flags_method_inst, rArgs);
    }

    public override object? InvokeParent(HotfixObject rHotfixObj, string rParentType, string rMethodName, object?[]? rArgs)
    {
        if (mApp == null || rHotfixObj?.Object == null) return null;
        var parent = mApp.GetType(rParentType, false) ?? Type.GetType(rParentType) ?? throw new TypeLoadException($"parent type not found: {rParentType}");
        return Engine.Hotfix.HotfixDomain.InvokeOn(parent, rMethodName, rHotfixObj.Object, rArgs);
    }

    public override object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs)
    {
        if (mApp == null) return null;
        try
        {
            return Resolve(rTypeName).InvokeMember(rMethodName, ReflectionHelp.flags_method | BindingFlags.Static, null, null, rArgs);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public override Type[]? GetTypes() => mApp?.GetTypes();
}
