using System.Numerics;
using Engine;

namespace Vesk
{
    /// <summary>
    /// The game's audio: one music track on the manager's own source, and short effects on pooled
    /// effect objects spawned from the template "soundEffect" of the bundle "Audio". Free effects
    /// go back to the pool when their clip has played; looping effects started under an id are held
    /// under it until replaced or removed. "pauseSound" and "resumeSound" silence and restore all.
    /// </summary>
    public class SoundMgr : SingletonVellBehaviorAutoCreateNoDestroy<SoundMgr>
    {
        public const string AUDIO_BUNDLE = "Audio";
        public const string SOUND_EFFECT_TEMPLATE = "soundEffect";
        public const string BUILTIN_FOLDER = "Audio/";

        public AudioSource? m_audioSourceBg;
        public SceneObject? m_soundEffectPrefab;
        /// <summary>True means effects are enabled.</summary>
        public bool m_muteAudioFx;
        public List<SceneObject> m_soundEffectList = new();
        public Dictionary<string, AudioClip?> m_musicDic = new();
        public Dictionary<int, SceneObject> m_soundOnlyDic = new();
        public Dictionary<int, QoTimer.Handle> m_handlerDic = new();

        // Effects started under an id without looping: held by nothing but their timer, so a clear
        // must find them to send them back to the pool.
        private readonly Dictionary<int, SceneObject> _timedOnly = new();
        // The volume each source had when "pauseSound" silenced it.
        private readonly Dictionary<AudioSource, float> _pausedVolumes = new(ReferenceEqualityComparer.Instance);
        private readonly Stack<QoTimer.Handle> _freeHandles = new();
        private readonly List<SceneObject> _scratch = new();
        private Action? _pause, _resume;
        private Action<object?>? _freeEnded, _onlyEnded;

        public override void Init()
        {
            _pause = Pause;
            _resume = Resume;
            _freeEnded = OnFreeEffectEnded;
            _onlyEnded = OnOnlyEffectEnded;
            MainCtxEvtManager.AddEvtListener(CommonConst.PAUSE_SOUND, _pause);
            MainCtxEvtManager.AddEvtListener(CommonConst.RESUME_SOUND, _resume);
            // the music source lives on the manager's own object; a host made on demand has none yet
            m_audioSourceBg = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            Reset();
        }

        public override void OnDestroy()
        {
            if (_pause != null) MainCtxEvtManager.RemoveEvtListener(CommonConst.PAUSE_SOUND, _pause);
            if (_resume != null) MainCtxEvtManager.RemoveEvtListener(CommonConst.RESUME_SOUND, _resume);
        }

        public void Reset()
        {
            var asset = SoundAssets.FromBundle(AUDIO_BUNDLE, SOUND_EFFECT_TEMPLATE, typeof(SceneObject));
            if (asset == null) return;
            var prefab = asset switch
            {
                SceneObject so => so,
                Template t => PrefabFromTemplate(t),
                _ => null,
            };
            if (asset is not Template && _prefabSource != null)
            {
                // the object made from the previous template is ours to drop
                if (m_soundEffectPrefab != null && m_soundEffectPrefab.IsAlive) Destroy(m_soundEffectPrefab);
                _prefabSource = null;
            }
            m_soundEffectPrefab = prefab;
        }

        // Pools copy live objects: a template becomes one inactive object kept with the manager.
        private Template? _prefabSource;

        private SceneObject? PrefabFromTemplate(Template t)
        {
            if (ReferenceEquals(t, _prefabSource) && m_soundEffectPrefab != null && m_soundEffectPrefab.IsAlive)
                return m_soundEffectPrefab;
            if (_prefabSource != null && m_soundEffectPrefab != null && m_soundEffectPrefab.IsAlive) Destroy(m_soundEffectPrefab);
            var so = Instantiate(t, Transform);
            so.Name = t.Name;
            so.SetActive(false);
            _prefabSource = t;
            return so;
        }

        // ---- clips ----

        public AudioClip? GetClip(string name)
        {
            if (name == null) return null;
            if (m_musicDic.TryGetValue(name, out var cached))
            {
                // a clip destroyed with its bundle (the reload after a hot update) is looked up again
                if (cached == null || cached.IsAlive) return cached;
                m_musicDic.Remove(name);
            }
            var asset = SoundAssets.FromBundle(AUDIO_BUNDLE, name, typeof(AudioClip));
            if (asset != null)
            {
                var clip = asset as AudioClip;
                m_musicDic[name] = clip;
                return clip;
            }
            var builtin = SoundAssets.FromBuiltin(BUILTIN_FOLDER + name);
            if (builtin != null) m_musicDic[name] = builtin;
            return builtin;
        }

        public void PreloadMusic(string name)
        {
            if (name == null || m_musicDic.TryGetValue(name, out var cached) && (cached == null || cached.IsAlive)) return;
            var asset = SoundAssets.FromBundle(AUDIO_BUNDLE, name, typeof(AudioClip));
            m_musicDic[name] = asset != null ? asset as AudioClip : SoundAssets.FromBuiltin(BUILTIN_FOLDER + name);
        }

        // ---- music ----

        public void PlayBackgroundMusic(bool loop, string name)
        {
            var bg = m_audioSourceBg;
            if (bg == null || !bg.IsAlive) return;
            if (bg.Clip != null && bg.Clip.Name == name && bg.IsPlaying) return;
            bg.Stop();
            bg.Loop = loop;
            bg.Clip = GetClip(name);
            bg.Play();
        }

        public void StopBackgroundMusic()
        {
            if (m_audioSourceBg != null && m_audioSourceBg.IsAlive) m_audioSourceBg.Stop();
        }

        public void TurnBgAudio(bool mute)
        {
            if (m_audioSourceBg != null && m_audioSourceBg.IsAlive) m_audioSourceBg.Mute = mute;
        }

        public void SetBackgroundEffect(bool on)
        {
            if (m_audioSourceBg != null && m_audioSourceBg.IsAlive) m_audioSourceBg.Mute = !on;
        }

        public void SetSoundEffect(bool on) => m_muteAudioFx = on;

        // ---- free effects ----

        public SceneObject? PlayAudio(string name, float volume, bool loop)
        {
            if (!m_muteAudioFx || string.IsNullOrEmpty(name)) return null;
            return PlayFree(GetClip(name), volume, loop, name);
        }

        public SceneObject? PlayAudio(AudioClip? clip, float volume, bool loop)
        {
            if (!m_muteAudioFx || clip == null || !clip.IsAlive) return null;
            return PlayFree(clip, volume, loop, null);
        }

        private SceneObject? PlayFree(AudioClip? clip, float volume, bool loop, string? name)
        {
            var go = Spawn(clip, volume, loop, out var source);
            if (go == null) return null;
            m_soundEffectList.Add(go);
            if (source.Clip == null)
            {
                EngineConsole.LogWarning("声音文件 " + name + " 未找到");
                ReleaseToPool(go);
                m_soundEffectList.Remove(go);
            }
            else if (!loop) StartReleaseTimer(go, clip!.Length, _freeEnded!); // the source holds the clip; Init made the callbacks
            return go;
        }

        private void OnFreeEffectEnded(object? arg)
        {
            var go = (SceneObject)arg!; // the timer was given the object
            ForgetTimer(go);
            ReleaseToPool(go);
            m_soundEffectList.Remove(go);
        }

        // ---- effects under an id ----

        public SceneObject? PlayAudioOnly(int id, string name, float volume, bool loop)
        {
            RemoveAudioByid(id);
            if (string.IsNullOrEmpty(name) || !m_muteAudioFx) return null;
            return PlayOnly(id, GetClip(name), volume, loop, name);
        }

        public SceneObject? PlayAudioOnly(int id, AudioClip? clip, float volume, bool loop)
        {
            RemoveAudioByid(id);
            if (!m_muteAudioFx || clip == null || !clip.IsAlive) return null;
            return PlayOnly(id, clip, volume, loop, null);
        }

        private SceneObject? PlayOnly(int id, AudioClip? clip, float volume, bool loop, string? name)
        {
            var go = Spawn(clip, volume, loop, out var source);
            if (go == null) return null;
            if (source.Clip == null)
            {
                EngineConsole.LogWarning("声音文件 " + name + " 未找到");
                ReleaseToPool(go);
            }
            else if (loop) m_soundOnlyDic[id] = go;
            else
            {
                _timedOnly[go.InstanceId] = go;
                StartReleaseTimer(go, clip!.Length, _onlyEnded!);
            }
            return go;
        }

        private void OnOnlyEffectEnded(object? arg)
        {
            var go = (SceneObject)arg!; // the timer was given the object
            ForgetTimer(go);
            _timedOnly.Remove(go.InstanceId);
            ReleaseToPool(go);
        }

        public void RemoveAudioByid(int id)
        {
            if (!m_soundOnlyDic.Remove(id, out var go)) return;
            ReleaseToPool(go);
        }

        public void RemoveSoundObj(SceneObject? go)
        {
            if (go == null) return;
            ForgetTimer(go);
            _timedOnly.Remove(go.InstanceId);
            ReleaseToPool(go);
            m_soundEffectList.Remove(go);
        }

        public void StopAudio(string name)
        {
            if (string.IsNullOrEmpty(name)) return;
            StopAudio(GetClip(name));
        }

        public void StopAudio(AudioClip? clip)
        {
            if (clip == null) return;
            for (int i = m_soundEffectList.Count - 1; i >= 0; i--)
            {
                var go = m_soundEffectList[i];
                if (!ReferenceEquals(SourceOf(go)?.Clip, clip)) continue;
                ForgetTimer(go);
                ReleaseToPool(go);
                m_soundEffectList.RemoveAt(i);
            }
        }

        public void ClearSoundEffect()
        {
            _scratch.Clear();
            _scratch.AddRange(m_soundEffectList);
            _scratch.AddRange(m_soundOnlyDic.Values);
            _scratch.AddRange(_timedOnly.Values);
            m_soundEffectList.Clear();
            m_soundOnlyDic.Clear();
            _timedOnly.Clear();
            foreach (var go in _scratch) ReleaseToPool(go);
            _scratch.Clear();
            foreach (var h in m_handlerDic.Values) { h.Cancel(); _freeHandles.Push(h); }
            m_handlerDic.Clear();
        }

        // ---- pause ----

        public void Pause()
        {
            if (!IsAlive) return; // a listener left behind by a manager that is gone
            Silence(m_audioSourceBg);
            foreach (var go in m_soundEffectList) Silence(SourceOf(go));
            foreach (var go in m_soundOnlyDic.Values) Silence(SourceOf(go));
        }

        public void Resume()
        {
            if (!IsAlive) return;
            Restore(m_audioSourceBg);
            foreach (var go in m_soundEffectList) Restore(SourceOf(go));
            foreach (var go in m_soundOnlyDic.Values) Restore(SourceOf(go));
            _pausedVolumes.Clear();
        }

        private void Silence(AudioSource? s)
        {
            if (s == null || !s.IsAlive) return;
            _pausedVolumes.TryAdd(s, s.Volume); // a second pause keeps the first volume
            s.Volume = 0;
        }

        private void Restore(AudioSource? s)
        {
            // sources that started during the pause were never silenced and keep their volume
            if (s != null && s.IsAlive && _pausedVolumes.TryGetValue(s, out var v)) s.Volume = v;
        }

        // ---- spawning and releasing ----

        private SceneObject? Spawn(AudioClip? clip, float volume, bool loop, out AudioSource source)
        {
            source = null!; // set whenever an object is returned
            if (m_soundEffectPrefab == null || !m_soundEffectPrefab.IsAlive)
            {
                EngineConsole.LogWarning("no sound effect template: " + AUDIO_BUNDLE + "/" + SOUND_EFFECT_TEMPLATE + " was not loaded");
                return null;
            }
            var go = PoolManager.Instance!.SpawnObject(m_soundEffectPrefab, Vector3.Zero, Quaternion.Identity);
            if (go == null) return null;
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            source = SourceOf(go) ?? go.AddComponent<AudioSource>();
            source.Loop = loop;
            source.Clip = clip != null && clip.IsAlive ? clip : null;
            source.Volume = volume;
            source.Play();
            return go;
        }

        private void ReleaseToPool(SceneObject go)
        {
            if (go == null) return;
            if (SourceOf(go) is { } s) _pausedVolumes.Remove(s);
            PoolManager.Instance!.ReleaseObject(go, 0);
        }

        private void StartReleaseTimer(SceneObject go, float seconds, Action<object?> callback)
        {
            var handle = _freeHandles.Count > 0 ? _freeHandles.Pop() : new QoTimer.Handle();
            m_handlerDic[go.InstanceId] = handle;
            QoTimer.In(seconds, callback, go, handle);
        }

        private void ForgetTimer(SceneObject go)
        {
            if (!m_handlerDic.Remove(go.InstanceId, out var h)) return;
            h.Cancel();
            _freeHandles.Push(h);
        }

        private static AudioSource? SourceOf(SceneObject? go) => go != null && go.IsAlive ? go.GetComponent<AudioSource>() : null;
    }

    /// <summary>Where the sound manager's assets come from: the bundle manager and the built-in resources.</summary>
    internal static class SoundAssets
    {
        /// <summary>The asset of that name from a bundle (of whatever type it is), or null when the bundle has none.</summary>
        internal static Func<string, string, Type, object?> FromBundleLoader = Default;
        /// <summary>A built-in clip by path, or null.</summary>
        internal static Func<string, AudioClip?> FromBuiltinLoader = DefaultBuiltin;

        internal static object? Default(string bundle, string name, Type type) => AssetBundleManager.LoadResource<AssetObject>(bundle, name)?.asset;
        internal static AudioClip? DefaultBuiltin(string path) => Resources.Load<AudioClip>(path);

        public static object? FromBundle(string bundle, string name, Type type) => FromBundleLoader(bundle, name, type);
        public static AudioClip? FromBuiltin(string path) => FromBuiltinLoader(path);
    }
}
