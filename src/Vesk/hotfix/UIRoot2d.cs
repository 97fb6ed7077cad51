using Engine;
using Engine.UI;

namespace Vesk;

public enum UILayer { LowLayer = 0, MidLayer = 1, HighLayer = 2, HighestLayer = 3 }

/// <summary>
/// Persistent root of the 2D UI: the canvas with one container per layer, the sorting orders handed
/// out per layer, the start of the asset-bundle manager and the hot-fix host, and the reload after
/// a hot update.
/// </summary>
public partial class UIRoot2d : SingletonVellBehaviorNoDestroy<UIRoot2d>
{
    public const int M_LAYER_GAP = 1000;
    public const int M_GAP = 50;

    [Save] protected Canvas? m_canvas;
    protected Transform? m_trans;
    public Camera? uiCam;
    protected Dictionary<int, Transform> m_layers = new();
    protected int m_curSortingOrder;
    protected bool m_hasInit;
    protected Dictionary<UILayer, List<int>> m_sortingOrderDic = new();

    public Canvas? Canvas => m_canvas;
    public int CurSortingOrder => m_curSortingOrder;

    public void InitUIRoot()
    {
        Log.Info("InitUIRoot");
        m_trans = Transform;
        m_canvas = GetComponent<Canvas>();
        foreach (UILayer layer in Enum.GetValues<UILayer>())
        {
            var name = layer.ToString();
            var child = FindDirectChild(name);
            if (child != null)
            {
                m_layers[(int)layer] = child;
                continue;
            }
            Log.Error("Can not find layer transform " + name);
            EngineConsole.Log("error layer " + name);
        }
        InitABMgr();
        InitHotFix();
    }

    private Transform? FindDirectChild(string name)
    {
        foreach (var c in Transform.Children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    private void InitABMgr()
    {
        Log.Info("AssetBundleManager.Initialize");
        InitializeBundles();
    }

    partial void InitializeBundles();

    private static void InitHotFix()
    {
        Log.Info("Hotfix load");
        var host = HotfixManager.Instance;
        host.Initialize();
        host.Load("Patch", "Hotfix");
        host.InvokeStatic("Game.GameStart", "GameInit", Array.Empty<object>());
    }

    public Transform? GetLayerByIndex(int index)
    {
        if (m_layers.TryGetValue(index, out var t)) return t;
        Log.Error("Error layer index " + index);
        return null;
    }

    // ---- sorting orders ----

    public void GenSortingOrderList()
    {
        if (m_hasInit) return;
        foreach (UILayer v in Enum.GetValues<UILayer>())
            m_sortingOrderDic[v] = new List<int> { (int)v * M_LAYER_GAP - M_LAYER_GAP };
        m_hasInit = true;
    }

    public List<int> GetSortingOrderList(int layerPriority)
    {
        if (m_sortingOrderDic.TryGetValue((UILayer)layerPriority, out var list)) return list;
        Log.ErrorFormat("Could not find ui layer {0}", (UILayer)layerPriority);
        return new List<int> { layerPriority * M_LAYER_GAP - M_LAYER_GAP };
    }

    public int GenerateSortingOrder(int layerPriority, bool isMask)
    {
        var list = GetSortingOrderList(layerPriority);
        var last = list[^1];
        if (isMask) return last - 1;
        var order = last + M_GAP;
        list.Add(order);
        return order;
    }

    public void RemoveSortingOrder(int layerPriority, int sortingOrder)
    {
        if (m_sortingOrderDic.TryGetValue((UILayer)layerPriority, out var list)) list.Remove(sortingOrder);
    }

    /// <summary>Gives <paramref name="uiObj"/> the next order of the layer and applies it; the caller hands it to <see cref="ViewBinder.SetSortingArg"/>.</summary>
    public static int SetOrder(int layerPriority, SceneObject uiObj, bool isMask = false)
    {
        var root = Instance ?? throw new InvalidOperationException("no UIRoot2d in the scene");
        var order = root.GenerateSortingOrder(layerPriority, isMask);
        root.m_curSortingOrder = order;
        var cro = uiObj.GetComponent<CRendererOrder>() ?? uiObj.AddComponent<CRendererOrder>();
        cro.order = order;
        cro.Init();
        return order;
    }
}

/// <summary>Applies a sorting order to a UI window (its own canvas) or to the renderers under an object.</summary>
public class CRendererOrder : Behaviour
{
    public int order;
    public bool isUI = true;
    public bool isRaycast = true;

    public override void Start() => Init();

    public void Init()
    {
        if (isUI)
        {
            var canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            if (GetComponent<GraphicRaycaster>() == null) SceneObject.AddComponent<GraphicRaycaster>();
            return;
        }
        foreach (var r in GetComponentsInChildren<Renderer>()) r.SortingOrder = order;
    }
}
