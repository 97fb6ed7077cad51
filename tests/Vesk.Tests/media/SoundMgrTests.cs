/*
 * Tests SoundMgr's music, pooled effects, sounds held under an id, pausing and clip lookup without
 * real files or audio output. The constructor replaces the asset loaders with dictionaries that
 * tests can change midway, and RecordingAudioBackend shows which clip and volume each source
 * really plays. Effects are clones of one template: free ones are tracked in m_soundEffectList,
 * those with an id in m_soundOnlyDic, and released ones wait inactive for reuse. Backend, loaders
 * and console settings are static, so Dispose restores them.
 */
using Engine;

namespace Vesk.Tests.media;

public class SoundMgrTests : WorldTest
{
    private readonly RecordingAudioBackend _audio = new();
    private readonly Dictionary<string, object> _bundle = new();
    private readonly Dictionary<string, AudioClip> _builtin = new();
    private readonly List<string> _warnings = new();
    private readonly Action<ConsoleLevel, string> _listen;
    /// <summary>
    /// Read before the constructor body switches the console off, so Dispose can put the earlier
    /// setting back.
    /// </summary>
    private readonly bool _console = EngineConsole.Enabled;

    public SoundMgrTests()
    {
        AudioSystem.Backend = _audio;
        var prefab = new SceneObject("soundEffect");
        prefab.AddComponent<AudioSource>();
        prefab.SetActive(false);
        _bundle["soundEffect"] = prefab;
        foreach (var (name, seconds) in new[] { ("click", 0.2f), ("loop", 1f), ("bgm_a", 3f), ("bgm_b", 3f) })
            _bundle[name] = Clip(name, seconds);
        // The requested type is ignored, which lets a test return an asset that is not an
        // AudioClip.
        SoundAssets.FromBundleLoader = (bundle, name, type) => bundle == "Audio" && _bundle.TryGetValue(name, out var a) ? a : null;
        SoundAssets.FromBuiltinLoader = path => _builtin.GetValueOrDefault(path);
        EngineConsole.Enabled = false;
        _listen = (l, t) => { if (l == ConsoleLevel.Warning) _warnings.Add(t); };
        EngineConsole.MessageLogged += _listen;
    }

    public override void Dispose()
    {
        EngineConsole.MessageLogged -= _listen;
        EngineConsole.Enabled = _console;
        SoundAssets.FromBundleLoader = SoundAssets.Default;
        SoundAssets.FromBuiltinLoader = SoundAssets.DefaultBuiltin;
        base.Dispose();
        AudioSystem.Backend = null!;
    }

    /// <summary>
    /// Mono at 100 samples a second, so 0.2 s is 20 silent samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(100 * seconds)], 1, 100);

    private static SoundMgr Mgr(bool effects = true)
    {
        var m = SoundMgr.Instance;
        m!.SetSoundEffect(effects);
        return m;
    }

    private static AudioSource Src(SceneObject go) => go.GetComponent<AudioSource>()!;

    /// <summary>Clones made from the effect template, handed out or waiting in the pool.</summary>
    private static int Clones() => SceneObject.FindObjectsOfType<AudioSource>(true).Count(s => s.SceneObject.Name.StartsWith("soundEffect("));

    [Fact]
    public void Music_restarts_only_for_another_clip()
    {
        var m = Mgr();
        m.PlayBackgroundMusic(true, "bgm_a");
        Frames(3);
        m.PlayBackgroundMusic(true, "bgm_a");
        Assert.Equal(1, _audio.Count(AudioCall.Play));
        // Three frames of 1/30 s give 0.1 s; a restart would have set the position back to 0.
        Assert.Equal(0.1f, m.m_audioSourceBg!.Time, 3);

        m.PlayBackgroundMusic(false, "bgm_b");
        Assert.Equal("bgm_b", _audio.VoiceOf(m.m_audioSourceBg)!.Clip.Name);
        Assert.False(m.m_audioSourceBg.Loop);
        // True mutes here, while true in SetBackgroundEffect brings the music back to full volume.
        m.TurnBgAudio(true);
        Assert.Equal(0f, _audio.VoiceOf(m.m_audioSourceBg)!.Volume);
        m.SetBackgroundEffect(true);
        Assert.Equal(1f, _audio.VoiceOf(m.m_audioSourceBg)!.Volume);
    }

    [Fact]
    public void Free_effects_go_back_to_the_pool_when_their_clip_ends_and_are_reused()
    {
        var m = Mgr();
        var a = m.PlayAudio("click", 0.8f, false);
        var b = m.PlayAudio("click", 1f, false);
        Assert.NotSame(a, b);
        Assert.Equal(0.8f, _audio.VoiceOf(Src(a!))!.Volume);
        Assert.Same(m.Transform, a!.Transform.Parent);

        Frames(7); // 0.23 s: past the 0.2 s clip
        Assert.Empty(m.m_soundEffectList);
        Assert.Empty(m.m_handlerDic);
        Assert.False(a.ActiveSelf);

        var c = m.PlayAudio("click", 1f, false);
        Assert.True(c == a || c == b);
        // Two overlapping effects needed two clones; the third play took one from the pool instead
        // of making another.
        Assert.Equal(2, Clones());
    }

    [Fact]
    public void Effects_are_off_until_enabled_but_an_id_still_releases_its_sound()
    {
        var m = Mgr(effects: false);
        Assert.Null(m.PlayAudio("click", 1, false));
        Assert.Null(m.PlayAudioOnly(7, "loop", 1, true));
        Assert.Equal(0, Clones());

        m.SetSoundEffect(true);
        var held = m.PlayAudioOnly(7, "loop", 0.5f, true);
        m.SetSoundEffect(false);
        // The call is refused because effects are off, yet it first releases the sound that id 7
        // was holding.
        Assert.Null(m.PlayAudioOnly(7, "loop", 0.5f, true));
        Assert.False(held!.ActiveSelf);
        Assert.Empty(m.m_soundOnlyDic);
    }

    [Fact]
    public void An_id_holds_one_looping_sound_the_next_replaces_it()
    {
        var m = Mgr();
        var first = m.PlayAudioOnly(7, "loop", 0.5f, true);
        var second = m.PlayAudioOnly(7, "loop", 0.5f, true);

        Assert.Same(first, second); // released first, so the pool hands the same clone out again
        Assert.Equal(1, Clones());
        Assert.Same(second, m.m_soundOnlyDic[7]);
        // About 2 s, twice the length of the clip, so a sound that did not loop would have ended.
        Frames(60); // looping: stays
        Assert.True(Src(second!).IsPlaying);
        Assert.Empty(m.m_soundEffectList);

        m.RemoveAudioByid(7);
        Assert.False(second!.ActiveSelf);
        Assert.Empty(m.m_soundOnlyDic);
    }

    [Fact]
    public void StopAudio_releases_every_free_effect_of_that_clip()
    {
        var m = Mgr();
        for (int i = 0; i < 3; i++) m.PlayAudio("click", 1, false);
        var other = m.PlayAudio("loop", 1, true);

        m.StopAudio("click");

        Assert.Equal(new[] { other }, m.m_soundEffectList);
        // Empty although "loop" still plays: a looping effect has no end timer, and those of the
        // three clicks went with them.
        Assert.Empty(m.m_handlerDic);
        Assert.Equal(1, SceneObject.FindObjectsOfType<AudioSource>().Count(s => s.IsPlaying));
    }

    [Fact]
    public void Pause_and_resume_bring_every_sound_back_at_the_volume_it_had()
    {
        var m = Mgr();
        m.PlayBackgroundMusic(true, "bgm_a");
        m.m_audioSourceBg!.Volume = 0.6f;
        var quiet = Src(m.PlayAudio("loop", 0.3f, true)!);
        var loud = Src(m.PlayAudio("click", 0.9f, false)!);
        var held = Src(m.PlayAudioOnly(3, "loop", 0.5f, true)!);
        var all = new[] { m.m_audioSourceBg, quiet, loud, held };

        MainCtxEvtManager.PubEvt(CommonConst.PAUSE_SOUND);
        // The second pause must not save the muted volume 0 over the real ones, or resuming would
        // stay silent.
        MainCtxEvtManager.PubEvt(CommonConst.PAUSE_SOUND);
        Assert.All(all, s => Assert.Equal(0f, _audio.VoiceOf(s)!.Volume));
        // Started while paused, this one must come back at its requested 0.4.
        var during = Src(m.PlayAudio("loop", 0.4f, true)!);

        MainCtxEvtManager.PubEvt(CommonConst.RESUME_SOUND);

        Assert.Equal(new[] { 0.6f, 0.3f, 0.9f, 0.5f, 0.4f }, all.Append(during).Select(s => _audio.VoiceOf(s)!.Volume));
    }

    [Fact]
    public void A_clear_sends_every_effect_back_to_the_pool_also_those_started_under_an_id()
    {
        var m = Mgr();
        m.PlayAudio("click", 1, false);
        m.PlayAudio("loop", 1, true);
        m.PlayAudioOnly(1, "loop", 1, true);
        var timed = m.PlayAudioOnly(2, "click", 1, false);

        m.ClearSoundEffect();

        Assert.False(timed!.ActiveSelf);
        Assert.Empty(m.m_soundEffectList);
        Assert.Empty(m.m_soundOnlyDic);
        Assert.Empty(m.m_handlerDic);
        // Without the true argument the search skips inactive objects, so pooled clones do not
        // count.
        Assert.Equal(0, SceneObject.FindObjectsOfType<AudioSource>().Count(s => s != m.m_audioSourceBg));
        Frames(10); // cancelled timers fire nothing
        for (int i = 0; i < 4; i++) m.PlayAudio("click", 1, false);
        Assert.Equal(4, Clones()); // all four clones were back in the pool
    }

    [Fact]
    public void Clips_come_from_the_bundle_then_the_built_in_folder_and_misses_are_retried()
    {
        var m = Mgr();
        var missing = m.PlayAudio("ding", 1, false);
        Assert.NotNull(missing);
        // A missing clip still hands back a clone, but one that is already released and not
        // tracked.
        Assert.False(missing.ActiveSelf);
        Assert.Empty(m.m_soundEffectList);
        Assert.Contains("声音文件 ding 未找到", _warnings);

        _builtin["Audio/ding"] = Clip("ding", 0.1f);
        var found = m.PlayAudio("ding", 1, false);
        Assert.True(Src(found!).IsPlaying);

        _bundle["wrongType"] = new TextAsset("x");
        Assert.Null(m.GetClip("wrongType"));
        Assert.True(m.m_musicDic.ContainsKey("wrongType"));
        // Unlike the failed play of "ding" above, a failed preload is kept as a null entry, so the
        // clip added afterwards is not found.
        m.PreloadMusic("never");
        _builtin["Audio/never"] = Clip("never", 0.1f);
        Assert.Null(m.GetClip("never")); // cached as missing
    }

    [Fact]
    public void Without_an_effect_template_effects_are_refused_with_a_warning()
    {
        // Must come before Mgr() first touches the manager, so that it has no chance to pick up
        // the template.
        _bundle.Remove("soundEffect");
        var m = Mgr();
        Assert.Null(m.PlayAudio("click", 1, false));
        Assert.Null(m.PlayAudioOnly(1, "loop", 1, true));
        Assert.Contains(_warnings, w => w.Contains("no sound effect template"));
    }
}
