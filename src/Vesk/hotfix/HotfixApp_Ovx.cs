using System.Runtime.CompilerServices;
using Engine;
using Engine.Hotfix;

namespace Vesk;

/// <summary>
/// The runtime that is used: a hot-fix domain (its own collectible load context) holding the
/// assembly, with the adaptors, redirections and delegate shapes registered on every load.
/// </summary>
public partial class HotfixApp_Ovx : HotfixApp
{
    public HotfixDomain? mApp;

    ~HotfixApp_Ovx() => mApp?.Unload();

    public override void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes)
    {
        EngineConsole.LogWarning("Ovx: " + RuntimeHelpers.GetHashCode(this));
        Log.Info("Ovx 热更新模式" + (rPDBBytes != null ? " 附加调试信息" : " 没有调试信息"));
        DropDomain();
        var domain = new HotfixDomain();
        try
        {
            using var ms = new MemoryStream(rDLLBytes ?? Array.Empty<byte>(), writable: false);
            domain.LoadAssembly(ms);
        }
        catch (BadImageFormatException e)
        {
            // A broken or wrongly coded image leaves the runtime without a domain, like a missing asset.
            domain.Unload();
            Log.Error("hot-fix assembly could not be loaded: " + e.Message);
            return;
        }
        mApp = domain;
        RegisterCrossBindingAdaptor();
        RegisterMxrMethodRedirection();
        RegisterDelegates();
    }

    public override void InitApp(string rDLLPath, string? rPDBPath)
    {
        var dll = File.Exists(rDLLPath) ? File.ReadAllBytes(rDLLPath) : null;
        var pdb = !string.IsNullOrEmpty(rPDBPath) && File.Exists(rPDBPath) ? File.ReadAllBytes(rPDBPath) : null;
        if (dll == null) throw new FileNotFoundException("hot-fix assembly file not found", rDLLPath);
        InitApp(dll, pdb);
        Log.InfoFormat("{0} M", GC.GetTotalMemory(false) / 1048576);
    }

    /// <summary>Lets the domain go; it is collected once none of its objects are held.</summary>
    public void DropDomain()
    {
        mApp?.Unload();
        mApp = null;
    }

    public override HotfixObject? Instantiate(string rTypeName, object?[]? rArgs)
    {
        if (mApp == null) return null;
        return new HotfixObject(this, rTypeName) { Object = mApp.Instantiate(rTypeName, rArgs) };
    }

    public override T? Instantiate<T>(string rTypeName, object?[]? rArgs) where T : default =>
        mApp == null ? default : mApp.Instantiate<T>(rTypeName, rArgs);

    public override object? Invoke(HotfixObject rHotfixObj, string rMethodName, object?[]? rArgs)
    {
        if (mApp == null || rHotfixObj == null) return null;
        return mApp.Invoke(rHotfixObj.TypeName, rMethodName, rHotfixObj.Object, rArgs);
    }

    public override object? InvokeParent(HotfixObject rHotfixObj, string rParentType, string rMethodName, object?[]? rArgs)
    {
        if (mApp == null || rHotfixObj == null) return null;
        // The parent may be a hot-fix class or the native class it derives.
        var parent = mApp.GetType(rParentType) ?? NativeType(rParentType)
            ?? throw new TypeLoadException($"parent type not found: {rParentType}");
        return mApp.Invoke(parent, rMethodName, rHotfixObj.Object, rArgs);
    }

    public override object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs) =>
        mApp?.Invoke(rTypeName, rMethodName, null, rArgs);

    public override Type[]? GetTypes() => mApp?.LoadedTypes.Values.ToArray();

    public void RegisterValueTypeBinder() { }

    private static Type? NativeType(string fullName)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsCollectible) continue;
            var t = a.GetType(fullName, throwOnError: false);
            if (t != null) return t;
        }
        return null;
    }
}
