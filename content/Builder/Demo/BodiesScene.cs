/*
 * Builds the demo world object by object and returns its top-level objects, which are what gets
 * captured; children come along through their parents, so a new top-level object must also go into
 * the roots list. Build makes the static blocks first, then the walker and the navigation bake,
 * and only then the launcher, the particle systems and the director. Block supplies the visible
 * shapes and leaves colliders, layers and bodies to its callers. Layers tie the parts together:
 * the bake and both particle systems pick what they touch by masks made from Ground and the
 * director's LandingLayer. The director comes last because it is handed objects made in the
 * earlier steps.
 */
using System.Numerics;
using Engine;
using Vesk;
using Vesk.Demo;

namespace Builder.Demo;

/// <summary>
/// Bodies, particles and walking: a character walks to where you click (R throws it as a ragdoll),
/// a launcher draws its arc and fires balls, pieces drop onto a turning case and a spray sticks
/// pieces where its particles hit, and a fountain's particles bounce on the floor.
/// </summary>
public static class BodiesScene
{
    /// <summary>
    /// A layer index, not a mask: objects take it as their Layer, while the navigation surface and
    /// the fountain need the bit 1 &lt;&lt; 8 = 256.
    /// </summary>
    private const int Ground = 8;

    /// <summary>
    /// The same built-in material serves the blocks, the scarf and the star, so their different
    /// colours come from a DemoTint on the object and not from the material.
    /// </summary>
    private static Material DefaultMaterial => (Material)BuiltinAssets.Resolve(BuiltinAssets.DefaultMaterial, typeof(Material))!;

    /// <summary>
    /// Makes a tinted mesh without a collider. Position and size are local, so under a parent they
    /// are relative to it, and without one they are world values. The size reads as full extents: a
    /// cube of height 1.2 centred at y = 0.6 stands on y = 0.
    /// </summary>
    private static SceneObject Block(string name, Vector3 position, Vector3 size, Engine.Color tint, string mesh = BuiltinAssets.Cube, Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(mesh);
        go.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        go.AddComponent<DemoTint>().Tint = tint;
        return go;
    }

    public static List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Engine.Color(0.1f, 0.12f, 0.17f, 1f);
        cam.Transform.Position = new Vector3(0, 15f, -10.5f);
        cam.Transform.LookAt(new Vector3(0, 0, 0.8f));
        roots.Add(cam);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(55, -35, 0);
        roots.Add(light);

        // A centre at -0.5 and a height of 1 put the top at y = 0, the level on which the walker,
        // launcher and turntable are placed. The floor spans x from -5 to 5 and z from -8 to 8.
        var floor = Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 16), new Engine.Color(0.35f, 0.4f, 0.36f));
        floor.Layer = Ground;
        floor.AddComponent<BoxCollider>();
        roots.Add(floor);
        // Each tuple is centre x, centre z, width, depth; the first wall covers x from -2.5 to
        // -1.5 and z from -0.75 to 1.75.
        foreach (var (x, z, w, d) in new[] { (-2f, 0.5f, 1f, 2.5f), (1.8f, -2f, 2.6f, 0.8f) })
        {
            var wall = Block("Obstacle", new Vector3(x, 0.6f, z), new Vector3(w, 1.2f, d), new Engine.Color(0.55f, 0.5f, 0.45f));
            wall.Layer = Ground;
            wall.AddComponent<BoxCollider>();
            roots.Add(wall);
        }

        // the turning case the pieces land on
        var turner = new SceneObject("Turntable");
        // The turning component sits on an unscaled parent at floor level and the case hangs
        // centred above it, so the case spins about its own vertical axis. At 35 degrees a second
        // a full turn takes about 10.3 seconds.
        turner.Transform.Position = new Vector3(2.8f, 0, 3.8f);
        turner.AddComponent<BodiesDemoTurner>().DegreesPerSecond = 35f;
        var caseTop = Block("Case", new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 1.8f), new Engine.Color(0.25f, 0.45f, 0.85f), parent: turner.Transform);
        // A layer apart from Ground lets the spray hit the case alone and keeps the fountain's
        // particles from colliding with it.
        caseTop.Layer = BodiesDemoDirector.LandingLayer;
        caseTop.AddComponent<BoxCollider>();
        roots.Add(turner);

        var piece = Block("Piece", Vector3.Zero, new Vector3(0.14f, 0.05f, 0.14f), new Engine.Color(1f, 0.85f, 0.2f));
        piece.AddComponent<ParticleCollider>().speed = 1.5f;
        // Left inactive because it serves the director as a template. It is still added to the
        // roots so that it is captured with the scene.
        piece.SetActive(false);
        roots.Add(piece);

        var nav = new SceneObject("Navigation").AddComponent<NavMeshSurface>();
        // Both layers feed the bake, so the case counts as well as the floor and walls. The
        // walker's own bodies are given neither layer.
        nav.Layers = (1 << Ground) | (1 << BodiesDemoDirector.LandingLayer);
        nav.CellSize = 0.25f;
        // Matches the agent's Radius in Walker; change both together, or paths are planned for a
        // different width than the character has.
        nav.AgentRadius = 0.4f;
        roots.Add(nav.SceneObject);

        var walker = Walker();
        walker.Transform.Position = new Vector3(-1.5f, 0, -4.5f);
        roots.Add(walker);
        // Must follow the creation of the floor, walls and case, since only objects that exist by
        // now can be part of the bake. The launcher and its target are made afterwards.
        nav.Bake();

        roots.Add(Launcher(out var helper));
        roots.AddRange(Particles(piece));

        // Wires together what the steps above produced: the piece template, the turntable to drop
        // over, the launcher's helper and the walker's ragdoll control.
        var director = new SceneObject("Director").AddComponent<BodiesDemoDirector>();
        director.pieceTemplate = piece;
        director.dropOver = turner.Transform;
        director.launcher = helper;
        director.ragdoll = walker.GetComponent<RagdollCtrl>();
        roots.Add(director.SceneObject);
        return roots;
    }

    /// <summary>A character of six bodies joined as a ragdoll; an agent plans, the locomotion walks it, the animator swings its limbs and scarf bones.</summary>
    private static SceneObject Walker()
    {
        // The root stands at foot level and carries the agent and control components. The six
        // bodies are all its direct children, not nested limb in limb, so only the joints tie them
        // to each other.
        var root = new SceneObject("Walker");
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 2.5f;
        agent.Radius = 0.4f;
        agent.StoppingDistance = 0.1f;
        root.AddComponent<Animator>();

        var skin = new Engine.Color(0.95f, 0.75f, 0.6f);
        var shirt = new Engine.Color(0.85f, 0.25f, 0.25f);
        var trousers = new Engine.Color(0.2f, 0.25f, 0.5f);
        // The pivot is the end where the limb is joined, and look is the unit direction in which
        // it extends. Collider and mesh are both shifted by half the length, so the origin stays
        // at the pivot: the torso runs from 0.95 up to 1.70, a leg from 0.95 down to 0.05. The
        // mesh is a separate child so that its scale does not stretch the collider.
        Rigidbody Limb(string name, Vector3 pivot, Vector3 look, float length, float radius, Engine.Color tint)
        {
            var go = new SceneObject(name);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = pivot;
            var cap = go.AddComponent<CapsuleCollider>();
            // The capsule lies along the local Y axis, so look has to be plus or minus UnitY for
            // collider and mesh to agree.
            cap.Direction = 1; cap.Height = length; cap.Radius = radius; cap.Center = look * (length * 0.5f);
            var body = go.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.AngularDrag = 0.5f;
            Block(name + "Mesh", look * (length * 0.5f), new Vector3(radius * 2, length, radius * 2), tint, parent: go.Transform);
            return body;
        }
        var torso = Limb("Torso", new Vector3(0, 0.95f, 0), Vector3.UnitY, 0.75f, 0.24f, shirt);
        // Replaces the mass of 1 set by Limb, which makes the body that the others hang from
        // heavier than each arm or leg.
        torso.Mass = 3f;
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.95f, 0);
        head.AddComponent<SphereCollider>().Radius = 0.22f;
        var headBody = head.AddComponent<Rigidbody>();
        Block("HeadMesh", Vector3.Zero, new Vector3(0.44f), skin, BuiltinAssets.Sphere, head.Transform);
        var leftLeg = Limb("LeftLeg", new Vector3(-0.14f, 0.95f, 0), -Vector3.UnitY, 0.9f, 0.12f, trousers);
        var rightLeg = Limb("RightLeg", new Vector3(0.14f, 0.95f, 0), -Vector3.UnitY, 0.9f, 0.12f, trousers);
        var leftArm = Limb("LeftArm", new Vector3(-0.36f, 1.65f, 0), -Vector3.UnitY, 0.7f, 0.09f, skin);
        var rightArm = Limb("RightArm", new Vector3(0.36f, 1.65f, 0), -Vector3.UnitY, 0.7f, 0.09f, skin);

        // The joint goes on the child and points at the parent. Limits depend on the type: a hinge
        // swings from -70 to 70 degrees about its axis, a ball socket up to 60. Any other joint
        // type would get no limits here.
        void Join<T>(Rigidbody child, Rigidbody parent, Vector3 axis) where T : Joint
        {
            var j = child.SceneObject.AddComponent<T>();
            j.ConnectedBody = parent;
            j.Axis = axis;
            if (j is HingeJoint h) { h.UseLimits = true; h.Limits = new JointLimits(-70, 70); }
            if (j is BallSocketJoint b) b.SwingLimit = 60;
        }
        Join<HingeJoint>(leftLeg, torso, Vector3.UnitX);
        Join<HingeJoint>(rightLeg, torso, Vector3.UnitX);
        Join<BallSocketJoint>(leftArm, torso, -Vector3.UnitY);
        Join<BallSocketJoint>(rightArm, torso, -Vector3.UnitY);
        var neck = head.AddComponent<BallSocketJoint>();
        neck.ConnectedBody = torso;
        // Puts the joint at height 1.95 - 0.25 = 1.70, exactly the top of the torso, so the head
        // pivots at the neck and not about its own centre.
        neck.Anchor = new Vector3(0, -0.25f, 0);
        neck.Axis = Vector3.UnitY;
        neck.SwingLimit = 40;

        // a skinned scarf: two bones from the neck backwards
        var scarfRoot = new SceneObject("ScarfRoot");
        scarfRoot.Transform.SetParent(torso.Transform, false);
        scarfRoot.Transform.LocalPosition = new Vector3(0, 0.72f, -0.2f);
        var scarfTip = new SceneObject("ScarfTip");
        scarfTip.Transform.SetParent(scarfRoot.Transform, false);
        scarfTip.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        var scarfObj = new SceneObject("Scarf");
        scarfObj.Transform.SetParent(scarfRoot.Transform, false);
        var scarf = scarfObj.AddComponent<SkinnedMeshRenderer>();
        scarf.SharedMaterial = DefaultMaterial;
        // Skin weights refer to bones by index, so the order matters: 0 is the neck end and 1 the
        // tip.
        scarf.Bones = new[] { scarfRoot.Transform, scarfTip.Transform };
        scarfObj.AddComponent<DemoTint>().Tint = new Engine.Color(1f, 0.8f, 0.1f);

        root.AddComponent<NavAgentLocomotion>();
        root.AddComponent<NavAgentMove>();
        root.AddComponent<RagdollCtrl>();
        root.AddComponent<BodiesDemoWalker>().scarf = scarf;
        return root;
    }

    /// <summary>
    /// Returns the base object for the roots and hands out the helper separately, because the
    /// director needs the component and it sits on a child.
    /// </summary>
    private static SceneObject Launcher(out ProjectileHelper helper)
    {
        var root = new SceneObject("LauncherBase");
        root.Transform.Position = new Vector3(-4f, 0, 5.5f);
        Block("Turret", new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), new Engine.Color(0.3f, 0.3f, 0.3f), parent: root.Transform);
        // Local to the base at (-4, 0, 5.5), so the target stands at (-0.5, 0.15, 4) in the world
        // with its underside on the floor.
        var target = Block("Target", new Vector3(3.5f, 0.15f, -1.5f), new Vector3(0.9f, 0.3f, 0.9f), new Engine.Color(0.9f, 0.9f, 0.9f), parent: root.Transform);
        target.AddComponent<BoxCollider>();
        target.Layer = Ground;

        var launcher = new SceneObject("Launcher");
        launcher.Transform.SetParent(root.Transform, false);
        launcher.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var line = launcher.AddComponent<LineRenderer>();
        line.StartWidth = 0.08f; line.EndWidth = 0.04f;
        line.SharedMaterial = DefaultMaterial;
        var spawner = new SceneObject("Spawner");
        spawner.Transform.SetParent(launcher.Transform, false);
        helper = launcher.AddComponent<ProjectileHelper>();
        helper.target = target;
        helper.fireSpawner = spawner;
        helper.angle = 50f;
        helper.initialColor = new Engine.Color(0.3f, 1f, 0.4f);
        helper.errorColor = new Engine.Color(1f, 0.2f, 0.2f);
        var ball = Block("Ball", Vector3.Zero, new Vector3(0.3f), new Engine.Color(0.95f, 0.95f, 0.3f), BuiltinAssets.Sphere);
        // The radius is in the ball's local space: 0.5 times the scale of 0.3 gives 0.15, half the
        // visible diameter.
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.Bounciness = 0.4f;
        body.AngularDrag = 0.4f;
        // The ball is only a template for the helper, so it stays inactive; being a child of the
        // base, it is captured along with it.
        ball.SetActive(false);
        ball.Transform.SetParent(root.Transform, false);
        helper.projectilePrefab = ball;
        return root;
    }

    private static List<SceneObject> Particles(SceneObject pieceLook)
    {
        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(0.6f, 0.05f, 1.2f);
        // Turns the forward axis, along which particles leave, straight up. The second argument
        // must not be parallel to the first, hence UnitZ and not UnitY.
        fountain.Transform.Rotation = MathEx.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.RateOverTime = 90;
        ps.StartLifetime = 2.5f;
        ps.StartSpeed = 6.5f;
        ps.StartSize = 0.16f;
        ps.ShapeAngle = 14f;
        ps.ShapeRadius = 0.1f;
        ps.GravityModifier = 1f;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.StartColor = new MinMaxGradient(new Engine.Color(1f, 0.45f, 0.1f), new Engine.Color(1f, 0.9f, 0.3f));
        ps.CollisionEnabled = true;
        ps.CollidesWith = 1 << Ground;
        ps.Bounce = 0.45f;
        ps.LifetimeLoss = 0.2f;
        // Leaves ample room: 90 particles a second living at most 2.5 seconds make about 225 at
        // once.
        ps.MaxParticles = 600;

        // a spray at the turning case: where its particles hit, a piece sticks
        var spray = new SceneObject("Spray");
        spray.Transform.Position = new Vector3(2.8f, 3.2f, 1.6f);
        // Aims down and forward at the case. A straight line from here passes the plane of its
        // front face, z = 2.9 when unturned, at y of about 1.12, just above the top at 1, and
        // gravity bends the real path lower.
        spray.Transform.Rotation = MathEx.LookRotation(new Vector3(0, -1.6f, 1f), Vector3.UnitY);
        var sp = spray.AddComponent<ParticleSystem>();
        sp.RateOverTime = 5;
        sp.StartLifetime = 1.5f;
        sp.StartSpeed = 3.5f;
        sp.StartSize = 0.1f;
        sp.ShapeAngle = 12f;
        sp.ShapeRadius = 0.2f;
        sp.GravityModifier = 0.3f;
        sp.SimulationSpace = ParticleSystemSimulationSpace.World;
        sp.StartColor = new MinMaxGradient(new Engine.Color(0.4f, 1f, 1f), new Engine.Color(1f, 0.4f, 1f));
        sp.CollisionEnabled = true;
        sp.CollidesWith = 1 << BodiesDemoDirector.LandingLayer;
        // Takes the whole lifetime at the first hit, so a particle ends where it strikes instead
        // of bouncing on like the fountain's.
        sp.LifetimeLoss = 1f;
        // Collision messages let the SingleParticle on this same object learn of the hits; the
        // fountain has no such listener and leaves this unset.
        sp.SendCollisionMessages = true;
        var star = new SceneObject("Star");
        star.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.03f);
        star.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        star.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        star.AddComponent<DemoTint>().Tint = new Engine.Color(1f, 0.3f, 0.8f);
        star.SetActive(false);
        star.Transform.SetParent(spray.Transform, false);
        spray.AddComponent<SingleParticle>().lsPparticlePrefab = new List<SceneObject> { star };
        return new List<SceneObject> { fountain, spray };
    }
}
