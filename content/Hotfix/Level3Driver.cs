using Engine;
using Engine.Painting;
using Vesk;

namespace Game;

/// <summary>
/// The hot-fix flow of the third level: each "StepNext" of the level script is answered at once,
/// inside the delivery, by switching the tools of the next phase and calling its entry method;
/// after the end show it calls <c>GameEnd</c>.
/// </summary>
public sealed class Level3Driver
{
    public const string SceneName = "level3";
    public const string SprayZoneName = "SprayZone";
    public const string SpongeName = "BlurSponge";
    public const string TubeName = "GlueTube";
    /// <summary>Seconds past the end spin before the next-level button.</summary>
    public const float EndPause = 0.5f;

    private readonly StepLevel003 _level;
    private readonly ObjManager003 _m;
    private int _stepNext;
    private bool _stopped;

    public static Level3Driver Current { get; private set; }
    public int StepNextCount => _stepNext;
    public StepLevel003 Level => _level;

    private Level3Driver(StepLevel003 level)
    {
        _level = level;
        _m = level.objManager;
    }

    /// <summary>Loads the level's scene and starts it once its objects are up.</summary>
    public static void Load()
    {
        SceneManager.LoadScene(SceneName);
        QoTimer.In(0f, () =>
        {
            var level = SceneObject.FindObjectOfType<StepLevel003>();
            if (level == null) Log.Error("Level3Driver: scene " + SceneName + " has no StepLevel003");
            else Begin(level);
        });
    }

    /// <summary>Starts the level on <paramref name="level"/>: the colour phase with the spray can.</summary>
    public static Level3Driver Begin(StepLevel003 level)
    {
        Current?.Stop();
        var d = new Level3Driver(level);
        Current = d;
        CrossCtxEvtManager.AddEvtListener(CrossConst.STEP_NEXT, d.OnStepNext);
        d.Layer(0);
        d.Tools(can: true, sponge: false, tube: false, jars: false);
        level.StartPaintColor();
        return d;
    }

    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.STEP_NEXT, OnStepNext);
        if (Current == this) Current = null;
    }

    private void OnStepNext(object _)
    {
        if (_level == null || !_level.IsAlive) { Stop(); return; }
        _stepNext++;
        switch (_stepNext)
        {
            case 1:
                Layer(1);
                Tools(can: false, sponge: true, tube: false, jars: false);
                _level.StartBlur();
                break;
            case 2:
                Layer(2);
                Tools(can: false, sponge: false, tube: true, jars: false);
                _level.CopyRenderTexture();
                _level.StartGlue();
                break;
            case 3:
                Layer(-1);
                Tools(can: false, sponge: false, tube: false, jars: true);
                SprayZone(true);
                _level.StartParticle();
                break;
            case 4:
                SprayZone(false);
                Tools(can: false, sponge: false, tube: false, jars: false);
                _level.StartPendant();
                break;
            case 5:
                if (_m.dragBrush != null) _m.dragBrush.SceneObject.SetActive(false);
                float z = _m.objAirPodParticle != null ? _m.objAirPodParticle.Transform.LocalEulerAngles.Z : 0f;
                float spin = StepLevel003.ShowTurn(z) / _m.rotateSpeedShow;
                _level.ShowEndView();
                QoTimer.In(spin + EndPause, () =>
                {
                    if (!_stopped && _level.IsAlive) _level.GameEnd();
                });
                break;
        }
    }

    // only the phase's paint layer takes paint; -1 none
    private void Layer(int index)
    {
        var layers = new[] { _m.lsHitPropColor, _m.lsBlurPropColor, _m.lsGluePropColor };
        for (int i = 0; i < layers.Length; i++)
            foreach (var o in layers[i])
                if (o != null && o.IsAlive && o.GetComponent<PaintableTexture>() is { } pt) pt.Enabled = i == index;
    }

    private void Tools(bool can, bool sponge, bool tube, bool jars)
    {
        _m.objSpray?.SetActive(can);
        var hand = _m.dragBrush != null ? _m.dragBrush.Transform : null;
        hand?.Find(SpongeName)?.SceneObject.SetActive(sponge);
        hand?.Find(TubeName)?.SceneObject.SetActive(tube);
        _m.objParticle?.SetActive(jars);
    }

    private static void SprayZone(bool on)
    {
        if (SceneObject.Find(SprayZoneName)?.GetComponent<BoxCollider>() is { } box) box.Enabled = on;
    }
}
