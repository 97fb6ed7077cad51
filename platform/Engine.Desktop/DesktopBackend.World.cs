using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class DesktopBackend
{
    private const int ModelView = 0x1700, Projection = 0x1701;
    private readonly GpuTables _gpu = new();
    private MeshShader? _meshShader, _blurShader;
    private bool _blurLoaded;

    /// <summary>Texels sent to the GPU for texture changes since the window opened (whole uploads and changed rectangles).</summary>
    public long TexelsUploaded => _gpu.TexelsUploaded;
    /// <summary>Vertices sent to the GPU for mesh uploads since the window opened.</summary>
    public long VerticesUploaded => _gpu.VerticesUploaded;

    /// <summary>The GPU texture id to sample for <paramref name="texture"/>, uploading pending changes first; 0 for none.</summary>
    internal uint TextureId(Texture? texture) => _gpu.TextureId(texture);

    /// <summary>The GPU colour texture a render texture's cameras draw into (the UI shows it), made on first use.</summary>
    internal uint RenderTextureId(RenderTexture texture) => _gpu.Target(texture).Target.Texture.Id;

    public void UploadMesh(Mesh mesh)
    {
        if (_open && mesh.IsAlive) _gpu.Mesh(mesh, Time.FrameCount);
    }

    public bool CreateRenderTexture(RenderTexture texture)
    {
        if (!_open || !texture.IsAlive) return false;
        return _gpu.Target(texture).Target.Id != 0;
    }

    public bool HasRenderTexture(RenderTexture texture) => _gpu.HasTarget(texture);

    private static unsafe void LoadMatrix(int mode, Matrix4x4 m)
    {
        Rlgl.MatrixMode(mode);
        Rlgl.LoadIdentity();
        // System.Numerics row-vector storage is the column-major layout rlgl reads
        Rlgl.MultMatrixf((float*)&m);
    }

    private void DrawWorld(DrawList frame)
    {
        _meshShader ??= MeshShader.Load();
        // by index: the list's interface would box an enumerator every frame
        var passes = frame.Cameras;
        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            RenderTexture2D target = pass.Target != null ? _gpu.Target(pass.Target).Target : _screen;
            Raylib.BeginTextureMode(target);
            int x = pass.X, y = pass.Y, w = pass.Width, h = pass.Height;
            if (w > 0 && h > 0)
            {
                Rlgl.DrawRenderBatchActive();
                switch (pass.ClearFlags)
                {
                    case CameraClearFlags.SolidColor or CameraClearFlags.Skybox:
                        Gl.Clear(x, y, w, h, color: true, depth: true, pass.BackgroundColor);
                        break;
                    case CameraClearFlags.Depth:
                        Gl.Clear(x, y, w, h, color: false, depth: true, default);
                        break;
                }
                Rlgl.Viewport(x, y, w, h);
                LoadMatrix(Projection, pass.Projection);
                LoadMatrix(ModelView, pass.View);
                Rlgl.EnableDepthTest();
                DrawItems(frame, pass);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
                Rlgl.EnableBackfaceCulling();
            }
            Raylib.EndTextureMode();
        }
    }

    private void DrawItems(DrawList frame, CameraPass pass)
    {
        var viewProjection = pass.View * pass.Projection;
        MeshShader? current = null;
        var items = pass.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (ProgramFor(item.Material) is not { } shader) continue;
            var gpuMesh = _gpu.Mesh(item.Mesh, frame.Frame);
            if (gpuMesh.SubMeshCount <= item.SubMesh || gpuMesh.IndexCount(item.SubMesh) == 0) continue;
            var modelViewProjection = item.LocalToWorld * viewProjection;
            if (OutsideView(gpuMesh, modelViewProjection)) continue;
            if (shader != current)
            {
                current?.End();
                shader.Begin(frame);
                current = shader;
            }
            if (item.IsTransparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            shader.Draw(item, modelViewProjection, gpuMesh, _gpu);
        }
        current?.End();
    }

    private MeshShader? ProgramFor(Material? material)
    {
        if (!MeshShader.Blurs(material)) return _meshShader;
        if (!_blurLoaded) { _blurShader = MeshShader.Load(blur: true); _blurLoaded = true; }
        return _blurShader;
    }

    /// <summary>
    /// Whether the mesh's box lies wholly outside one side of the view: then the driver would only
    /// transform its vertices to clip every triangle away.
    /// </summary>
    internal static bool OutsideView(GpuMesh mesh, in Matrix4x4 modelViewProjection)
    {
        if (!(mesh.Min.X <= mesh.Max.X)) return false;
        // one bit per clip plane (-x, +x, -y, +y, near, far), kept while every corner is outside it
        int outside = 0x3F;
        for (int i = 0; i < 8 && outside != 0; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? mesh.Min.X : mesh.Max.X, (i & 2) == 0 ? mesh.Min.Y : mesh.Max.Y, (i & 4) == 0 ? mesh.Min.Z : mesh.Max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1), modelViewProjection);
            int bits = 0;
            if (c.X < -c.W) bits |= 1;
            if (c.X > c.W) bits |= 2;
            if (c.Y < -c.W) bits |= 4;
            if (c.Y > c.W) bits |= 8;
            if (c.Z < -c.W) bits |= 16;
            if (c.Z > c.W) bits |= 32;
            outside &= bits;
        }
        return outside != 0;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
