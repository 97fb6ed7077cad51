using System.Runtime.CompilerServices;
using Engine;

namespace Vesk;

/// <summary>Base of a hot-fix runtime: loading from the bundle is shared; the rest is the runtime's own.</summary>
public partial class HotfixApp
{
    /// <summary>
    /// Loads the text asset <paramref name="rHotfixModuleName"/> of bundle <paramref name="rABPath"/>,
    /// deciphers it and starts the runtime on it (never with symbols).
    /// </summary>
    public virtual void Load(string rABPath, string rHotfixModuleName)
    {
        byte[]? bytes = null;
        string held = "";
        LoadAssetBytes(rABPath, rHotfixModuleName, ref bytes, ref held);
        if (bytes == null)
        {
            EngineConsole.LogError("Load DLL error" + held);
            return;
        }
        var dll = FileHelper.FileDecode(bytes);
        EngineConsole.LogWarning("====>>>DLLHashCode: " + RuntimeHelpers.GetHashCode(dll));
        InitApp(dll, null);
    }

    /// <summary>Releases the held asset once.</summary>
    public virtual void Dispose() => ReleaseAsset();

    /// <summary>Takes the asset handle; sets the bytes, or leaves them null and describes what was held.</summary>
    partial void LoadAssetBytes(string bundle, string assetName, ref byte[]? bytes, ref string held);
    partial void ReleaseAsset();

    public virtual void InitApp(string rDLLPath, string? rPDBPath) { }
    public virtual void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes) { }
    public virtual HotfixObject? Instantiate(string rTypeName, object?[]? rArgs) => null;
    public virtual T? Instantiate<T>(string rTypeName, object?[]? rArgs) => default;
    public virtual object? Invoke(HotfixObject rHotfixObj, string rMethodName, object?[]? rArgs) => null;
    public virtual object? InvokeParent(HotfixObject rHotfixObj, string rParentType, string rMethodName, object?[]? rArgs) => null;
    public virtual object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs) => null;
    public virtual Type[]? GetTypes() => null;
}

/// <summary>Handle of one hot-fix object and the runtime that made it.</summary>
public class HotfixObject
{
    public string TypeName;
    public HotfixApp App;
    public object? Object;

    public HotfixObject(HotfixApp rApp, string rTypeName)
    {
        App = rApp;
        TypeName = rTypeName;
    }

    public object? Invoke(string rMethodName, object?[]? rArgs = null) =>
        App == null || Object == null ? null : App.Invoke(this, rMethodName, rArgs);

    public object? InvokeParent(string rParentType, string rMethodName, object?[]? rArgs = null) =>
        App == null || Object == null ? null : App.InvokeParent(this, rParentType, rMethodName, rArgs);

    public object? InvokeStatic(string rMethodName, object?[]? rArgs = null) =>
        App?.InvokeStatic(TypeName, rMethodName, rArgs);
}
