/*
 * Checks meshes that are computed from other state: a skin from its bones, and a line strip from
 * its points and a camera. Rig builds a two-bone strip that the skinning tests bend by hand,
 * through an animator, or in a copy made from a template. Viewer supplies the camera for the line
 * tests, which read widths, colours and triangle directions off the generated mesh. Between them,
 * skeleton data is encoded to bytes and decoded again, with malformed text refused.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class SkinnedMeshRendererTests : WorldTest
{
    /// <summary>A strip of three vertices along x: the first on bone a, the last on bone b, the middle shared half and half.</summary>
    private static (SkinnedMeshRenderer smr, Transform a, Transform b) Rig()
    {
        var root = new SceneObject("character");
        var a = new SceneObject("boneA").Transform;
        a.SetParent(root.Transform, false);
        var b = new SceneObject("boneB").Transform;
        b.SetParent(a, false);
        // Puts bone b at the middle vertex, so turning b leaves that vertex in place and swings
        // only the last one.
        b.LocalPosition = new Vector3(1, 0, 0);
        var skin = new SceneObject("skin");
        skin.Transform.SetParent(root.Transform, false);
        var mesh = new Mesh("strip") { Vertices = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0) } };
        mesh.Triangles = new[] { 0, 1, 2 };
        var smr = skin.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = new[] { a, b };
        // One entry per vertex, in vertex order; the bone indices refer to positions in Bones, and
        // each entry's weights add up to 1.
        smr.BoneWeights = new[]
        {
            new BoneWeight { BoneIndex0 = 0, Weight0 = 1 },
            new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
            new BoneWeight { BoneIndex0 = 1, Weight0 = 1 },
        };
        // Has to follow the placing of the bones: the pose at this call becomes the one in which
        // the mesh is undeformed.
        smr.BindToCurrentPose();
        return (smr, a, b);
    }

    [Fact]
    public void Vertices_follow_their_bones_by_weight_and_bake_to_a_mesh()
    {
        var (smr, _, b) = Rig();
        // The last vertex lies (1,0,0) from b; a quarter turn about z makes that (0,1,0), so it
        // ends at (1,0,0) + (0,1,0) = (1,1,0).
        b.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitZ);   // bend the second bone up
        var baked = new Mesh();
        smr.BakeMesh(baked);
        var v = baked.VertexSpan;
        Assert.True(MathEx.Approximately(Vector3.Zero, v[0]));
        Assert.True(MathEx.Approximately(new Vector3(1, 1, 0), v[2], 1e-4f));
        Assert.True(MathEx.Approximately(new Vector3(1, 0, 0), v[1], 1e-4f));   // the joint itself stays
        Assert.Equal(new[] { 0, 1, 2 }, baked.Triangles);
        // Skinning needs no camera here, so null is passed; the drawn mesh must match the baked
        // one exactly.
        var drawn = smr.GetDrawMesh(null!, out _)!;
        Assert.Equal(v.ToArray(), drawn.Vertices);
    }

    [Fact]
    public void The_animator_drives_the_bones_and_the_skin_follows()
    {
        var (smr, a, _) = Rig();
        // The animator goes on the root because the curve path boneA/boneB is followed from the
        // object that carries it.
        var root = a.Parent!.SceneObject;
        var clip = new AnimationClip("bend", 1f);
        // The angle rises evenly from 0 degrees at 0 s to 90 at 1 s.
        clip.SetCurve("boneA/boneB", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        var c = new AnimatorController("rig");
        c.Layers[0].AddState("bend", clip);
        root.AddComponent<Animator>().RuntimeAnimatorController = c;
        // 15 frames of 1/30 s make 0.5 s. The bones move during the step, so the bake has to come
        // after it.
        World.StepFrames(15, 1f / 30f);   // half way: 45 degrees
        var baked = new Mesh();
        smr.BakeMesh(baked);
        var tip = baked.VertexSpan[2];
        // At 45 degrees the unit offset from b is (0.7071, 0.7071), which puts the tip at about
        // (1.7071, 0.7071, 0).
        Assert.True(MathEx.Approximately(new Vector3(1 + MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0), tip, 2e-3f), tip.ToString());
        // 45 frames in all make 1.5 s, beyond the clip's 1 s.
        World.StepFrames(30, 1f / 30f);   // past the end the last key holds
        smr.BakeMesh(baked);
        Assert.True(MathEx.Approximately(new Vector3(1, 1, 0), baked.VertexSpan[2], 1e-3f));
    }

    [Fact]
    public void A_template_keeps_bones_bind_poses_and_weights()
    {
        var (smr, _, b) = Rig();
        var root = smr.Transform.Parent!.SceneObject;
        // the mesh is an asset outside the template (a bundle's, in the game)
        var template = new Template(SceneSerializer.Capture(new[] { root }, "character", keepExternals: true));
        var copy = EngineObject.Instantiate(template);
        var skin = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.NotSame(smr, skin);
        // The copied skin must point at bones in its own hierarchy; otherwise moving the copy's
        // bones would not bend it.
        Assert.All(skin.Bones, bone => Assert.True(bone!.IsChildOf(copy.Transform)));
        Assert.Equal(smr.BindPoses, skin.BindPoses);
        Assert.Equal(smr.BoneWeights, skin.BoneWeights);
        skin.Bones[1]!.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitZ);
        var baked = new Mesh();
        skin.BakeMesh(baked);
        Assert.True(MathEx.Approximately(new Vector3(1, 1, 0), baked.VertexSpan[2], 1e-4f));
    }
}

public class SkeletonDataCodecTests
{
    [Fact]
    public void Skeleton_data_goes_through_a_bundle_entry_and_back()
    {
        // One clip has an event with every argument filled and the other has none, so both forms
        // go through the codec.
        var data = new SkeletonData("hero", new[]
        {
            new SkeletonClip("attack", 1.25f, new[] { new SkeletonEventKey("hit", 0.5f, 3, 1.5f, "sword") }),
            new SkeletonClip("idle", 2f),
        });
        Assert.Equal(AssetKind.SkeletonData, AssetCodec.KindOf(data));
        var bytes = AssetCodec.Encode(data, _ => "");
        var back = (SkeletonData)AssetCodec.Decode(AssetKind.SkeletonData, bytes, "hero", (_, _) => null);
        Assert.Equal(new[] { "attack", "idle" }, back.Animations.Select(a => a.Name));
        Assert.Equal(1.25f, back.FindAnimation("attack")!.Duration);
        // Assert.Single fails unless there is exactly one event, then returns it for comparison by
        // value.
        Assert.Equal(new SkeletonEventKey("hit", 0.5f, 3, 1.5f, "sword"), Assert.Single(back.FindAnimation("attack")!.Events));
    }

    /// <summary>
    /// The cases are valid JSON of the wrong shape, a string where a number belongs, and text that
    /// is not JSON. Assert.Throws wants the exact type, so a JSON parser exception that got through
    /// would fail the test.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"animations\":[{\"name\":\"a\",\"duration\":\"long\"}]}")]
    [InlineData("not json")]
    public void Malformed_skeleton_data_is_a_format_error(string text) =>
        Assert.Throws<BundleFormatException>(() => AssetCodec.Decode(AssetKind.SkeletonData, System.Text.Encoding.UTF8.GetBytes(text), "x", (_, _) => null));
}

public class LineRendererMeshTests : WorldTest
{
    private static Camera Viewer()
    {
        var cam = new SceneObject("cam");
        // The lines are drawn near z = 0, so the camera sees them from the -z side.
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam.AddComponent<Camera>();
    }

    /// <summary>
    /// The line is 4 units long: Stretch spreads U from 0 to 1 over all of it, while Tile advances
    /// U by 1 per unit and ends at 4.
    /// </summary>
    [Theory]
    [InlineData(LineTextureMode.Stretch, 1f)]
    [InlineData(LineTextureMode.Tile, 4f)]
    public void The_strip_faces_the_camera_with_width_and_colour_along_the_line(LineTextureMode mode, float lastU)
    {
        var go = new SceneObject("line");
        go.Transform.Position = new Vector3(0, 1, 0);
        var lr = go.AddComponent<LineRenderer>();
        lr.UseWorldSpace = false;
        lr.TextureMode = mode;
        lr.SetPositions(new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(4, 0, 0) });
        lr.StartWidth = 0.2f; lr.EndWidth = 0.6f;
        lr.StartColor = Color.Red; lr.EndColor = Color.Blue;
        var mesh = lr.GetDrawMesh(Viewer(), out var m)!;
        // The vertices already include the object's position, so the matrix must be identity or
        // the offset would apply twice.
        Assert.Equal(Matrix4x4.Identity, m);
        var v = mesh.VertexSpan;
        // Each of the three points gives a pair of vertices, so 4 and 5 are the two edges at the
        // last point.
        Assert.Equal(6, v.Length);
        Assert.Equal(1.1f, MathF.Max(v[0].Y, v[1].Y), 2);              // local points moved to the object, half the start width
        Assert.Equal(0.6f, MathF.Abs(v[5].Y - v[4].Y), 2);
        Assert.Equal(lastU, mesh.UvSpan[5].X, 4);
        Assert.Equal(Color.Blue, mesh.ColorSpan[5]);
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // A negative z in the product means the clockwise front side is turned to the camera.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.Z < 0, "every triangle faces the camera at -z");
        }
    }

    [Fact]
    public void A_loop_closes_the_strip_and_a_line_redrawn_with_fewer_points_gives_just_the_new_strip()
    {
        var cam = Viewer();
        var lr = new SceneObject("line").AddComponent<LineRenderer>();
        lr.Loop = true;
        lr.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY, new Vector3(-1, 0.5f, 0) });
        var mesh = lr.GetDrawMesh(cam, out _)!;
        // Closing the loop repeats the first point: six pairs make 12 vertices, and five segments
        // take two triangles each.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(5 * 6, mesh.Triangles.Length);
        var v = mesh.VertexSpan;
        // The midpoint of a pair lies on the line itself, whatever the width.
        Assert.True(MathEx.Approximately(Vector3.Zero, (v[10] + v[11]) / 2));   // back at the first point

        lr.Loop = false;
        // Keeps the first two points. The next draw has to give two pairs, with no vertices or
        // triangles left from the longer strip.
        lr.PositionCount = 2;
        mesh = lr.GetDrawMesh(cam, out _)!;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new[] { 4, 4, 4 }, new[] { mesh.NormalSpan.Length, mesh.UvSpan.Length, mesh.ColorSpan.Length });
        Assert.Equal(6, mesh.Triangles.Length);
        Assert.Equal(1f, mesh.UvSpan[3].X);

        lr.PositionCount = 1;
        // A single point has no segment to draw, so the result is null and not an empty mesh;
        // callers have to check for it.
        Assert.Null(lr.GetDrawMesh(cam, out _));
    }
}
