using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>A frame in which nothing is added, removed or toggled allocates nothing.</summary>
public sealed class FrameAllocationTests : WorldTest
{
    private sealed class Counter : Behaviour
    {
        public int Value;
        public override void Update() => Value++;
        public override void FixedUpdate() => Value++;
        public override void LateUpdate() => Value++;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 200; i++) new SceneObject("o" + i).AddComponent<Counter>();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var shape = new SceneObject("shape");
        shape.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        shape.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard");
        new SceneObject("sun").AddComponent<Light>();
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("tone", new float[1000], 1, 1000);
        music.Loop = true;
        music.Play();
        PlayerPrefs.SetInt("k", 1);
        // warm up: first frames start behaviours, register systems and size the lists
        World.StepFrames(5, 0.021f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        World.StepFrames(10, 0.021f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(cam.IsAlive);
    }
}

public sealed class PlayerPrefsWriteTests : WorldTest
{
    private string Stored() => File.ReadAllText(Path.Combine(EnginePaths.DataDir, PlayerPrefs.FileName));

    [Fact]
    public void A_preference_changed_every_frame_is_written_at_most_once_a_second_and_at_once_on_pause()
    {
        var writes = new List<string>();
        for (int frame = 0; frame < 45; frame++)   // 1.5 s at 30 frames a second
        {
            PlayerPrefs.SetInt("score", frame);
            World.Step(1 / 30f);
            var now = Stored();
            if (writes.Count == 0 || writes[^1] != now) writes.Add(now);
        }
        Assert.Equal(2, writes.Count);   // the first change at once, then one second later
        Assert.Contains("\"score\": 0", writes[0]);
        Assert.Contains("\"score\": 30", writes[1]);

        PlayerPrefs.SetInt("score", 99);
        Application.NotifyPause(true);
        Assert.Contains("\"score\": 99", Stored());
        Application.NotifyPause(false);
    }
}
