/*
 * Assembles the path demo in code: a looping path that has the cube as its target, a tube wrapper
 * on the same object as the path, and two virtual cameras beside a main camera with a brain. Build
 * makes the mover first, because both the path and the close camera need its transform. PathsDemo
 * comes last and receives the path, the close camera and the two renderers.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Vesk;
using Vesk.Demo;

namespace Builder.Demo;

/// <summary>A cube running round a closed waypoint path inside a tube built along it; two virtual cameras blend between a wide and a following view.</summary>
public static class PathsScene
{
    public static List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();
        // One material instance serves the cube and the tube, so changing a property on it changes
        // both.
        var material = (Material)BuiltinAssets.Resolve(BuiltinAssets.DefaultMaterial, typeof(Material))!;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Engine.Color(0.08f, 0.1f, 0.16f, 1f);
        var brain = cam.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.5f);
        roots.Add(cam);

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Intensity = 1f;
        light.Transform.EulerAngles = new Vector3(50, -30, 0);
        roots.Add(light);

        var mover = new SceneObject("Mover");
        mover.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
        var moverRenderer = mover.AddComponent<MeshRenderer>();
        moverRenderer.SharedMaterial = material;
        mover.Transform.LocalScale = new Vector3(0.6f);
        roots.Add(mover);

        var pathObj = new SceneObject("Path");
        var path = pathObj.AddComponent<QoPathMagic>();
        path.loop = true;
        path.target = mover.Transform;
        // a closed loop of five keys with tangents along the way round, so the segments join smoothly
        for (int i = 0; i < 5; i++)
        {
            // The keys sit 72 degrees apart, even ones at radius 4.5 and height 0.8, odd ones at
            // 3.2 and -0.4. Five is odd, so keys 4 and 0 are neighbours that are both outer. Key 0
            // lies at (4.5, 0.8, 0) with the tangent (0, 0, 1.6).
            var a = i * MathF.Tau / 5;
            var r = i % 2 == 0 ? 4.5f : 3.2f;
            var along = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * 1.6f;
            path.waypoints.Add(new Waypoint
            {
                position = new Vector3(MathF.Cos(a) * r, i % 2 == 0 ? 0.8f : -0.4f, MathF.Sin(a) * r),
                outTangent = along,
                inTangent = -along,
                duration = 1.6f,
            });
        }
        pathObj.AddComponent<MeshFilter>();
        var tubeRenderer = pathObj.AddComponent<MeshRenderer>();
        tubeRenderer.SharedMaterial = material;
        var wrapper = pathObj.AddComponent<QoPathWrapper>();
        wrapper.isRectangle = false;
        wrapper.sides = 10;
        wrapper.tubeRadius = 0.18f;
        wrapper.smooth = true;
        // A closed loop has no open ends to cover.
        wrapper.cap = false;
        roots.Add(pathObj);

        var wide = new SceneObject("CamWide").AddComponent<VirtualCamera>();
        wide.FollowStage = FollowStage.None;
        // The wide view ranks above the close one, 10 against 5; PathsDemo is handed the close
        // camera.
        wide.Priority = 10;
        wide.Transform.Position = new Vector3(0, 13, -16);
        wide.Transform.LookAt(Vector3.Zero);
        roots.Add(wide.SceneObject);

        var close = new SceneObject("CamClose").AddComponent<VirtualCamera>();
        close.Priority = 5;
        close.Follow = mover.Transform;
        close.FollowOffset = new Vector3(0, 3.5f, -5f);
        close.FieldOfView = 50;
        // Derived from the offset, so it has to come after it: looking along (0, -3.5, 5) points
        // the camera about 35 degrees down, at the mover.
        close.Transform.Rotation = MathEx.LookRotation(-close.FollowOffset);
        roots.Add(close.SceneObject);

        var director = new SceneObject("Director").AddComponent<PathsDemo>();
        director.path = path;
        director.closeCamera = close;
        director.tube = tubeRenderer;
        director.mover = moverRenderer;
        roots.Add(director.SceneObject);
        return roots;
    }
}
