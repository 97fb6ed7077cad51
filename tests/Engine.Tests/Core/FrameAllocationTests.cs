/*
 * Holds frames to a budget of zero allocated bytes and preferences to a limited number of file
 * writes. The allocation tests build a scene, run warm-up frames, then compare
 * GC.GetAllocatedBytesForCurrentThread before and after ten more frames. That counter covers the
 * calling thread only, so work on other threads is not measured. The tests of refilled meshes and
 * of the UI also inspect the last frame the HeadlessBackend drew, since a scene that drew nothing
 * would pass too easily.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>A frame in which nothing is added, removed or toggled allocates nothing.</summary>
public sealed class FrameAllocationTests : WorldTest
{
    /// <summary>
    /// Overrides all three update callbacks, so the measured frames go through each kind of
    /// dispatch.
    /// </summary>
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
        // A first change is stored at once, so the file write it causes falls into the warm-up and
        // not into the measured frames.
        PlayerPrefs.SetInt("k", 1);
        // warm up: first frames start behaviours, register systems and size the lists
        World.StepFrames(5, 0.021f);

        // Nothing but the frames may stand between the two readings; even a string built there
        // would be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.StepFrames(10, 0.021f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(cam.IsAlive);
    }
}

/// <summary>Meshes the renderers refill every frame keep their arrays: a steady frame of them allocates nothing.</summary>
public sealed class RefilledMeshAllocationTests : WorldTest
{
    /// <summary>
    /// Gives the sprite another alpha every frame, between 0 and 1, so that its drawn data cannot
    /// simply be reused.
    /// </summary>
    private sealed class Fader : Behaviour
    {
        public SpriteRenderer? Target;
        public override void Update() => Target!.Color = new Color(1, 1, 1, 0.5f + 0.5f * MathF.Sin(Time.FrameCount));
    }

    [Fact]
    public void Frames_of_particles_coming_and_going_lines_a_skin_and_a_fading_sprite_allocate_nothing()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -10);
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // With no emission over time, Emit in the Frame function is the only source of particles,
        // which makes their number predictable.
        ps.RateOverTime = 0;
        ps.StartLifetime = 0.03f;   // each frame's particles are gone in the next
        ps.StartSpeed = 1;
        ps.SetRandomSeed(3);
        ps.Play();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.Loop = true;
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY });
        var bone = new SceneObject("bone").Transform;
        var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        var strip = new Mesh("strip") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ } };
        strip.Triangles = new[] { 0, 1, 2 };
        skin.SharedMesh = strip;
        skin.Bones = new[] { bone };
        // One weight per vertex of the strip, so the length must follow the mesh's vertex count.
        skin.BoneWeights = new BoneWeight[3];
        // Binds while the bone is unrotated; the turns made in Frame then deform the skin relative
        // to this pose.
        skin.BindToCurrentPose();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8, Vector4.Zero);
        sprite.SceneObject.AddComponent<Fader>().Target = sprite;
        // Emits 20, 35 or 50 particles in turn, as i % 3 is 0, 1 or 2, and turns the bone by 10
        // degrees per call. The warm-up runs through this cycle twice, so the arrays have already
        // held the largest count when measuring starts.
        void Frame(int i)
        {
            // fewer particles than the mesh has held, then as many again
            ps.Emit(20 + i % 3 * 15);
            bone.LocalRotation = MathEx.AngleAxis(i * 10, Vector3.UnitZ);
            World.Step(0.021f);
        }
        // warm up: the first frames start behaviours and size the lists, the particles' and the meshes' arrays
        for (int i = 0; i < 6; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 6; i < 16; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var items = ((HeadlessBackend)World.Backend).LastFrame!.Cameras[0].Items;
        // The last call is Frame(15), and 15 % 3 is 0, so 20 particles are left with four vertices
        // each. Changing the loop bounds changes this number.
        Assert.Contains(items, d => d.Mesh.VertexCount == 4 * 20);            // the particles
        // Four points plus the return to the first, as Loop is set, make five pairs of vertices.
        Assert.Contains(items, d => d.Mesh.Name == "line line" && d.Mesh.VertexCount == 10);
        Assert.Contains(items, d => d.Mesh.VertexCount == 3);                 // the skin
        Assert.Contains(items, d => d.Mesh.VertexCount == 4 && d.MainTexture != null);   // the sprite's sheet
    }
}

public sealed class PlayerPrefsWriteTests : WorldTest
{
    /// <summary>
    /// Reads the file itself and not PlayerPrefs, so only what has reached the disk counts. It
    /// throws if the file does not exist yet.
    /// </summary>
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
            // The score differs in every frame, so each write leaves a new text and the list grows
            // once per write.
            if (writes.Count == 0 || writes[^1] != now) writes.Add(now);
        }
        Assert.Equal(2, writes.Count);   // the first change at once, then one second later
        Assert.Contains("\"score\": 0", writes[0]);
        // Frame 30 comes 30 * 1/30 = 1 second after the first write. The values set in between are
        // never stored; only the latest one is.
        Assert.Contains("\"score\": 30", writes[1]);

        PlayerPrefs.SetInt("score", 99);
        // No frame is stepped here, so the pause itself must write the pending value.
        Application.NotifyPause(true);
        Assert.Contains("\"score\": 99", Stored());
        Application.NotifyPause(false);
    }
}

/// <summary>A still UI frame, with hit tests asked every frame as tools and widgets ask them, allocates nothing.</summary>
public sealed class UIFrameAllocationTests : WorldTest
{
    /// <summary>
    /// Asks both hit tests each frame, so their cost is part of the measurement; Over counts the
    /// hits.
    /// </summary>
    private sealed class Asker : Behaviour
    {
        public int Over;
        public override void Update()
        {
            if (Engine.UI.UIRaycast.IsPointerOverUI()) Over++;
            if (Engine.UI.Canvas.IsPointerOverUI(new Vector2(5, 5))) Over++;
        }
    }

    [Fact]
    public void A_still_frame_of_a_thousand_images_texts_and_an_event_system_allocates_nothing()
    {
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.GraphicRaycaster>();
        new SceneObject("events").AddComponent<Engine.UI.EventSystem>();
        var sheet = new Texture2D(8, 8);
        var sprite = Sprite.Create(sheet, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        for (int i = 0; i < 1000; i++)
        {
            var o = SceneObject.CreateUI("image" + i, canvas.Transform);
            o.RectTransform!.SizeDelta = new Vector2(20, 20);
            // A grid of 30 columns at a spacing of 22. Integer division gives the row: image 31 is
            // in column 1 of row 1, at (-308, -378).
            o.RectTransform.AnchoredPosition = new Vector2(i % 30 * 22 - 330, i / 30 * 22 - 400);
            o.AddComponent<Engine.UI.Image>().Sprite = sprite;
        }
        for (int i = 0; i < 20; i++)
        {
            var o = SceneObject.CreateUI("text" + i, canvas.Transform);
            o.RectTransform!.SizeDelta = new Vector2(200, 30);
            var t = o.AddComponent<Engine.UI.Text>();
            // The colour tag makes the text go through markup handling as well as plain layout.
            t.Value = "<color=#4eff00>item</color> " + i;
        }
        var asker = new SceneObject("asker").AddComponent<Asker>();
        InputInjector.MouseMove(new Vector2(375, 667));
        World.StepFrames(5, 0.021f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        World.StepFrames(10, 0.021f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var frame = ((HeadlessBackend)World.Backend).LastFrame!;
        // One item for each of the 1000 images and 20 texts; the canvas adds none of its own.
        Assert.Equal(1020, frame.UI.Count);
        // Each frame can add two hits, so the fifteen frames give 30 at most. Ten or more shows
        // that the hit tests really found something while they were measured.
        Assert.True(asker.Over >= 10);
    }
}
