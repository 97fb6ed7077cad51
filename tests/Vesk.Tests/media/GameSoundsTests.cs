/*
 * Builds the game's synthesized sounds into a bundle, loads them through the real resource code
 * and plays them with SoundMgr against a recording backend. A second test inspects the raw samples
 * for loudness and a smooth loop.
 */
using Builder.Audio;
using Builder.Bundles;
using Engine;
using Vesk.Tests.resources;

namespace Vesk.Tests.media;

/// <summary>The built sounds through the real bundle manager and built-in resources.</summary>
public class GameSoundsTests : ResourceTest
{
    private readonly RecordingAudioBackend _audio = new();

    public GameSoundsTests() => AudioSystem.Backend = _audio;

    public override void Dispose()
    {
        // The base class tears down first, while a backend is still set for any audio source it
        // touches.
        base.Dispose();
        AudioSystem.Backend = null!;
    }

    [Fact]
    public void The_built_audio_bundle_gives_the_manager_its_template_music_and_effects()
    {
        var set = new BundleSet();
        GameSounds.AddTo(set);
        WritePack(set);
        // "ding" is written as a loose file in the built-in folder, so playing it covers the path
        // outside the bundle. Pack and file must both exist before Initialize.
        var builtin = Path.Combine(ContentDir, Engine.Resources.FolderName, "Audio", "ding.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(builtin)!);
        GameSounds.ClickClip().SaveWav(builtin);
        AssetBundleManager.Initialize();

        var m = SoundMgr.Instance;
        m!.SetSoundEffect(true);
        m.PlayBackgroundMusic(true, GameSounds.Music);
        var click = m.PlayAudio(GameSounds.Click, 1, false);
        var ding = m.PlayAudio("ding", 0.5f, false);

        Assert.NotNull(m.m_soundEffectPrefab);
        Assert.Equal(GameSounds.Music, _audio.VoiceOf(m.m_audioSourceBg!)!.Clip.Name);
        Assert.True(click!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal("ding", _audio.VoiceOf(ding!.GetComponent<AudioSource>()!)!.Clip.Name);
        Frames(10);
        Assert.Empty(m.m_soundEffectList);
        Assert.True(m.m_audioSourceBg!.IsPlaying);
    }

    [Fact]
    public void The_synthesized_clips_are_audible_unclipped_and_the_music_loops_without_a_click()
    {
        foreach (var clip in GameSounds.Clips())
        {
            var peak = 0f;
            foreach (var v in clip.Data) peak = MathF.Max(peak, MathF.Abs(v));
            // Below 0.05 a clip would hardly be heard; above 1 it would clip.
            Assert.InRange(peak, 0.05f, 1f);
        }
        var music = GameSounds.MusicLoop();
        Assert.Equal(16f, music.Length, 2);
        var d = music.Data;
        // Both ends lie within 0.01 of zero, so the step from last to first sample stays under
        // 0.02.
        Assert.True(MathF.Abs(d[^1]) < 0.01f && MathF.Abs(d[0]) < 0.01f, $"ends {d[^1]}, starts {d[0]}");
    }
}
