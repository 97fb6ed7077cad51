using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Vesk;

/// <summary>
/// The binder of one UI window: carries its hot-fix views, plays the open animation, relays window
/// events to hot-fix callbacks and gives the window's sorting order back when it is destroyed.
/// </summary>
public partial class ViewBinder : BehaviourBinder
{
    public Action? openAniEndCallback;
    public Action? onWinCloseCallback;
    public Action? onWinFocusCallback;
    public Action? onPrewarmCallback;
    protected bool m_hasSortingOrder;
    protected int m_sortingOrder;
    protected int m_layer;
    protected List<GameView> m_hotfixViewComps = new();

    public bool HasSortingOrder => m_hasSortingOrder;
    public int SortingOrder => m_sortingOrder;
    public int Layer => m_layer;
    public IReadOnlyList<GameView> HotfixViewComps => m_hotfixViewComps;

    /// <summary>Gets or adds the object's binder and enables it.</summary>
    public static ViewBinder Create(SceneObject go)
    {
        var vb = go.GetComponent<ViewBinder>() ?? go.AddComponent<ViewBinder>();
        vb.Enabled = true;
        return vb;
    }

    public void SetSortingArg(int layer, bool hasSortingOrder, int sortingOrder)
    {
        m_layer = layer;
        m_hasSortingOrder = hasSortingOrder;
        m_sortingOrder = sortingOrder;
    }

    /// <summary>Scales the window in from nothing with a small overshoot, then runs <see cref="openAniEndCallback"/>.</summary>
    public void RunDefaultAni()
    {
        var t = Transform;
        t.LocalScale = Vector3.Zero;
        var seq = Tweens.Sequence();
        seq.Append(t.TweenScale(1.01f, 0.3f))
           .Append(t.TweenScale(0.995f, 0.07f))
           .Append(t.TweenScale(1.0f, 0.03f))
           .AppendCallback(() => openAniEndCallback?.Invoke());
        seq.SetTarget(t);
    }

    public void OnWinClose() => onWinCloseCallback?.Invoke();
    public void OnWinFocus() => onWinFocusCallback?.Invoke();
    public void OnWinPrewarm() => onPrewarmCallback?.Invoke();

    public GameView AddHotFixViewComponent(GameView gameView)
    {
        m_hotfixViewComps.Add(gameView);
        return gameView;
    }

    public void RemoveHotFixViewComponent(GameView entity) => m_hotfixViewComps.Remove(entity);

    public GameView? GetHotFixViewComponent(Type type)
    {
        foreach (var v in m_hotfixViewComps)
            if (HotfixTypeName.Matches(v, type)) return v;
        return null;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (m_hasSortingOrder && UIRoot2d.Instance is { } root)
        {
            root.RemoveSortingOrder(m_layer, m_sortingOrder);
            root.RemoveSortingOrder(m_layer, m_sortingOrder - 1);
        }
        foreach (var v in m_hotfixViewComps)
            if (v != null && v.scenode is { IsAlive: true }) v.scenode = null;
        m_hotfixViewComps.Clear();
    }
}
