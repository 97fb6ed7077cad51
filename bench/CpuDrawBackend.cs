/*
 * Draws a frame's meshes with all vertex work done on the CPU. Draw renders each camera pass into
 * an off-screen target, then scales that target into the window. For each mesh item, DrawMesh puts
 * the vertices in world space with their lit colour already worked out, so the matrices given to
 * rlgl hold only the camera's view and projection. The rlgl batch is shared state, and its
 * contents must be flushed before that state changes.
 */
using System.Numerics;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// The drawing the desktop backend did before meshes lived on the GPU, kept here only as the
/// baseline of <see cref="DrawBenchmarks"/>: every vertex of every mesh transformed and lit on the
/// CPU each frame and sent through rlgl's immediate mode, into the same design-size target shown in
/// the same window. Meshes only (the benchmark's scene has nothing else).
/// </summary>
internal sealed unsafe class CpuDrawBackend : IBackend, IDisposable
{
    private const int Width = 750, Height = 1334, Triangles = 4, ModelView = 0x1700, Projection = 0x1701;
    private RenderTexture2D _screen;

    /// <summary>
    /// The window comes first because it creates the OpenGL context that the render texture needs.
    /// </summary>
    public CpuDrawBackend()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(450, 800, "Vesk");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window");
        _screen = Raylib.LoadRenderTexture(Width, Height);
    }

    public string Name => "cpu-draw";
    public bool IsHeadless => false;
    public int ScreenWidth => Width;
    public int ScreenHeight => Height;
    public float Dpi => 160;
    public void PollInput(InputSnapshot snapshot) { }

    public void Draw(DrawList frame)
    {
        Raylib.BeginTextureMode(_screen);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        foreach (var pass in frame.Cameras)
        {
            var c = pass.BackgroundColor;
            // Batched vertices are drawn with the state in force at the flush, so anything pending
            // must go out before the viewport and matrices change.
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(new RColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
            Rlgl.Viewport(pass.X, pass.Y, pass.Width, pass.Height);
            LoadMatrix(Projection, pass.Projection);
            LoadMatrix(ModelView, pass.View);
            Rlgl.EnableDepthTest();
            foreach (var item in pass.Items)
                if (item.Mesh != null) DrawMesh(item, frame);
            // Flushes while this pass's matrices and depth test still apply.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(16, 16, 16, 255));
        // The smaller ratio fits the whole picture and leaves bars on the other axis: a 450 × 800
        // window gives min(0.6, 0.5997), so the picture is about 449.8 × 800.
        var s = MathF.Min(Raylib.GetScreenWidth() / (float)Width, Raylib.GetScreenHeight() / (float)Height);
        // The negative source height flips the picture, since OpenGL stores render textures bottom
        // row first.
        Raylib.DrawTexturePro(_screen.Texture, new Rectangle(0, 0, Width, -Height),
            new Rectangle((Raylib.GetScreenWidth() - Width * s) / 2, (Raylib.GetScreenHeight() - Height * s) / 2, Width * s, Height * s),
            Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
    }

    private static void LoadMatrix(int mode, Matrix4x4 m)
    {
        Rlgl.MatrixMode(mode);
        Rlgl.LoadIdentity();
        // No transpose is needed: the row-vector layout of Matrix4x4 matches in memory the
        // column-major order rlgl reads, with the translation in elements 12 to 14.
        Rlgl.MultMatrixf((float*)&m);
    }

    /// <summary>
    /// Rounds to nearest and clamps, as summed lights can pass 1: 0.5 gives 128, 1.5 gives 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static void DrawMesh(in DrawItem item, DrawList frame)
    {
        var mesh = item.Mesh!;
        var world = item.LocalToWorld;
        Matrix4x4.Invert(world, out var inv);
        // The inverse transpose keeps normals perpendicular to the surface under uneven scaling.
        var normalMatrix = Matrix4x4.Transpose(inv);
        var verts = mesh.VertexSpan; var normals = mesh.NormalSpan;
        var baseColor = item.Material?.Color ?? EColor.White;
        var tris = mesh.TriangleSpan(item.SubMesh);
        Rlgl.EnableBackfaceCulling();
        // 3,000 indices are 1,000 whole triangles, so no triangle is split between chunks; a
        // 20,000-triangle mesh takes 20. CheckRenderBatchLimit flushes first if a chunk would not
        // fit in the batch.
        for (int start = 0; start < tris.Length; start += 3000)
        {
            int end = Math.Min(tris.Length, start + 3000);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(Triangles);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            for (int i = start; i + 2 < end; i += 3)
            {
                // Swapping the last two corners turns the engine's clockwise front faces into the
                // counter-clockwise ones OpenGL keeps when culling.
                Vertex(tris[i], verts, normals); Vertex(tris[i + 2], verts, normals); Vertex(tris[i + 1], verts, normals);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        void Vertex(int index, ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> normals)
        {
            var n = Vector3.Normalize(Vector3.TransformNormal(normals[index], normalMatrix));
            var light = frame.Ambient;
            // Direction points the way the light travels, hence the minus; faces turned away add
            // 0, not a negative amount.
            foreach (var l in frame.Lights) light += l.Color * MathF.Max(0, Vector3.Dot(n, -l.Direction));
            // Colour and texture coordinate must be set before Vertex3f, which emits the vertex
            // with the current values.
            Rlgl.Color4ub(B(baseColor.R * light.X), B(baseColor.G * light.Y), B(baseColor.B * light.Z), B(baseColor.A));
            Rlgl.TexCoord2f(0, 0);
            var p = Vector3.Transform(verts[index], world);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    public void Dispose()
    {
        // Must precede CloseWindow, which destroys the context that owns the texture.
        Raylib.UnloadRenderTexture(_screen);
        Raylib.CloseWindow();
    }
}
