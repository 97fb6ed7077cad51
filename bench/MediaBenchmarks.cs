using BenchmarkDotNet.Attributes;
using Engine;
using Vesk;

namespace Bench;

/// <summary>
/// <see cref="SoundMgr.PlayAudio(AudioClip, float, bool)"/> of a pooled effect with a warm pool
/// (spawn, set up and start the effect, its release timer; then its release), against starting
/// and stopping a ready audio source directly. The timer's visit runs with each call, as a frame
/// would run it, so the cancelled release timer goes back to the timer's pool.
/// </summary>
[MemoryDiagnoser]
public class MediaBenchmarks
{
    private SoundMgr _mgr = null!;
    private AudioClip _clip = null!;
    private AudioSource _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        AudioSystem.Backend = new NullAudioBackend();
        EngineConsole.Enabled = false;
        var prefab = new SceneObject("soundEffect");
        prefab.AddComponent<AudioSource>();
        prefab.SetActive(false);
        SoundAssets.FromBundleLoader = (bundle, name, type) => name == "soundEffect" ? prefab : null;
        _clip = new AudioClip("click", new float[4410], 1, 44100);
        _mgr = SoundMgr.Instance!; // made on demand
        _mgr.SetSoundEffect(true);
        _plain = new SceneObject("plain").AddComponent<AudioSource>();
        _plain.Clip = _clip;
        for (int i = 0; i < 100; i++) { PlayPooled(); PlainPlay(); }
        World.Step(0.02f);
    }

    [Benchmark(Baseline = true)]
    public void PlainPlay()
    {
        _plain.Play();
        _plain.Stop();
    }

    [Benchmark]
    public void PlayPooled()
    {
        var go = _mgr.PlayAudio(_clip, 1f, false);
        _mgr.RemoveSoundObj(go);
        QoTimer.VisitFrame();
    }
}
