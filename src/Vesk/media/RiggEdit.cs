/*
 * Keeps one character's list of timed events, evtInfos, and fires each when the track time reaches
 * it. ReadEvtFromFile fills the list from a static cache or starts a coroutine that reads the
 * file; LocalUpdate passes the current time to LocalStep, which hands due events to Execute. The
 * Record methods append events at the current time, and SerializeEvt writes the list out.
 * isTriggers holds indexes into evtInfos, so the loading code clears the two together.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;

namespace Vesk
{
    /// <summary>
    /// Records the timed events of a skeletal character's animations in the editor, saves them as
    /// event files "ExternalRes/Config/Evt/{id}.qo", and fires them by track time (publishing them
    /// on <see cref="RoleEditEventManager"/> in the game).
    /// </summary>
    public class RiggEdit : BaseEdit
    {
        public const string EVT_FILE_FORMAT = "ExternalRes/Config/Evt/{0}.qo";

        public List<EvtInfo> evtInfos = new();
        public bool editEvt;
        public SceneObject? evtRoot;
        /// <summary>
        /// Shared by all instances. It holds copies, so recording or editing in one instance's
        /// evtInfos leaves the cached events unchanged.
        /// </summary>
        public static Dictionary<int, List<EvtInfo>> evtsDic = new();
        public bool disableTrans;
        public bool disableFX;
        public bool disableStopFrame;
        public bool disableShakeScreen;
        /// <summary>
        /// Positions in evtInfos that have already fired; removing or inserting an event in the
        /// middle would make them point at other events.
        /// </summary>
        public List<int> isTriggers = new();
        public static List<int> noEvts = new();

        // Each load request gets a number; a file read that finishes after a newer request was made
        // belongs to an animation that is no longer playing, and is only cached.
        private int _loadGeneration;

        public override void Awake()
        {
            base.Awake();
            if (evtRoot == null || !evtRoot.IsAlive)
            {
                调试模式 = true;
                evtRoot = AddGameObj("FXRoot", Transform);
            }
        }

        public override void OnDestroy()
        {
            if (evtRoot != null && evtRoot.IsAlive) Destroy(evtRoot);
        }

        // ---- firing ----

        public override void LocalStep(float time)
        {
            for (int k = 0; k < evtInfos.Count; k++)
            {
                var e = evtInfos[k];
                // The test is "at or past", since steps rarely land on the exact time: an event at
                // 0.30 with steps 0.28 and 0.33 fires at 0.33, and its index then holds it back
                // until the triggers are cleared.
                if (e == null || time < e.time || isTriggers.Contains(k)) continue;
                isTriggers.Add(k);
                Execute(e);
            }
        }

        public override void LocalUpdate() => LocalStep(_curTime);

        public void ResetTrigger() => isTriggers.Clear();

        /// <summary>
        /// A disabled kind still counts as triggered, so switching its flag back does not fire
        /// events already passed. kAtkEvt has no flag.
        /// </summary>
        private void Execute(EvtInfo e)
        {
            switch (e.evtType)
            {
                case EnumEvtType.kTrans:
                    if (!disableTrans) StartTrans(e);
                    break;
                case EnumEvtType.kFX:
                    if (!disableFX && !string.IsNullOrEmpty(e.fxIndex))
                        RoleEditEventManager.DispatchEvt(RoleEditEventManager.RoleEditEvtEnum.kSpawnFX, new RoleEditInfo(e, evtRoot, SceneObject));
                    break;
                case EnumEvtType.kStopFrame:
                    if (disableStopFrame) break;
                    // With DisableEdit set, the stop is left to listeners; otherwise the current
                    // entry of track 0 is frozen here. The timer keeps that entry, so it is the
                    // one released after transTime even if the track has moved on.
                    if (DisableEdit)
                        RoleEditEventManager.DispatchEvt(RoleEditEventManager.RoleEditEvtEnum.kStopFrame, new RoleEditInfo(e, evtRoot, SceneObject));
                    else if (_target?.AnimationState?.GetCurrent(0) is { } entry)
                    {
                        entry.TimeScale = 0;
                        QoTimer.In(e.transTime, () => entry.TimeScale = 1);
                    }
                    break;
                case EnumEvtType.kShakeScreen:
                    if (!disableShakeScreen)
                        RoleEditEventManager.DispatchEvt(RoleEditEventManager.RoleEditEvtEnum.kShakeScreen, new RoleEditInfo(e, evtRoot, SceneObject));
                    break;
                case EnumEvtType.kAtkEvt:
                    RoleEditEventManager.DispatchEvt(RoleEditEventManager.RoleEditEvtEnum.kAtkTime, SceneObject);
                    break;
            }
        }

        /// <summary>
        /// A blendable move by the event's offset, turned by the character's rotation, over the
        /// event's duration: each frame adds its share, so overlapping moves add up.
        /// </summary>
        private void StartTrans(EvtInfo e)
        {
            // Rotated once at the start, so turning during the move does not bend its path.
            var offset = Vector3.Transform(e.pos, Transform.Rotation);
            StartCoroutine(MoveBy(offset, e.transTime));
        }

        private IEnumerator MoveBy(Vector3 offset, float duration)
        {
            var self = SceneObject;
            RoleEditEventManager.DispatchEvt(RoleEditEventManager.RoleEditEvtEnum.kStartTrans, self);
            float done = 0, elapsed = 0;
            while (done < 1f)
            {
                // A duration of zero or less skips the wait and applies the whole offset in one
                // step.
                if (duration > 0)
                {
                    yield return null;
                    elapsed += Engine.Time.DeltaTime;
                }
                // done is the share already applied. With duration 0.5 and frames of 0.2 the
                // shares reach 0.4, 0.8 and, clamped from 1.2, 1, so the steps add up to offset
                // and no more.
                var now = duration > 0 ? MathF.Min(elapsed / duration, 1f) : 1f;
                Transform.Position += offset * (now - done);
                done = now;
            }
            RoleEditEventManager.DispatchEvt(RoleEditEventManager.RoleEditEvtEnum.kEndTrans, self);
        }

        // ---- loading ----

        public static string EvtFileName(int id) => string.Format(System.Globalization.CultureInfo.InvariantCulture, EVT_FILE_FORMAT, id);

        /// <summary>The resolved path of an id's event file, or null when there is none.</summary>
        private static string? ResolveEvtFile(int id)
        {
            var name = EvtFileName(id);
            var full = PathHelper.FullPathForFileName(name)?.FullPath;
            // A result that is empty or merely the relative name again, ignoring case, counts as
            // not found.
            if (string.IsNullOrEmpty(full) || string.Equals(full.ToLowerInvariant(), name.ToLowerInvariant(), StringComparison.Ordinal)) return null;
            return full;
        }

        public void ReadEvtFromFile(int id, Action<List<EvtInfo>>? callback)
        {
            // Raised even when the cache answers, so a file read still running for an earlier id
            // cannot overwrite the new events.
            _loadGeneration++;
            evtInfos.Clear();
            isTriggers.Clear();
            // The callback runs only when events were obtained, from the cache or a parsed file;
            // an id without a file leaves evtInfos empty and makes no call.
            if (noEvts.Contains(id)) return;
            if (evtsDic.TryGetValue(id, out var cached))
            {
                foreach (var e in cached) evtInfos.Add(e.Copy());
                callback?.Invoke(evtInfos);
                return;
            }
            if (ResolveEvtFile(id) != null) StartCoroutine(IELoadFile(id, callback));
            else noEvts.Add(id);
        }

        public IEnumerator IELoadFile(int id, Action<List<EvtInfo>>? callback)
        {
            var generation = _loadGeneration;
            var path = ResolveEvtFile(id);
            if (path == null)
            {
                if (!noEvts.Contains(id)) noEvts.Add(id);
                yield break;
            }
            var url = path.Contains("file://") ? path : "file://" + path;
            var request = FileUrlRequest.Start(url);
            while (!request.IsDone) yield return null;
            if (request.Error == null)
            {
                Log.QD(url, "====>>>", request.Text);
                List<EvtInfo> parsed;
                // Malformed JSON is logged and not cached, so a later request reads the file
                // again.
                try { parsed = EvtFile.FromJson(request.Text).evtInfos; }
                catch (System.Text.Json.JsonException ex)
                {
                    Log.Error(url, ex.Message);
                    yield break;
                }
                // Cached before the generation check, so a superseded read still serves later
                // requests: if id 12 is asked for and then 15, 12's events are stored but do not
                // replace 15's. Copies are stored because the parsed objects become the live ones.
                if (!evtsDic.ContainsKey(id)) evtsDic[id] = parsed.Select(e => e.Copy()).ToList();
                if (generation != _loadGeneration) yield break;
                evtInfos.Clear();
                isTriggers.Clear();
                evtInfos.AddRange(parsed);
                callback?.Invoke(evtInfos);
            }
            else Log.Error(request.Error);
        }

        /// <summary>Reads an id's event file at once; the cache is neither used nor filled.</summary>
        public void IELoadFile(int id)
        {
            var path = ResolveEvtFile(id);
            if (path == null) return;
            using var fs = File.OpenRead(path);
            DeserializeEvtFile(fs);
        }

        public void DeserializeEvtFile(Stream stream)
        {
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
            // Parsing comes before the clearing, so malformed JSON throws with the current events
            // intact. The reader leaves the stream open for the caller.
            var data = EvtFile.FromJson(reader.ReadToEnd());
            evtInfos.Clear();
            isTriggers.Clear();
            evtInfos.AddRange(data.evtInfos);
        }

        /// <summary>Writes the events as the event file's JSON (UTF-8, no byte-order mark), then closes the stream.</summary>
        public void SerializeEvt(Stream stream)
        {
            var bytes = EvtFile.ToUtf8(new EvtInfosStruct(evtInfos));
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush();
            stream.Close();
        }

        public static void ClearEvtsDic() => evtsDic.Clear();

        // ---- recording (editor) ----

        public void AddSphereCollider()
        {
            if (evtRoot == null) return;
            // RecordFXData looks for this exact name, and stores the marker's local scale, 0.2
            // unless changed, in the event.
            var go = AddGameObj("SphereCollider", evtRoot.Transform);
            go.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
            go.AddComponent<SphereCollider>().IsTrigger = true;
        }

        /// <summary>
        /// Adds one event per marker under evtRoot: three markers give three events with the same
        /// index and time.
        /// </summary>
        public void RecordFXData(int type, string index)
        {
            if (evtRoot == null) return;
            foreach (var t in evtRoot.GetComponentsInChildren<Transform>(true))
            {
                if (t.SceneObject.Name != "SphereCollider") continue;
                evtInfos.Add(new EvtInfo(序列化id, EnumEvtType.kFX, index, (EnumFXPosType)type, EnumShakeLevel.kLevelNone,
                    t.LocalPosition, t.LocalEulerAngles, t.LocalScale, _curTime, 0));
            }
        }

        public void RecordShakeScreenData(int lv) =>
            evtInfos.Add(new EvtInfo(序列化id, EnumEvtType.kShakeScreen, "", EnumFXPosType.kUnFollow, (EnumShakeLevel)lv,
                Vector3.Zero, Vector3.Zero, Vector3.Zero, _curTime, 0));

        /// <summary>
        /// The time argument goes into transTime, while the event fires at _curTime. kFX and
        /// kShakeScreen are ignored here, having their own record methods.
        /// </summary>
        public void RecordEvt(int type, string fxIndex, float time)
        {
            switch ((EnumEvtType)type)
            {
                case EnumEvtType.kAtkEvt:
                case EnumEvtType.kStopFrame:
                    evtInfos.Add(new EvtInfo(序列化id, (EnumEvtType)type, "", EnumFXPosType.kUnFollow, EnumShakeLevel.kLevelNone,
                        Vector3.Zero, Vector3.Zero, Vector3.Zero, _curTime, time));
                    break;
                case EnumEvtType.kTrans:
                    evtInfos.Add(new EvtInfo(序列化id, EnumEvtType.kTrans, "", EnumFXPosType.kUnFollow, EnumShakeLevel.kLevelNone,
                        Transform.Position, Transform.EulerAngles, Transform.LocalScale, _curTime, time));
                    break;
            }
        }

        public void ClearOtherSpheres()
        {
            if (evtRoot == null) return;
            // Copied to an array first, because destroying a child changes the collection being
            // walked.
            foreach (var child in evtRoot.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        }

        /// <summary>
        /// At 1.5 into an animation of length 6 this gives 0.25; a zero duration gives 0 instead of
        /// a division by zero.
        /// </summary>
        public void ParseRealTimeToNormal(float realTime) => 动画进度 = curAniDuration == 0 ? 0 : realTime / curAniDuration;
    }
}
