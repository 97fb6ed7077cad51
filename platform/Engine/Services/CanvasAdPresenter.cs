/*
 * Shows a test ad as a full-screen UI panel that is built on first use and then hidden and shown
 * again. Open sets the text and activates the panel. ConsumeClick only reports a release, so the
 * caller must poll it and then call Close itself.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Services;

/// <summary>Shows the test ad as a full-screen panel on a canvas above everything; a click or touch on it closes it.</summary>
public sealed class CanvasAdPresenter : IAdPresenter
{
    public const int SortingOrder = 32000;
    private SceneObject? _root;
    private Text? _label;
    /// <summary>
    /// Lets ConsumeClick ignore the frame of opening, so the release that opened the ad does not
    /// also dismiss it.
    /// </summary>
    private int _openedFrame;

    public bool IsOpen => _root is { IsAlive: true } r && r.ActiveSelf;

    public void Open(string text)
    {
        // Builds again if the root was destroyed meanwhile; Build sets _root and _label together,
        // which the two lines below rely on.
        if (_root is not { IsAlive: true }) Build();
        _label!.Value = text;
        _root!.SetActive(true);
        _openedFrame = Time.FrameCount;
    }

    public void Close()
    {
        if (_root is { IsAlive: true }) _root.SetActive(false);
    }

    public bool ConsumeClick()
    {
        if (!IsOpen || Time.FrameCount <= _openedFrame) return false;
        if (Input.GetMouseButtonUp(0)) return true;
        foreach (var t in Input.Touches)
            if (t.Phase == TouchPhase.Ended) return true;
        return false;
    }

    private void Build()
    {
        _root = SceneObject.CreateUI("TestAdCanvas");
        var canvas = _root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        _root.AddComponent<CanvasScaler>();
        EngineObject.DontDestroyOnLoad(_root);

        var panel = SceneObject.CreateUI("Panel", _root.Transform);
        panel.RectTransform!.Stretch();
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.08f, 0.12f, 0.96f);

        var label = SceneObject.CreateUI("Label", panel.Transform);
        label.RectTransform!.Stretch();
        _label = label.AddComponent<Text>();
        _label.FontSize = 72;
        _label.Alignment = TextAnchor.MiddleCenter;
        _label.Color = Color.White;
        _label.RaycastTarget = false;

        var hint = SceneObject.CreateUI("Hint", panel.Transform);
        var hr = hint.RectTransform!;
        // Anchored to the bottom edge at full width: with height 120 and offset 80, the hint spans
        // 80 to 200 units above it.
        hr.AnchorMin = new Vector2(0, 0); hr.AnchorMax = new Vector2(1, 0); hr.Pivot = new Vector2(0.5f, 0);
        hr.SizeDelta = new Vector2(0, 120); hr.AnchoredPosition = new Vector2(0, 80);
        var ht = hint.AddComponent<Text>();
        ht.Value = "tap to close";
        ht.FontSize = 36;
        ht.Alignment = TextAnchor.MiddleCenter;
        ht.Color = new Color(0.8f, 0.8f, 0.8f);
        ht.RaycastTarget = false;
        // Starts hidden, so IsOpen stays false until Open activates it.
        _root.SetActive(false);
    }
}
