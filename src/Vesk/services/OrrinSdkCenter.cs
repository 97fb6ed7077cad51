using Engine;

namespace Vesk;

/// <summary>The hub of the service layer: holds the analytics fan-out and the ad front and starts both, analytics first.</summary>
public sealed class OrrinSdkCenter : SingletonVellBehaviorNoDestroy<OrrinSdkCenter>
{
    public AnalysisManager? analysisMgr;
    public AdManager? adMgr;

    public override void Init()
    {
        if (analysisMgr != null) analysisMgr.Init();
        if (adMgr != null) adMgr.Init();
    }

    public static bool Alive() => Instance != null;
    public string GetCurLanguage() => "";
    public string GetCurCountry() => "";
    public void StartInitSdk(object data) { }
}

/// <summary>Editor-time switches of the analytics defines; inert at run time.</summary>
public sealed class DefineMng : Behaviour
{
    public void DisableAnalyzeMgrDefine() { }
    public void EnableAnalyzeMgrDefine() { }
}
