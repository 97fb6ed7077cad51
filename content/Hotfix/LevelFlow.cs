using System.Numerics;
using Engine;
using Engine.Tweening;
using Vesk;

namespace Game;

/// <summary>One entry of a level's item list: a name (sent with "ItemClick"), a picture or a colour, a caption.</summary>
public sealed class LevelItem
{
    public string Name = "";
    public Sprite? Sprite;
    public Color Color = Color.White;
    public string? Caption;
}

/// <summary>
/// Plays the part of a level that the level script leaves to the hot-fix side: it counts the
/// level's "StepNext" events and answers each at once, inside the delivery, by calling the
/// script's next entry methods and switching tools and cameras; one heard during an answer is
/// answered right after it. One subclass per level.
/// </summary>
public abstract class LevelFlow
{
    public const float CameraMoveSeconds = 1.2f;

    private readonly Action<object?> _onStepNext;
    // "StepNext" heard while one is being answered (a step that completes at once inside the
    // answer): answered after it, in order, so an instant completion cannot recurse
    private int _queued;
    private bool _answering;

    protected LevelFlow() => _onStepNext = _ => Hear();

    /// <summary>"StepNext" events heard so far in this level.</summary>
    public int StepCount { get; private set; }
    /// <summary>The level screen; set by <see cref="Enter"/>, before any step is heard.</summary>
    public LevelScreen Screen { get; private set; } = null!;

    /// <summary>The items of a list kind (empty for a kind this level does not use).</summary>
    public abstract IReadOnlyList<LevelItem> Items(ItemListType type);

    /// <summary>The hint banner's text for a guide kind; a level words its own where the shared one does not fit.</summary>
    public virtual string HintText(GuideType type) => LevelScreen.HintText(type);

    /// <summary>The banner's text when a list of <paramref name="type"/> opens.</summary>
    public virtual string ListHint(ItemListType type) => DefaultListHint(type);

    public static string DefaultListHint(ItemListType type) => type switch
    {
        ItemListType.ImgBg => DemoTexts.Get("hint_pick_bg", "Pick a background picture"),
        ItemListType.ImgSmall => DemoTexts.Get("hint_pick_sticker", "Pick a sticker"),
        ItemListType.Pendant => DemoTexts.Get("hint_pick_pendant", "Pick a pendant, then Done"),
        ItemListType.Model => DemoTexts.Get("hint_pick_model", "Pick a case, then Done"),
        ItemListType.Color or ItemListType.PaintColor => DemoTexts.Get("hint_pick_colour", "Pick a colour"),
        ItemListType.Particle => DemoTexts.Get("hint_pick_jar", "Pick a jar"),
        _ => "",
    };

    /// <summary>Where and how the finger shows a hint gesture; null shows no finger.</summary>
    public virtual FingerGesture? Finger(GuideType type) => null;

    /// <summary>The progress view's share for a "RefreshPercentView" value.</summary>
    public virtual float PercentShown(float value) => value;

    /// <summary>Whether the finished case stands open (the end banner says how to close it).</summary>
    public virtual bool CaseOpen => false;

    /// <summary>A list caption in the player's language.</summary>
    protected static string Caption(string english) => DemoTexts.Get("item_" + english.ToLowerInvariant(), english);

    /// <summary>A world point in the level screen's design units; null without a screen or camera.</summary>
    protected Vector2? OnScreen(Vector3 world) => Screen?.DesignPoint(world);

    protected Vector2? OnScreen(SceneObject? go) => go is { IsAlive: true } ? OnScreen(go.Transform.Position) : null;

    /// <summary>Called once the level's scene is loaded.</summary>
    protected abstract void OnEnter();

    /// <summary>One "StepNext", counted from 1.</summary>
    protected abstract void OnStepNext(int count);

    public void Enter(LevelScreen screen)
    {
        Screen = screen;
        CrossCtxEvtManager.AddEvtListener(CrossConst.STEP_NEXT, _onStepNext);
        OnEnter();
    }

    public virtual void Leave()
    {
        _queued = 0;
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.STEP_NEXT, _onStepNext);
    }

    private void Hear()
    {
        _queued++;
        if (_answering) return;
        _answering = true;
        try
        {
            while (_queued > 0)
            {
                _queued--;
                StepCount++;
                OnStepNext(StepCount);
            }
        }
        finally
        {
            _answering = false;
            _queued = 0;
        }
    }

    /// <summary>Moves the main camera to the pose of the scene object <paramref name="marker"/>.</summary>
    protected static void MoveCamera(string marker, float seconds, Action? done = null)
    {
        var cam = Camera.Main;
        var to = SceneObject.Find(marker);
        if (cam == null || to == null) { done?.Invoke(); return; }
        var t = cam.Transform;
        t.KillTweens();
        if (seconds <= 0)
        {
            t.Position = to.Transform.Position;
            t.Rotation = to.Transform.Rotation;
            done?.Invoke();
            return;
        }
        t.TweenRotate(to.Transform.EulerAngles, seconds).SetEase(Ease.InOutSine);
        t.TweenMove(to.Transform.Position, seconds).SetEase(Ease.InOutSine).OnComplete(() => done?.Invoke());
    }

    /// <summary>A picture of the resource folder "Texture" as an item.</summary>
    protected static LevelItem Picture(string name, string? caption = null) => new()
    {
        Name = name,
        Sprite = AssetBundleManager.LoadResource<Sprite>("Texture", name)?.asset as Sprite,
        Caption = caption,
    };
}
