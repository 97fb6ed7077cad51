/*
 * Assembles a scene whose action is stored as data: a flowchart of chained operations that refer
 * to scene objects directly or by parameter name. Build creates the cameras, path, rider and chest
 * first, then the step sequencer, and only then the flowchart, because its operations hold
 * references to all of them. The flowchart's last operation calls the sequencer, which from there
 * runs its own groups of crate moves. Objects reach the caller through one roots list, which
 * BuildSteps also fills; children such as the lid, the label and the pose markers are left out of
 * it because their parents carry them.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Tweening;
using Engine.UI;
using Vesk;
using Vesk.Demo;

namespace Builder.Demo;

/// <summary>
/// The "flow" scene: a flowchart stored as scene data switches from a wide to a close virtual camera,
/// rides a cube along a path tween, opens a chest by its animator, switches back and starts a step
/// sequencer, whose three groups move crates (serial, parallel, serial).
/// </summary>
public static class FlowScene
{
    public static List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();

        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = main.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.18f, 1f);
        // The blend used when a camera change brings none of its own; the SwitchCamera operations
        // below state the same style and time themselves.
        main.AddComponent<CameraBrain>().DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.5f);
        roots.Add(main);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(50, -30, 0);
        roots.Add(light);

        // The higher priority wins, so the wide view at 10 is live at the start over the close one
        // at 5. The flowchart then raises close to 11 and later wide to 12, each time just above
        // the current leader.
        var wide = VirtualCam("CamWide", new Vector3(0, 10, -8.5f), new Vector3(0, 0, 0.6f), 10);
        var close = VirtualCam("CamClose", new Vector3(0f, 3.4f, -5.8f), new Vector3(0.1f, 0.3f, 0f), 5);
        roots.Add(wide.SceneObject);
        roots.Add(close.SceneObject);

        var floor = Mesh("Floor", BuiltinAssets.Plane, new Vector3(0, 0, 0), Vector3.One, new Color(0.32f, 0.34f, 0.38f));
        roots.Add(floor);

        // the path tween moves its own object; the rider is dragged along by the flowchart
        var path = Mesh("Path", BuiltinAssets.Sphere, new Vector3(-0.9f, 0.5f, -2.4f), new Vector3(0.25f), new Color(1f, 0.85f, 0.2f));
        var tp = path.AddComponent<TweenixPath>();
        // The path object's own position, (-0.9, 0.5, -2.4), is the start and is not listed. The
        // last point stops short of the chest, whose front is at z = 2.0.
        tp.Waypoints = new List<Vector3> { new(0.7f, 0.5f, -1.8f), new(0.9f, 0.5f, -0.4f), new(-0.7f, 0.5f, 0.3f), new(-0.2f, 0.5f, 1.3f) };
        tp.PathType = PathType.CatmullRom;
        // Playback is left to the flowchart's DOPath operation, so the ride does not begin before
        // the camera has moved in.
        tp.AutoPlay = false;
        roots.Add(path);
        // Starts exactly where the path object stands, so the rider does not jump when the ride
        // begins.
        var rider = Mesh("Rider", BuiltinAssets.Cube, new Vector3(-0.9f, 0.5f, -2.4f), new Vector3(0.5f), new Color(0.25f, 0.55f, 1f));
        roots.Add(rider);

        var chest = Mesh("Chest", BuiltinAssets.Cube, new Vector3(0.7f, 0.35f, 2.4f), new Vector3(1.2f, 0.7f, 0.8f), new Color(0.6f, 0.38f, 0.2f));
        var hinge = new SceneObject("Hinge");
        hinge.Transform.SetParent(chest.Transform, false);
        // In the chest's scaled space this is the top back edge: 0.5 of 0.7 up and 0.5 of 0.8
        // back, or (0.7, 0.7, 2.8) in the world.
        hinge.Transform.LocalPosition = new Vector3(0, 0.5f, 0.5f);
        var lid = Mesh("Lid", BuiltinAssets.Cube, Vector3.Zero, new Vector3(1.05f, 0.15f, 1.05f), new Color(0.95f, 0.8f, 0.35f));
        lid.Transform.SetParent(hinge.Transform, false);
        // The lid reaches forward from the hinge, so rotating the hinge lifts its front edge. At a
        // thickness of 0.15, the offset of 0.08 keeps it just clear of the chest's top. It has to
        // be set after parenting, since Mesh writes a world position.
        lid.Transform.LocalPosition = new Vector3(0, 0.08f, -0.52f);
        chest.AddComponent<Animator>();
        chest.AddComponent<FlowDemoChest>().Hinge = hinge.Transform;
        roots.Add(chest);

        // Has to come before the flowchart, whose last operation needs the manager as its target.
        // The call also adds the manager and the crates to the roots.
        var steps = BuildSteps(roots);

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = Engine.UI.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(CanvasScaler.DesignWidth, CanvasScaler.DesignHeight);
        roots.Add(canvas);
        var label = SceneObject.CreateUI("Status", canvas.Transform);
        var rt = label.RectTransform!;
        // Stretches the label across the top edge of the canvas. The width delta of -40 then
        // leaves 20 units free on each side, and the offset of -40 drops it 40 units below the
        // edge.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-40, 140);
        rt.AnchoredPosition = new Vector2(0, -40);
        var text = label.AddComponent<Text>();
        text.FontSize = 34;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = Color.White;

        var flow = new SceneObject("Flow");
        var fc = flow.AddComponent<StepFlowchart>();
        fc.IsAutoStartUp = true;
        // Operations find these objects by name through Param, so each name must match the string
        // used there; the compiler does not check it.
        fc.Parameters.Add(new StepParameter { Name = "rider", Type = StepParameter.ParameterType.Scenode, ScenodeValue = rider });
        fc.Parameters.Add(new StepParameter { Name = "path", Type = StepParameter.ParameterType.Scenode, ScenodeValue = path });
        fc.Parameters.Add(new StepParameter { Name = "chest", Type = StepParameter.ParameterType.Scenode, ScenodeValue = chest });
        fc.Contents.Add(Chain("Wide to close",
            new WaitSeconds { Name = "settle", WaitTime = 0.5f },
            new SwitchCamera { Name = "to close", switchCamera = close, switchPriority = 11, switchStyle = CameraBlendStyle.EaseInOut, switchTime = 1.5f }));
        fc.Contents.Add(Chain("Ride the path",
            new DOPath { Name = "ride", Target = Param("rider"), Path = Param("path"), EaseType = Ease.InOutSine, Duration = 3f }));
        // The animation names must match what the chest's Animator offers. The second operation
        // turns automatic finishing off and gives its own duration of 0.5 instead.
        fc.Contents.Add(Chain("Open the chest",
            new PlayAnimation { Name = "open", Target = Param("chest"), AnimName = "open" },
            new PlayAnimation { Name = "hold open", Target = Param("chest"), AnimName = "open_idle", IsAutoFinish = false, CustomDuration = 0.5f }));
        // The sequencer starts through a method name held as text, so renaming StartSteps on the
        // manager would break this link without a compile error.
        fc.Contents.Add(Chain("Back to wide, start the steps",
            new SwitchCamera { Name = "to wide", switchCamera = wide, switchPriority = 12, switchStyle = CameraBlendStyle.EaseInOut, switchTime = 1.5f },
            new DebugLog { Name = "flow", LogMessage = new StringParameter { IsCustomize = true, CustomValue = "starting the step sequencer" } },
            new CallMethod { Name = "start steps", Target = steps.SceneObject, Component = steps, Method = "StartSteps" }));
        var status = flow.AddComponent<FlowDemoStatus>();
        status.Flowchart = fc;
        status.Label = text;
        roots.Add(flow);
        return roots;
    }

    /// <summary>Three groups that move crates to pose markers: serial with an event, parallel after a delay, serial.</summary>
    private static StepManager BuildSteps(List<SceneObject> roots)
    {
        // The manager is the parent of the pose markers and the event, so adding it to the roots
        // covers them, while the crates stand alone and are added themselves.
        var manager = new SceneObject("Steps").AddComponent<StepManager>();
        manager.isDebug = true;
        roots.Add(manager.SceneObject);
        var crates = new[]
        {
            Mesh("Crate A", BuiltinAssets.Cube, new Vector3(-1.9f, 0.25f, 3.6f), new Vector3(0.5f), new Color(0.9f, 0.3f, 0.3f)),
            Mesh("Crate B", BuiltinAssets.Cube, new Vector3(-1.9f, 0.25f, 2.7f), new Vector3(0.5f), new Color(0.3f, 0.85f, 0.4f)),
            Mesh("Crate C", BuiltinAssets.Cube, new Vector3(-1.9f, 0.25f, 1.8f), new Vector3(0.5f), new Color(0.85f, 0.4f, 0.9f)),
        };
        roots.AddRange(crates);

        // Creates a marker whose own position and yaw are the destination, and a step on it that
        // moves the crate there. A new pose therefore needs only a marker, with no coordinates
        // stored in the step.
        MoveRotateStep Pose(string name, SceneObject crate, Vector3 at, float yaw)
        {
            var marker = new SceneObject(name);
            marker.Transform.SetParent(manager.Transform, false);
            // Position is a world value and is set after parenting, so the target stays where it
            // is given whatever the manager's own transform is.
            marker.Transform.Position = at;
            marker.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var s = marker.AddComponent<MoveRotateStep>();
            s.moveTarget = crate.Transform;
            s.isRotate = true;
            s.moveDuration = 1f;
            return s;
        }

        // A serial group: the event follows only after crate A has arrived, so the order of the
        // two additions matters.
        var first = new StepInfoList { description = "crate A to the front, then an event" };
        first.baseHandleList.Add(Pose("A front", crates[0], new Vector3(-1.2f, 0.25f, -3.6f), 45));
        var ev = new SceneObject("Event").AddComponent<EventStep>();
        ev.Transform.SetParent(manager.Transform, false);
        ev.eventID = 7;
        ev.tipType = BaseStep.EnumTipType.kDisplay;
        first.baseHandleList.Add(ev);
        // Both moves last 1 second and overlap, so with the delay the group takes about 1.5
        // seconds, where running them in turn would take 2.5.
        var second = new StepInfoList { description = "B and C together", parall = true, delayTime = 0.5f };
        second.baseHandleList.Add(Pose("B front", crates[1], new Vector3(0f, 0.25f, -3.6f), 90));
        second.baseHandleList.Add(Pose("C front", crates[2], new Vector3(1.2f, 0.25f, -3.6f), 135));
        // Returns crate A to its starting position and to a yaw of 0. It moves the same crate as
        // the first group, so the two must not run at the same time.
        var third = new StepInfoList { description = "crate A back" };
        third.baseHandleList.Add(Pose("A back", crates[0], new Vector3(-1.9f, 0.25f, 3.6f), 0));
        manager.stepList.AddRange(new[] { first, second, third });
        return manager;
    }

    /// <summary>
    /// With the follow stage off, the camera keeps the position and aim given here. The position is
    /// set before LookAt, because the aim is worked out from where the camera stands.
    /// </summary>
    private static VirtualCamera VirtualCam(string name, Vector3 at, Vector3 lookAt, int priority)
    {
        var vc = new SceneObject(name).AddComponent<VirtualCamera>();
        vc.FollowStage = FollowStage.None;
        vc.Priority = priority;
        vc.FieldOfView = 55;
        vc.Transform.Position = at;
        vc.Transform.LookAt(lookAt);
        return vc;
    }

    /// <summary>
    /// Unlike the parameters of a child object, the position here is a world value; callers that
    /// parent the result afterwards set its local position again.
    /// </summary>
    private static SceneObject Mesh(string name, string mesh, Vector3 at, Vector3 scale, Color tint)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(mesh);
        o.AddComponent<MeshRenderer>().SharedMaterial = (Material)BuiltinAssets.Resolve(BuiltinAssets.DefaultMaterial, typeof(Material))!;
        o.AddComponent<FlowDemoTint>().Tint = tint;
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        return o;
    }

    /// <summary>
    /// Holds only the name, which is matched against the flowchart's Parameters, so an object can
    /// be swapped there without touching the operations.
    /// </summary>
    private static ScenodeParameter Param(string name) => new() { ParameterName = name };

    /// <summary>A step whose operations run one after the other from its entry.</summary>
    private static StepContent Chain(string name, params StepOperation[] ops)
    {
        var step = new StepContent { Name = name };
        step.Operations.AddRange(ops);
        // Each wire joins an operation to the one before it, and -1 on the left stands for the
        // step's entry. Two operations give (-1, 0) and (0, 1), three add (1, 2), and an empty
        // list gives a step without wires.
        for (int i = 0; i < ops.Length; i++) step.Wireds.Add(new StepWired { Left = i - 1, Right = i });
        return step;
    }
}
