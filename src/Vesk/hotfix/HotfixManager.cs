using Engine.Hotfix;

namespace Vesk;

/// <summary>
/// Front of the hot-fix host: picks the runtime, loads the hot-fix assembly and lets native code
/// create its objects and call it by name. Every call answers null (or does nothing) while no
/// runtime is set, except <see cref="Reload"/>, which needs one.
/// </summary>
public class HotfixManager : Singleton<HotfixManager>
{
    /// <summary>Name of the debug-mode switch; nothing reads it.</summary>
    public const string IsHotfixDebugModeKey = "HofixManager_IsHofixDebugMode";

    public HotfixApp? mApp;

    static HotfixManager() => CoreStatics.OnWorldReset(() =>
    {
        if (m_s_instance == null) return;
        (m_s_instance.mApp as HotfixApp_Ovx)?.DropDomain();
        m_s_instance.mApp = null;
    });

    public void Initialize()
    {
        Log.InfoFormat("热更新模式切换 Toos/Ovxkit/Reflect OR Ovx: {0}", IsHotfixDebugMode());
        // A runtime that was there is not disposed: its asset stays held.
        mApp = new HotfixApp_Ovx();
    }

    public bool IsHotfixDebugMode() => false;

    public void Load(string rABPath, string rHotfixModuleName) => mApp?.Load(rABPath, rHotfixModuleName);

    public void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes) => mApp?.InitApp(rDLLBytes, rPDBBytes);

    public void InitApp(string rDLLPath, string? rPDBPath) => mApp?.InitApp(rDLLPath, rPDBPath);

    public HotfixObject? Instantiate(string rTypeName, object?[]? rArgs = null) => mApp?.Instantiate(rTypeName, rArgs);

    public T? Instantiate<T>(string rTypeName, object?[]? rArgs = null) => mApp == null ? default : mApp.Instantiate<T>(rTypeName, rArgs);

    public object? Invoke(HotfixObject rHotfixObj, string rMethodName, object?[]? rArgs = null) => mApp?.Invoke(rHotfixObj, rMethodName, rArgs);

    public object? InvokeParent(HotfixObject rHotfixObj, string rParentType, string rMethodName, object?[]? rArgs = null) =>
        mApp?.InvokeParent(rHotfixObj, rParentType, rMethodName, rArgs);

    public object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs = null) => mApp?.InvokeStatic(rTypeName, rMethodName, rArgs);

    public Type[]? GetTypes() => mApp?.GetTypes();

    public HotfixApp? GetApp() => mApp;

    /// <summary>Releases the asset and forgets the runtime; its domain is let go, so it is collected once nothing of it is held.</summary>
    public void Reload()
    {
        if (mApp == null) throw new InvalidOperationException("HotfixManager.Reload needs a started runtime");
        mApp.Dispose();
        (mApp as HotfixApp_Ovx)?.DropDomain();
        mApp = null;
    }
}
