/*
 * Runs scene loads as coroutines. A full switch disables the game camera, unloads assets, loads
 * the scene's bundle unless the scene is fixed, then loads the scene with activation held back
 * until the progress has reached 100, and ends in either complete or fail. An additive load skips
 * the unloading and reports only to its own callback. The progress fields and the receiver belong
 * to the single instance, so full switches that overlap would write over each other's progress.
 */
using System.Collections;
using Engine;

namespace Vesk;

/// <summary>
/// Switches to a scene of a scene bundle (or of the package), or adds one, with a loading progress
/// in percent that a loading screen shows through its callback or by polling.
/// </summary>
public class LoadingManager : SingletonVellBehaviorAutoCreateNoDestroy<LoadingManager>
{
    public AsyncOperation? _op;
    /// <summary>
    /// Stepped forward by the switch coroutine for pollers; the callback receives _reported
    /// instead, which is capped and never falls.
    /// </summary>
    public int _displayProgress;
    public int _destProgress;
    public Action<float>? updateProgress;

    /// <summary>
    /// The shares of unloading, bundle loading and the remainder add up to FULL_PROG: 15 + 60 + 25
    /// = 100.
    /// </summary>
    public const int UNLOAD_PROG = 15;
    public const int LOADING_SCENES_PROG = 60;
    public const int CUSTOM_LOAD_PROG = 25;
    public const int ADD_PROG_GAP = 30;
    public const int FULL_PROG = 100;

    // The last value handed to the progress receiver; what is shown never goes back.
    private int _reported = -1;

    public virtual void LoadSceneByName(string abname, string name, Action<float> update, Action<string> complete, Action<string> fail) =>
        StartCoroutine(IELoadSceneByName(abname, name, update, complete, false, fail));

    /// <summary>
    /// With isFixed true, abname is not used: the scene is loaded by name without asking for a
    /// bundle.
    /// </summary>
    public virtual void LoadSceneByName(string abname, string name, Action<float> update, Action<string> complete, bool isFixed, Action<string> fail) =>
        StartCoroutine(IELoadSceneByName(abname, name, update, complete, isFixed, fail));

    public void LoadSceneAddtive(string bundleName, string assetName, Action<float>? update, Action<string> complete) =>
        StartCoroutine(IELoadSceneAddtive(bundleName, assetName, update, complete, false));

    public void LoadFixedSceneAddtive(string name, Action<float> update, Action<string> complete) =>
        StartCoroutine(IELoadSceneAddtive(null, name, update, complete, true));

    public void UnloadSceneByName(string assetName) => SceneManager.UnloadSceneAsync(assetName);

    public int GetDisplayProgress() => _displayProgress;

    public void SetProgress(int percent)
    {
        _destProgress = percent;
        Report(percent);
    }

    // What the receiver sees rises from 0 to exactly FULL_PROG within one switch.
    private void Report(int percent)
    {
        percent = Math.Min(percent, FULL_PROG);
        // Repeated or lower values are dropped: after 75 has been sent, 30 and 60 go unseen and 90
        // is the next to arrive.
        if (percent <= _reported) return;
        _reported = percent;
        updateProgress?.Invoke(percent);
    }

    private IEnumerator IELoadSceneByName(string abname, string name, Action<float> update, Action<string> complete, bool isFixed, Action<string> fail)
    {
        var group = CameraGroup.Instance;
        // IsAlive is tested besides null because a reference can outlive the engine object behind
        // it.
        if (group != null && group.gameCamera != null && group.gameCamera.IsAlive) group.gameCamera.Enabled = false;
        yield return null;

        // Every switch starts its progress from 0, so what it shows never goes back.
        _displayProgress = 0;
        _destProgress = 0;
        // Starts below zero so that a first report of 0 still gets through.
        _reported = -1;
        updateProgress = update;
        bool unloaded = false;
        // Unloading fills the first 15 percent: 3 of 4 handled gives floor(11.25) = 11. The scene
        // load waits for the flag set by the completion callback.
        AssetBundleManager.StartUnload(() => unloaded = true,
            (handled, total) => SetProgress((int)Math.Floor(UNLOAD_PROG * (double)handled / total)), false);
        yield return null;
        while (!unloaded) yield return null;

        if (isFixed) _op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        else
        {
            var record = AssetBundleManager.LoadLevelAsync(abname, name, false);
            if (record == null)
            {
                Log.ErrorFormat("no find scene:{0}", name);
                fail?.Invoke(name);
                yield break;
            }
            while (!record.isDone) yield return null;
            // Matches only a BundleAsset whose request exists and carries an error; other kinds of
            // record go straight on.
            if (record is BundleAsset { request: { error: { } error } })
            {
                Log.ErrorFormat("no find scene:{0}", name);
                Log.Error(error);
                fail?.Invoke(name);
                yield break;
            }
            // Reports 75. Fixed scenes do not pass here, so their next report comes from the final
            // steps below.
            SetProgress(UNLOAD_PROG + LOADING_SCENES_PROG);
            _op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        }
        // The waits below stay with this operation even if the public _op is replaced meanwhile.
        var op = _op;
        op.AllowSceneActivation = false;

        // Loading counts as ready at 0.9 because activation is still held back; IsDone is tested
        // too, so an operation that ends early leaves the loop and has its error checked.
        while (!op.IsDone && op.Progress < 0.9f)
        {
            _destProgress = (int)Math.Floor(op.Progress * 100);
            if (_destProgress == 0) { yield return null; continue; }
            while (_displayProgress < _destProgress)
            {
                // These steps are not reported, so only pollers see them. At progress 0.5 the
                // target is 50 and the value goes 30, 60.
                _displayProgress += ADD_PROG_GAP;
                yield return null;
            }
            yield return null;
        }
        if (op.IsDone && op.Error != null)
        {
            fail?.Invoke(name);
            yield break;
        }

        _destProgress = FULL_PROG;
        // One step per frame. From 0 the value runs 30, 60, 90, 120, and Report caps the last at
        // 100; after an earlier 75 the receiver sees 90, then 100.
        while (_displayProgress < FULL_PROG)
        {
            _displayProgress += ADD_PROG_GAP;
            Report(_displayProgress);
            yield return null;
        }
        Report(FULL_PROG);

        op.AllowSceneActivation = true;
        while (!op.IsDone) yield return null;
        // Activation can fail as well, so the error is checked again before complete is called.
        if (op.Error != null)
        {
            fail?.Invoke(name);
            yield break;
        }
        complete?.Invoke(name);
    }

    /// <summary>
    /// Calls complete only on success; the early exits call neither callback. Progress values stay
    /// below 90, so the end is signalled by complete and not by a 100.
    /// </summary>
    private IEnumerator IELoadSceneAddtive(string? bundleName, string assetName, Action<float>? update, Action<string> complete, bool isFixed)
    {
        if (!isFixed)
        {
            var record = AssetBundleManager.LoadLevelAsync(bundleName!, assetName, true); // only the fixed scenes come without a bundle
            if (record == null)
            {
                Log.ErrorFormat("no find scene:{0}", assetName);
                yield break;
            }
            while (!record.isDone) yield return null;
        }
        var op = SceneManager.LoadSceneAsync(assetName, LoadSceneMode.Additive);
        op.AllowSceneActivation = false;
        while (!op.IsDone && op.Progress < 0.9f)
        {
            update?.Invoke((int)Math.Floor(op.Progress * 100));
            yield return null;
        }
        op.AllowSceneActivation = true;
        while (!op.IsDone) yield return null;
        if (op.Error != null) yield break;
        complete?.Invoke(assetName);
    }
}

/// <summary>A scene-local singleton with no data, made on first use.</summary>
public class ScenesRef : Behaviour
{
    private static ScenesRef? s_instance;

    public static ScenesRef Instance
    {
        get
        {
            // A destroyed instance is replaced on the next access, as the static field can still
            // point at it.
            if (s_instance == null || !s_instance.IsAlive) s_instance = new SceneObject("ScenesRef").AddComponent<ScenesRef>();
            return s_instance;
        }
    }

    public override void OnDestroy()
    {
        // Clears the field only for the current instance, so a late destroy of an older one does
        // not drop its replacement.
        if (s_instance == this) s_instance = null;
    }
}
