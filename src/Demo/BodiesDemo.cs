/*
 * Runs a small physics scene in which pieces fall on a timer, a launcher fires, and a walking
 * figure can be thrown as a ragdoll. The director does this from its frame update, counting its
 * timers down by frame time and reading the F and R keys. The walker builds its scarf mesh, clips
 * and animator controller in code when it wakes, and the director later disables it when the
 * ragdoll takes over. Two small behaviours stand apart: one tints a renderer at wake, the other
 * spins its object.
 */
using System.Numerics;
using Engine;

namespace Vesk.Demo;

/// <summary>Gives its renderer its own material in a colour.</summary>
public sealed class DemoTint : Behaviour
{
    public Engine.Color Tint = Engine.Color.White;

    public override void Awake()
    {
        // The tint is read once at wake, so setting it later changes nothing; without a renderer
        // nothing happens.
        if (GetComponent<Renderer>() is { } r) r.Material.Color = Tint;
    }
}

/// <summary>
/// Runs the bodies scene: names the landing layer, drops pieces over the turning case, fires the
/// launcher every so often (and on F), and throws the walker as a ragdoll on R.
/// </summary>
public sealed class BodiesDemoDirector : Behaviour
{
    public const int LandingLayer = 10;

    public SceneObject? pieceTemplate;
    public Transform? dropOver;
    public ProjectileHelper? launcher;
    public RagdollCtrl? ragdoll;
    public float dropEvery = 0.35f;
    public float fireEvery = 2f;
    private float _dropTimer, _fireTimer = 1.2f;
    /// <summary>
    /// Counts pieces dropped so far; it both caps the total at 60 and picks each piece's place in
    /// the spiral.
    /// </summary>
    private int _dropped;
    /// <summary>
    /// One-way latch: once set, further presses of R do nothing.
    /// </summary>
    private bool _ragdolled;
    private readonly List<(SceneObject shot, float dies)> _shots = new();

    public override void Awake() => LayerMask.SetLayerName(LandingLayer, "SingleMask");

    public override void Update()
    {
        float dt = Time.DeltaTime;
        _dropTimer -= dt;
        // The timer starts at zero, so the first piece falls at once. It is reset rather than
        // topped up, so a long frame still drops one piece only.
        if (_dropTimer <= 0 && pieceTemplate != null && dropOver != null && _dropped < 60)
        {
            _dropTimer = dropEvery;
            var piece = EngineObject.Instantiate(pieceTemplate);
            // Successive pieces turn 2.4 radians and step through five radii from 0.35 to 0.83,
            // which spreads them out. Piece 7, for example, gets angle 16.8 and radius 0.35 + 2 *
            // 0.12 = 0.59.
            float a = _dropped * 2.4f, r = 0.35f + (_dropped % 5) * 0.12f;
            piece.Transform.Position = dropOver.Position + new Vector3(MathF.Cos(a) * r, 2.5f, MathF.Sin(a) * r);
            piece.SetActive(true);
            _dropped++;
        }
        _fireTimer -= dt;
        if (launcher != null && (_fireTimer <= 0 || Input.GetKeyDown(KeyCode.F)))
        {
            // Firing by key also restarts the wait, so the next timed shot comes a full interval
            // later.
            _fireTimer = fireEvery;
            launcher.Fire();
            // One entry per object: a shot handed back again keeps its first expiry, six seconds
            // after it was listed, and is not destroyed twice.
            if (launcher.GetCurPrefabObj() is { } shot && !_shots.Exists(s => s.shot == shot)) _shots.Add((shot, Time.TimeSinceStart + 6f));
        }
        // Walks backwards so that removing an entry does not skip the one after it.
        for (int i = _shots.Count - 1; i >= 0; i--)
            if (Time.TimeSinceStart > _shots[i].dies) { EngineObject.Destroy(_shots[i].shot); _shots.RemoveAt(i); }
        if (ragdoll != null && Input.GetKeyDown(KeyCode.R) && !_ragdolled)
        {
            _ragdolled = true;
            // Navigation and locomotion are stopped before the ragdoll starts, so they do not go
            // on steering the body.
            if (ragdoll.GetComponent<NavMeshAgent>() is { } agent) agent.IsStopped = true;
            if (ragdoll.GetComponent<NavAgentLocomotion>() is { } loco) loco.Enabled = false;
            if (ragdoll.GetComponent<BodiesDemoWalker>() is { } walker) walker.Enabled = false;
            ragdoll.UseRagdoll(true);
            // The blast centre is offset along world axes, slightly below the figure and towards
            // -z, so the push is mostly up and towards +z whichever way the walker faces.
            ragdoll.AddExplosionForce(ragdoll.Transform.Position + new Vector3(0.3f, -0.2f, -0.6f), 4f, 4f, 0.5f);
        }
    }
}

/// <summary>
/// The walker's animation: a two-state controller (wait, walk) for the locomotion triggers whose
/// clips swing the limbs and the bones of a skinned scarf.
/// </summary>
public sealed class BodiesDemoWalker : Behaviour
{
    public SkinnedMeshRenderer? scarf;
    public string scarfTipPath = "Torso/ScarfRoot/ScarfTip";

    public override void Awake()
    {
        if (scarf != null) scarf.SharedMesh = ScarfMesh(scarf);
        var anim = GetComponent<Animator>();
        if (anim == null) return;
        var c = new AnimatorController("walker");
        // The transition conditions below find these triggers by name, so rename both together.
        c.AddParameter("walk", AnimatorControllerParameterType.Trigger);
        c.AddParameter("wait", AnimatorControllerParameterType.Trigger);
        var layer = c.Layers[0];
        var wait = layer.AddState("wait", WaitClip());
        var walk = layer.AddState("walk", WalkClip());
        var toWalk = wait.AddTransition(walk);
        toWalk.AddCondition(AnimatorConditionMode.If, 0, "walk");
        toWalk.Duration = 0.2f;
        var toWait = walk.AddTransition(wait);
        toWait.AddCondition(AnimatorConditionMode.If, 0, "wait");
        toWait.Duration = 0.2f;
        anim.RuntimeAnimatorController = c;
    }

    /// <summary>A looping curve through the values at even steps over <paramref name="length"/> seconds.</summary>
    private static AnimationCurve Wave(float length, params float[] values)
    {
        // The extra last key repeats the first value, so the loop closes without a jump. Wave(0.8,
        // 0, 35, 0, -35) gives 0, 35, 0, -35, 0 at 0, 0.2, 0.4, 0.6 and 0.8 seconds. At least one
        // value is needed, as the modulo divides by the count.
        var keys = new Keyframe[values.Length + 1];
        for (int i = 0; i <= values.Length; i++) keys[i] = new Keyframe(length * i / values.Length, values[i % values.Length]);
        return new AnimationCurve(keys);
    }

    private AnimationClip WalkClip()
    {
        const float t = 0.8f;
        var clip = new AnimationClip("walk", t, isLooping: true);
        // Each leg swings with the opposite arm.
        clip.SetCurve("LeftLeg", "localEulerAngles.x", Wave(t, 0, 35, 0, -35));
        clip.SetCurve("RightLeg", "localEulerAngles.x", Wave(t, 0, -35, 0, 35));
        clip.SetCurve("LeftArm", "localEulerAngles.x", Wave(t, 0, -28, 0, 28));
        clip.SetCurve("RightArm", "localEulerAngles.x", Wave(t, 0, 28, 0, -28));
        // Two dips per loop against one limb swing, so the scarf bobs at twice the stride rate.
        clip.SetCurve(scarfTipPath, "localEulerAngles.x", Wave(t, -30, -15, -30, -15));
        clip.SetCurve(scarfTipPath, "localEulerAngles.y", Wave(t, 0, 25, 0, -25));
        return clip;
    }

    private AnimationClip WaitClip()
    {
        const float t = 2.4f;
        var clip = new AnimationClip("wait", t, isLooping: true);
        // Flat zero curves drive the same limb angles as the walk clip, so the limbs come to rest
        // here.
        foreach (var limb in new[] { "LeftLeg", "RightLeg", "LeftArm", "RightArm" })
            clip.SetCurve(limb, "localEulerAngles.x", AnimationCurve.Constant(0, t, 0));
        clip.SetCurve(scarfTipPath, "localEulerAngles.x", Wave(t, 0, 10, 0, -10));
        // A quarter loop out of step with the x curve, so the tip circles instead of swinging in a
        // line.
        clip.SetCurve(scarfTipPath, "localEulerAngles.y", Wave(t, -15, 0, 15, 0));
        return clip;
    }

    /// <summary>A ribbon along -z from the neck, four rings of two vertices, weighted from the root bone to the tip bone.</summary>
    private static Mesh ScarfMesh(SkinnedMeshRenderer skin)
    {
        var verts = new List<Vector3>();
        var weights = new List<BoneWeight>();
        for (int i = 0; i < 4; i++)
        {
            // The two weights add up to 1 on every ring: ring 1 lies at z -0.25 with 2/3 root and
            // 1/3 tip, ring 3 at -0.75 follows the tip alone.
            float z = -i * 0.25f, w = i / 3f;
            verts.Add(new Vector3(-0.12f, 0, z));
            verts.Add(new Vector3(0.12f, 0, z));
            var bw = new BoneWeight { BoneIndex0 = 0, Weight0 = 1 - w, BoneIndex1 = 1, Weight1 = w };
            // Added twice, once per vertex of the ring, to keep weights and vertices in the same
            // order.
            weights.Add(bw); weights.Add(bw);
        }
        var tris = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int a = i * 2;
            tris.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });   // top
            // The same triangles wound the other way, so the ribbon shows from below too.
            tris.AddRange(new[] { a, a + 1, a + 2, a + 1, a + 3, a + 2 });   // bottom
        }
        var m = new Mesh("scarf") { Vertices = verts.ToArray() };
        m.Triangles = tris.ToArray();
        m.RecalculateNormals();
        // Besides returning the mesh, this sets the weights and bind pose on the renderer, so the
        // bones must be in their rest pose when it runs.
        skin.BoneWeights = weights.ToArray();
        skin.BindToCurrentPose();
        return m;
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class BodiesDemoTurner : Behaviour
{
    public float DegreesPerSecond = 30f;

    /// <summary>
    /// Scaling by frame time keeps the speed independent of frame rate: 30 degrees a second is a
    /// full turn in 12 seconds. World space keeps the axis vertical even if the object is tilted.
    /// </summary>
    public override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), worldSpace: true);
}
