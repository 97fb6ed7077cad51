namespace Engine.Services;

/// <summary>How an ad attempt ended, as the publisher's callbacks report it.</summary>
public enum AdOutcome { Shown, Closed, Rewarded, Failed }

/// <summary>
/// The publisher's ad service as a local stand-in: units load after a short time, a shown ad covers
/// the screen with a "Test ad" panel that closes after a few seconds or on a click, and the callbacks
/// arrive on the main thread in the order a real service gives them (shown, then rewarded, then closed).
/// </summary>
public sealed class LocalAdService : EngineSystem
{
    public const string PanelText = "Test ad";

    private static LocalAdService? s_instance;
    public static LocalAdService Instance
    {
        get
        {
            if (s_instance == null) { s_instance = new LocalAdService(); World.RegisterSystem(s_instance); }
            return s_instance;
        }
    }

    private readonly Dictionary<string, float> _loadedAt = new();
    private Showing? _showing;

    /// <summary>Seconds (unscaled) a requested unit takes to load.</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    /// <summary>Seconds (unscaled) a shown ad stays up unless clicked.</summary>
    public float ShowSeconds { get; set; } = 3f;
    /// <summary>When false every load fails: the "no fill" case.</summary>
    public bool Fill { get; set; } = true;
    /// <summary>Draws the panel; the default draws nothing (headless). The game installs a visible one.</summary>
    public IAdPresenter Presenter { get; set; } = new CanvasAdPresenter();

    /// <summary>Every outcome with its unit id, for logs and tests.</summary>
    public event Action<string, AdOutcome>? Reported;

    public bool IsShowing => _showing != null;

    public void Load(string unitId)
    {
        if (!Fill || string.IsNullOrEmpty(unitId)) return;
        _loadedAt.TryAdd(unitId, Time.UnscaledTime + LoadSeconds);
    }

    public bool IsLoaded(string unitId) => _loadedAt.TryGetValue(unitId ?? "", out var t) && Time.UnscaledTime >= t;

    /// <summary>Shows an interstitial: <paramref name="closed"/> with the ad id, or <paramref name="failed"/> when not loaded.</summary>
    public void ShowInterstitial(string unitId, Action<string>? shown, Action<string>? closed, Action? failed) =>
        Show(unitId, rewarded: false, shown, null, closed, failed);

    /// <summary>Shows a rewarded video: <paramref name="rewarded"/> when watched to the end (or clicked through), then <paramref name="closed"/>.</summary>
    public void ShowRewarded(string unitId, Action<string>? shown, Action<string>? rewarded, Action<string>? closed, Action? failed) =>
        Show(unitId, rewarded: true, shown, rewarded, closed, failed);

    private void Show(string unitId, bool rewarded, Action<string>? shown, Action<string>? reward, Action<string>? closed, Action? failed)
    {
        if (_showing != null || !IsLoaded(unitId))
        {
            Report(unitId, AdOutcome.Failed);
            failed?.Invoke();
            return;
        }
        _loadedAt.Remove(unitId);
        var adId = $"{unitId}-{Time.FrameCount}";
        _showing = new Showing(unitId, adId, rewarded, reward, closed, Time.UnscaledTime + ShowSeconds);
        Presenter.Open(rewarded ? PanelText + " (reward)" : PanelText);
        Report(unitId, AdOutcome.Shown);
        shown?.Invoke(adId);
    }

    /// <summary>The player clicked the panel: it closes now (a rewarded one counts as watched).</summary>
    public void Click() { if (_showing != null) Finish(); }

    public override void OnUpdate()
    {
        if (_showing == null) return;
        if (Presenter.ConsumeClick() || Time.UnscaledTime >= _showing.Until) Finish();
    }

    private void Finish()
    {
        var s = _showing!;
        _showing = null;
        Presenter.Close();
        if (s.Rewarded)
        {
            Report(s.UnitId, AdOutcome.Rewarded);
            s.Reward?.Invoke(s.AdId);
        }
        Report(s.UnitId, AdOutcome.Closed);
        s.Closed?.Invoke(s.AdId);
    }

    private void Report(string unit, AdOutcome outcome)
    {
        EngineConsole.Log($"[ads] {unit}: {outcome}");
        Reported?.Invoke(unit, outcome);
    }

    public override void OnReset()
    {
        _loadedAt.Clear();
        _showing = null;
        Presenter.Close();
        Reported = null;
        Fill = true;
    }

    private sealed record Showing(string UnitId, string AdId, bool Rewarded, Action<string>? Reward, Action<string>? Closed, float Until);
}

/// <summary>Puts the ad panel on the screen and reports clicks on it.</summary>
public interface IAdPresenter
{
    void Open(string text);
    void Close();
    /// <summary>True once after the player clicked the open panel.</summary>
    bool ConsumeClick();
}

public sealed class NullAdPresenter : IAdPresenter
{
    public void Open(string text) { }
    public void Close() { }
    public bool ConsumeClick() => false;
}
