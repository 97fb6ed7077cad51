/*
 * Builds a list of items, each a nested tween or a callback with a start time, and extends
 * Duration as items are added. The first start locks the list and sorts it, after which ApplyAt
 * turns the sequence's time into a local time for each nested tween. Forward passes also fire
 * callbacks, while odd yoyo loops walk the items backwards without them. Restarts and rewinds
 * reset the items so that they can play again.
 */
namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Nested tweens are driven
/// only by the sequence; each reads its start value when the timeline reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    /// <summary>
    /// Start time that Join uses. Append sets it and Shift moves it; Insert, Join and intervals
    /// leave it alone.
    /// </summary>
    private float _lastAppendStart;
    private float _prependOffset;
    private bool _locked;

    private sealed class Item
    {
        public float Start;
        public Tween? Tween;
        public TweenCallback? Callback;
        public bool Fired;
        public int Order;
    }

    public Sequence() => Tweens.Added(this);

    public IReadOnlyList<Tween> Children => _items.Where(i => i.Tween != null).Select(i => i.Tween!).ToArray();

    public Sequence Append(Tween t) => Insert(Duration, t, isAppend: true);

    /// <summary>Plays <paramref name="t"/> together with the last appended tween.</summary>
    public Sequence Join(Tween t) => Insert(_lastAppendStart, t, isAppend: false);

    public Sequence Insert(float atPosition, Tween t) => Insert(atPosition, t, isAppend: false);

    public Sequence Prepend(Tween t)
    {
        // Checked before Shift, because a rejected tween must not move the timeline.
        if (!CanAdd(t)) return this;
        Shift(t.FullDuration + t.Delay);
        return Insert(0, t, isAppend: false);
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanChange()) return this;
        Duration += MathF.Max(0, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!CanChange()) return this;
        Shift(MathF.Max(0, interval));
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        if (!CanChange() || callback == null) return this;
        _items.Add(new Item { Start = MathF.Max(0, atPosition), Callback = callback, Order = _items.Count });
        // A callback placed past the end lengthens the sequence, so that playback reaches it.
        Duration = MathF.Max(Duration, atPosition);
        return this;
    }

    private Sequence Insert(float at, Tween t, bool isAppend)
    {
        if (!CanAdd(t)) return this;
        at = MathF.Max(0, at);
        // Taken off the top-level tweens, since otherwise it would advance on its own as well as
        // through this sequence.
        Tweens.Removed(t);
        t.Parent = this;
        _items.Add(new Item { Start = at, Tween = t, Order = _items.Count });
        if (isAppend) _lastAppendStart = at;
        // With no delays, appending 2 s and then 1 s gives starts 0 and 2 and Duration 3; joining
        // 4 s then starts at 2 and stretches Duration to 6.
        Duration = MathF.Max(Duration, at + t.Delay + t.FullDuration);
        return this;
    }

    private void Shift(float by)
    {
        foreach (var i in _items) i.Start += by;
        _lastAppendStart += by;
        _prependOffset += by;
        Duration += by;
    }

    private bool CanChange()
    {
        if (_locked) { Tweens.LogWarning("a sequence cannot change once it has started"); return false; }
        return true;
    }

    private bool CanAdd(Tween t)
    {
        if (!CanChange()) return false;
        if (t == null || t == this || !t.IsActive || t.Parent != null)
        {
            Tweens.LogWarning("a tween can join one sequence only, once, and only while it is alive");
            return false;
        }
        return true;
    }

    protected override void OnFirstStart()
    {
        _locked = true;
        // List.Sort is not stable, so Order keeps items with equal starts in the order they were
        // added.
        _items.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
    }

    protected override void OnLoopRestart(int loopIndex)
    {
        // A yoyo loop plays on from the state the last one left, so nothing is reset and callbacks
        // that have fired stay fired.
        if (LoopType == LoopType.Yoyo) return;
        foreach (var i in _items)
        {
            i.Fired = false;
            i.Tween?.ResetNested();
        }
    }

    protected override void OnRewind()
    {
        foreach (var i in _items)
        {
            i.Fired = false;
            i.Tween?.ResetNested();
        }
    }

    protected override void ApplyAt(float t, int loopIndex)
    {
        var backwards = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        if (!backwards)
        {
            // IsActive is tested at each step because a callback or nested update may kill this
            // sequence.
            for (int k = 0; k < _items.Count && IsActive; k++)
            {
                var i = _items[k];
                if (i.Callback != null)
                {
                    // Comparing with >= catches a callback whose time fell between two frames;
                    // Fired stops it from repeating.
                    if (!i.Fired && t >= i.Start) { i.Fired = true; Fire(i.Callback); }
                    continue;
                }
                var local = t - i.Start;
                if (local < 0) continue;
                var span = i.Tween!.Delay + i.Tween.FullDuration;
                // a finished step is not applied again, or its updates would repeat every frame
                if (i.Tween.IsComplete && local >= span) continue;
                i.Tween.GotoNested(MathF.Min(local, span), fireCallbacks: true);
            }
        }
        else
        {
            // Reverse order lets the earliest item write last when several drive one value.
            // Clamping returns items not yet reached to their start: at t 1.5, one starting at 2
            // gets 0, not -0.5.
            for (int k = _items.Count - 1; k >= 0 && IsActive; k--)
            {
                var i = _items[k];
                if (i.Tween == null) continue;
                var local = t - i.Start;
                i.Tween.GotoNested(Math.Clamp(local, 0, i.Tween.Delay + i.Tween.FullDuration), fireCallbacks: false);
            }
        }
    }
}
