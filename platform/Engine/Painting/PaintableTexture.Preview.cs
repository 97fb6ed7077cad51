namespace Engine.Painting;

// Previews are drawn over the paint without writing into it: while any preview lands on this
// texture, the material shows a display copy instead, which is the paint plus the previews. Each
// frame the copy takes back the paint where last frame's previews and any new stamps were, then
// gets this frame's previews, so only those rectangles are uploaded.
public sealed partial class PaintableTexture
{
    private readonly List<(int priority, int order, Stamp stamp)> _previews = new();
    private static readonly Comparison<(int priority, int order, Stamp stamp)> s_byPriority =
        static (a, b) => a.priority != b.priority ? a.priority.CompareTo(b.priority) : a.order.CompareTo(b.order);
    private Texture2D? _display;
    private bool _showingDisplay;
    private RectInt _previewRect, _displayStale;

    /// <summary>The texture the material shows while previews are drawn; null when none has been needed.</summary>
    public Texture2D? DisplayTexture => _display is { IsAlive: true } d ? d : null;

    /// <summary>Queues a preview stamp for this frame; higher priorities are drawn on top.</summary>
    public void AddPreview(in Stamp stamp, int priority)
    {
        if (!IsActivated) return;
        _previews.Add((priority, _previews.Count, stamp));
    }

    /// <summary>Builds this frame's display from the queued previews (called once a frame, before drawing).</summary>
    public void ComposePreview()
    {
        var tex = Texture;
        if (tex == null || (_previews.Count == 0 && !_showingDisplay)) { _previews.Clear(); return; }
        if (_display is not { IsAlive: true } || _display.Width != tex.Width || _display.Height != tex.Height)
        {
            DestroyDisplay();
            _display = new Texture2D(tex.Width, tex.Height) { Name = tex.Name + " (Preview)", WrapMode = tex.WrapMode, FilterMode = tex.FilterMode };
            tex.RawPixels.CopyTo(_display.RawPixels);
            _previewRect = _displayStale = default;
        }
        var display = _display;
        Restore(tex, display, _previewRect.Union(_displayStale).Clip(tex.Width, tex.Height));
        _previewRect = _displayStale = default;
        if (_previews.Count > 0 && TryGetSurface(out var surface))
        {
            _previews.Sort(s_byPriority);
            var ignored = default(CountDelta);
            foreach (var (_, _, stamp) in _previews)
            {
                var r = StampRasterizer.Paint(stamp, surface, display.RawPixels, ref ignored);
                if (r.IsEmpty) continue;
                _previewRect = _previewRect.Union(r);
                display.MarkChanged(r);
            }
        }
        display.Apply(false);
        bool show = _previews.Count > 0;
        _previews.Clear();
        if (show != _showingDisplay && _material is { IsAlive: true } m)
        {
            m.SetTexture(TextureName, show ? display : tex);
            _showingDisplay = show;
        }
    }

    private static void Restore(Texture2D from, Texture2D to, RectInt r)
    {
        if (r.IsEmpty) return;
        var src = from.RawPixels; var dst = to.RawPixels;
        for (int y = r.Y; y < r.YMax; y++)
            src.Slice(y * from.Width + r.X, r.Width).CopyTo(dst.Slice(y * from.Width + r.X, r.Width));
        to.MarkChanged(r);
    }

    private void HidePreview()
    {
        _previews.Clear();
        if (_showingDisplay && _material is { IsAlive: true } m && Texture is { } t) m.SetTexture(TextureName, t);
        _showingDisplay = false;
    }

    private void DestroyDisplay()
    {
        if (_display != null) EngineObject.DestroyImmediate(_display);
        _display = null;
        _previewRect = _displayStale = default;
    }
}
