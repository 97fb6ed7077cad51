/*
 * Checks path walking, tap-to-move and ragdoll switching on small scenes built in code. The
 * walking tests bake a nav mesh over a floor box, let NavAgentLocomotion or NavAgentMove work with
 * a NavMeshAgent, and step frames until the outcome can be read from the transform, the agent or
 * the animator. The ragdoll tests build a root with one limb and compare both before and after
 * UseRagdoll. In either group a missing component must show up as a console message and not as a
 * failure.
 */
using System.Numerics;
using Engine;
using Vesk.Tests.core;

namespace Vesk.Tests.tools;

public class WalkingAgentsTests : CoreTest
{
    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at height 0, where the characters are
    /// placed. It has to exist before Bake, which builds the walkable area from the scene.
    /// </summary>
    private static void Ground()
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 12);
        new SceneObject("nav").AddComponent<NavMeshSurface>().Bake();
    }

    /// <summary>
    /// Builds a two-state machine in which the triggers "walk" and "wait" switch back and forth;
    /// "wait" is added first and is the state the animation starts in. The animator sits on a
    /// child, so the locomotion has to look below its own object to find it.
    /// </summary>
    private static Animator Animated(SceneObject character)
    {
        var c = new AnimatorController("walker");
        c.AddParameter("walk", AnimatorControllerParameterType.Trigger);
        c.AddParameter("wait", AnimatorControllerParameterType.Trigger);
        var layer = c.Layers[0];
        var wait = layer.AddState("wait", new AnimationClip("wait", 1, true));
        var walk = layer.AddState("walk", new AnimationClip("walk", 1, true));
        wait.AddTransition(walk).AddCondition(AnimatorConditionMode.If, 0, "walk");
        walk.AddTransition(wait).AddCondition(AnimatorConditionMode.If, 0, "wait");
        var model = new SceneObject("model");
        model.Transform.SetParent(character.Transform, false);
        var anim = model.AddComponent<Animator>();
        anim.RuntimeAnimatorController = c;
        return anim;
    }

    /// <summary>
    /// One frame at 30 fps gives 0.0333 / 0.15 = 0.2222. At 0.4 s the quotient would be 2.67, and
    /// the cap at 1 keeps smoothing from overshooting its target.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 0.2222f)]
    [InlineData(0.15f, 1f)]
    [InlineData(0.4f, 1f)]
    public void The_smoothing_factor_is_frame_time_over_0_15_up_to_1(float dt, float factor) =>
        Assert.Equal(factor, NavAgentLocomotion.SmoothFactor(dt), 3);

    /// <summary>
    /// The locomotion switches off the agent's own position updates and moves the character itself,
    /// which is why the transform must end exactly on agent.NextPosition.
    /// </summary>
    [Fact]
    public void Locomotion_walks_the_path_itself_and_fires_walk_once_and_wait_once()
    {
        Ground();
        var character = new SceneObject("hero");
        character.Transform.Position = new Vector3(-3, 0, 0);
        var agent = character.AddComponent<NavMeshAgent>();
        var anim = Animated(character);
        var loco = character.AddComponent<NavAgentLocomotion>();
        Frames();
        Assert.False(agent.UpdatePosition);
        agent.SetDestination(new Vector3(3, 0, 0));
        var states = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            Frames();
            var s = anim.GetCurrentStateInfo(0).Name;
            // Records a state when it differs from the last one, so 150 frames shrink to the
            // sequence of changes; a second walk would show up as a further entry.
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        }
        Assert.Equal(new[] { "wait", "walk", "wait" }, states);
        Assert.False(loco.isMove);
        // The agent may stop short of the target, so arrival is judged by its radius plus a small
        // margin.
        Assert.True(Vector3.Distance(character.Transform.Position, new Vector3(3, 0, 0)) < agent.Radius + 0.05f);
        Assert.Equal(agent.NextPosition, character.Transform.Position);
    }

    /// <summary>
    /// Five frames are stepped so that a message repeated per frame would break the single-entry
    /// check.
    /// </summary>
    [Fact]
    public void Locomotion_without_its_agent_logs_once_and_stays_idle()
    {
        var character = new SceneObject("hero");
        Animated(character);
        character.AddComponent<NavAgentLocomotion>();
        Frames(5);
        Assert.Single(Console, m => m.text.Contains("NavAgentLocomotion"));
        Assert.Equal(Vector3.Zero, character.Transform.Position);
    }

    /// <summary>
    /// The first tap sets a destination, and the two later ones must leave it untouched: one whose
    /// ray meets no collider and one that lands on a UI element.
    /// </summary>
    [Fact]
    public void A_tap_sends_the_agent_where_the_ray_hits_and_taps_on_nothing_or_on_ui_do_not()
    {
        Ground();
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Transform.Rotation = MathEx.LookRotation(new Vector3(0, -3, 8), Vector3.UnitY);   // the screen's top edge sees sky
        var camera = cam.AddComponent<Camera>();
        var character = new SceneObject("hero");
        character.AddComponent<NavMeshAgent>();
        var move = character.AddComponent<NavAgentMove>();
        Frames();
        var agent = move.agent!;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // The camera looks through the origin, where the agent already stands, so the tap goes 60
        // px to the right to give a destination with a clearly positive X.
        Tap(centre + new Vector2(60, 0));
        Assert.True(agent.HasPath);
        var dest = agent.Destination;
        Assert.True(dest.X > 0.3f);

        var sky = new Vector2(centre.X, 2);
        // Tries a point near one horizontal edge and takes the opposite edge if that ray hits
        // something, so the test doesn't depend on which way screen Y runs. The assertion below
        // then confirms that the chosen ray misses.
        if (Engine.Physics.Raycast(camera.ScreenPointToRay(sky), out _, float.PositiveInfinity, Engine.Physics.AllLayers)) sky = new Vector2(centre.X, Screen.Height - 2);
        var corner = sky;
        Assert.False(Engine.Physics.Raycast(camera.ScreenPointToRay(corner), out _, float.PositiveInfinity, Engine.Physics.AllLayers));
        Tap(corner);
        Assert.Equal(dest, agent.Destination);

        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.GraphicRaycaster>();
        var box = SceneObject.CreateUI("button", canvas.Transform);
        box.RectTransform!.SizeDelta = new Vector2(200, 200);
        box.AddComponent<Engine.UI.Image>();
        // UI blocking needs the whole chain of canvas, raycaster, image and event system, so it is
        // set up after the ground taps to keep it out of their way.
        new SceneObject("events").AddComponent<Engine.UI.EventSystem>();
        // The point is 40 px off the centre, within the button's half height of 100, and differs
        // from the first tap, so a wrongly accepted tap would change the destination.
        Tap(centre - new Vector2(0, 40));
        Assert.Equal(dest, agent.Destination);
    }

    /// <summary>
    /// Press and release each get a frame of their own, because a button set and cleared between
    /// two frames would leave no press to detect.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        InputInjector.MouseMove(at);
        InputInjector.MouseButton(0, true);
        Frames();
        InputInjector.MouseButton(0, false);
        Frames();
    }

    [Fact]
    public void NavAgentMove_without_an_agent_logs_the_error()
    {
        new SceneObject("hero").AddComponent<NavAgentMove>();
        Frames();
        Assert.Contains(Console, m => m.text == "error agent navmesh");
    }
}

public class RagdollCtrlTests : CoreTest
{
    /// <summary>
    /// The root body is kinematic from the start, while the limb's is left at its default, so a
    /// kinematic limb later on is the controller's doing. The limb sits at (1, 1, 0), which fixes
    /// the direction an explosion at the origin pushes it.
    /// </summary>
    private static (RagdollCtrl ctrl, Rigidbody rootBody, Collider rootCollider, Rigidbody limb, Collider limbCollider, Animator anim) Character()
    {
        var root = new SceneObject("hero");
        var rootCollider = root.AddComponent<CapsuleCollider>();
        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.IsKinematic = true;
        var anim = root.AddComponent<Animator>();
        var limb = new SceneObject("arm");
        limb.Transform.SetParent(root.Transform, false);
        limb.Transform.LocalPosition = new Vector3(1, 1, 0);
        var limbCollider = limb.AddComponent<SphereCollider>();
        var limbBody = limb.AddComponent<Rigidbody>();
        var ctrl = root.AddComponent<RagdollCtrl>();
        return (ctrl, rootBody, rootCollider, limbBody, limbCollider, anim);
    }

    [Fact]
    public void Ragdoll_on_frees_the_limbs_and_stops_the_animation_but_leaves_the_root_alone()
    {
        var (ctrl, rootBody, rootCollider, limb, limbCollider, anim) = Character();
        // After the first frames the controller has put the limb in its animated state: kinematic,
        // with its collider off.
        Frames();
        Assert.True(anim.Enabled);
        Assert.True(limb.IsKinematic);
        Assert.False(limbCollider.Enabled);
        Assert.True(rootCollider.Enabled && rootBody.IsKinematic);

        // The switch takes effect within the call, as no frame is stepped before the checks.
        ctrl.UseRagdoll(true);
        Assert.False(anim.Enabled);
        Assert.False(limb.IsKinematic);
        Assert.True(limbCollider.Enabled);
        Assert.True(rootCollider.Enabled && rootBody.IsKinematic);
    }

    /// <summary>
    /// Gravity is zero so that any velocity comes from the explosion. UseRagdoll goes first because
    /// a kinematic body doesn't respond to forces.
    /// </summary>
    [Fact]
    public void The_explosion_lands_after_the_next_physics_step_on_every_body()
    {
        Engine.Physics.Gravity = Vector3.Zero;
        var (ctrl, _, _, limb, _, _) = Character();
        Frames();
        ctrl.UseRagdoll(true);
        ctrl.AddExplosionForce(Vector3.Zero, 5, 3, 0);
        // The force is held back until physics runs, so the velocity is still zero right after the
        // call; the next frames push the limb away from the origin, along +X and +Y.
        Assert.Equal(Vector3.Zero, limb.Velocity);
        Frames();
        Assert.True(limb.Velocity.Length() > 0.1f);
        Assert.True(limb.Velocity.X > 0 && limb.Velocity.Y > 0);
    }

    /// <summary>
    /// Without rigidbodies the animator and the child's collider still switch, and the root's
    /// collider stays on. The log is counted at the very end, so neither UseRagdoll nor
    /// AddExplosionForce may add a second message.
    /// </summary>
    [Fact]
    public void Without_bodies_it_logs_once_and_still_switches_the_animator_and_child_colliders()
    {
        var root = new SceneObject("statue");
        var rootCollider = root.AddComponent<BoxCollider>();
        var anim = root.AddComponent<Animator>();
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        var armCollider = arm.AddComponent<SphereCollider>();
        var ctrl = root.AddComponent<RagdollCtrl>();
        Frames();
        Assert.False(armCollider.Enabled);
        Assert.True(anim.Enabled);

        ctrl.UseRagdoll(true);
        Assert.True(armCollider.Enabled);
        Assert.False(anim.Enabled);
        Assert.True(rootCollider.Enabled);
        ctrl.AddExplosionForce(Vector3.Zero, 1, 1, 0);
        Frames();
        Assert.Single(Console, m => m.text.Contains("RagdollCtrl"));
    }
}
