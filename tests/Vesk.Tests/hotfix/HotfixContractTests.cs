using System.Reflection;

namespace Vesk.Tests.hotfix;

/// <summary>
/// Compiled hot-fix code refers to native members by name: every member of the contract must exist,
/// public, with its kind, and be writable where the hot-fix side writes it.
/// </summary>
public sealed class HotfixContractTests
{
    // kind: m method, r readable field or property, rw writable field or property, new public constructor,
    // instance the singleton's Instance
    public static TheoryData<string, string, string> Contract()
    {
        var d = new TheoryData<string, string, string>();
        void Add(string type, string kind, params string[] members) { foreach (var m in members) d.Add(type, m, kind); }
        Add("VellIniter", "rw", "GAMEKEY");
        Add("GameCtxEvtManager", "m", "AddEvtListener", "RemoveEvtListener", "PubEvt");
        Add("CrossCtxEvtManager", "m", "PubEvt", "AddEvtListener", "AddNoArgEvtListener", "RemoveEvtListener", "RemoveNoArgEvtListener");
        Add("QoTimer", "m", "In");
        Add("Log", "rw", "Info", "Warn", "QD", "PUF", "LOM", "TAY");
        Add("Logger", "new", ""); Add("Logger", "m", "ErrorLine");
        Add("PathHelper", "r", "DataPath", "AppContentPath");
        Add("I18nHelper", "rw", "s_curLang");
        Add("PoolManager", "instance", ""); Add("PoolManager", "m", "SpawnObject");
        Add("GameUtil", "m", "RandomLevelNum", "IsMobile", "SendDataToServer", "GetLineCount", "Shuffle");
        Add("StringHelper", "m", "Camel", "Snake");
        Add("CoordinateHelper", "m", "WorldToUGUIPos");
        Add("AssetBundleManager", "m", "LoadResource", "LoadSprite");
        Add("Asset", "r", "asset");
        Add("AniWrapper", "m", "Play");
        Add("DataReader", "m", "ReadInt32", "ReadInt32Array", "ReadInt32Array2", "ReadInt64Array", "ReadFloatArray", "ReadStringArray", "ReadStringArray2");
        Add("DataSqlite", "rw", "DB");
        Add("SoundMgr", "instance", ""); Add("SoundMgr", "m", "TurnBgAudio", "SetSoundEffect", "PlayAudio");
        Add("UIRoot2d", "instance", ""); Add("UIRoot2d", "m", "GetLayerByIndex", "GenSortingOrderList", "RemoveSortingOrder", "SetOrder", "Reload");
        Add("UIRoot2d", "r", "Canvas"); Add("UIRoot2d", "rw", "uiCam");
        Add("CRendererOrder", "rw", "order", "isUI");
        Add("BehaviourBinder", "rw", "updateCallback", "fixedUpdateCallback", "lateUpdateCallback", "startCallback");
        Add("ViewBinder", "m", "Create", "SetSortingArg", "RunDefaultAni", "OnWinClose", "OnWinFocus");
        Add("ViewBinder", "rw", "openAniEndCallback", "onWinCloseCallback", "onWinFocusCallback", "onPrewarmCallback");
        Add("GameView", "m", "Start", "BindSingleUI", "FindUI"); Add("GameView", "rw", "vb", "data", "scenode");
        Add("ScenodeExtension", "m", "RemoveHotFixComponent", "RemoveHotFixViewComponent", "DestroyChildren");
        Add("UICurrencyCollect", "m", "PlayCurrencyFly", "Run"); Add("UICurrencyCollect", "rw", "startTarget", "collectTarget");
        Add("Alter", "m", "Bind", "Close");
        Add("QoGrey", "m", "SetGrey", "GetIsGrey");
        Add("QoImageCountDown", "m", "CountDown");
        Add("QoRawImgRefObj", "rw", "bindObj");
        Add("TextExtention", "m", "Fix");
        Add("HttpDefaultRequest", "new", ""); Add("HttpDefaultRequest", "m", "StartGet", "StartPostJson");
        Add("ResManifest", "new", ""); Add("ResManifest", "m", "Parse"); Add("ResManifest", "r", "AppVersionCode");
        Add("UpdateCenter", "instance", ""); Add("UpdateCenter", "m", "InitUpdateCheckData", "StartCheckUpdate", "DownloadMeta", "StartNextDownload");
        Add("UpdateDataEntity", "rw", "data", "error");
        Add("OrrinSdkCenter", "instance", ""); Add("OrrinSdkCenter", "rw", "analysisMgr", "adMgr");
        Add("ShakeMgr", "instance", ""); Add("ShakeMgr", "rw", "isShake");
        Add("DeviceInfo", "r", "UUID");
        Add("AdManager", "rw", "adSdk");
        Add("AdSdk", "rw", "startLv", "interstitialTime", "interstitialNum");
        Add("AnalysisManager", "m", "ToggleLevelRandom");
        Add("AnalysisMgr", "instance", ""); Add("AnalysisMgr", "m", "AddEvtListenerEvent", "SendDataToServer");
        Add("AnalyzeMgr", "m", "VersionUpdateProxy", "UpdateBaseMediator");
        Add("TarnlumeAnalysis", "m", "StartLevel", "LoginClick", "FinishLevel"); Add("TarnlumeAnalysis", "rw", "LevelId");
        Add("CoreDLLName", "r", "QO_CORE_DLL");
        return d;
    }

    private static readonly Type[] s_types = typeof(Log).Assembly.GetTypes();
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    [Theory]
    [MemberData(nameof(Contract))]
    public void Native_member_of_the_contract_exists_with_its_kind(string typeName, string member, string kind)
    {
        // two classes may share a short name (the data-table logger and the asset records' base): one must fit
        var candidates = s_types.Where(t => t.Name == typeName && t.IsPublic).ToArray();
        Assert.True(candidates.Length > 0, $"no public class {typeName}");
        Assert.True(candidates.Any(t => Fits(t, member, kind)), $"{typeName}: {kind} {member} missing");
    }

    private static bool Fits(Type type, string member, string kind)
    {
        switch (kind)
        {
            case "m": return type.GetMethods(Public).Any(m => m.Name == member);
            case "new": return type.GetConstructors().Length > 0;
            case "instance": return type.GetProperty("Instance", Public) != null || type.GetField("Instance", Public) != null;
        }
        var f = type.GetField(member, Public);
        var p = type.GetProperty(member, Public);
        if (f == null && p is not { GetMethod.IsPublic: true }) return false;
        return kind != "rw" || f is { IsInitOnly: false, IsLiteral: false } || p is { SetMethod.IsPublic: true };
    }

    [Fact]
    public void Core_library_name_is_qocore() =>
        Assert.Equal("qocore", s_types.Single(t => t.Name == "CoreDLLName").GetField("QO_CORE_DLL")!.GetValue(null));
}
