using System.Numerics;
using Raylib_cs;
using EColor = Engine.Color;
using ETexture2D = Engine.Texture2D;
using RTexture2D = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>GPU copy of a CPU texture.</summary>
internal sealed class GpuTexture
{
    public RTexture2D Texture;
    public int Width, Height;
    public TextureWrapMode Wrap;
    public FilterMode Filter;
}

/// <summary>GPU target of a render texture.</summary>
internal sealed class GpuTarget
{
    public RenderTexture2D Target;
    public int Width, Height, Version;
}

public sealed partial class DesktopBackend
{
    private const int Triangles = 4, ModelView = 0x1700, Projection = 0x1701;
    private readonly List<object> _gpuObjects = new();

    // ---- textures ----

    /// <summary>The GPU texture id to sample for <paramref name="texture"/>, uploading pending changes first; 0 for none.</summary>
    internal uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case ETexture2D t when t.IsAlive: return Upload(t);
            case RenderTexture rt when rt.IsAlive: return Target(rt).Target.Texture.Id;
            default: return 0;
        }
    }

    private unsafe uint Upload(ETexture2D t)
    {
        if (t.BackendData is not GpuTexture g || g.Width != t.Width || g.Height != t.Height)
        {
            if (t.BackendData is GpuTexture old) { Raylib.UnloadTexture(old.Texture); _gpuObjects.Remove(old); }
            t.TakeUpload();
            g = new GpuTexture { Width = t.Width, Height = t.Height };
            fixed (Color32* p = t.RawPixels)
            {
                // rows go up bottom first, so texture coordinate (0, 0) is the bottom-left pixel
                var id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new RTexture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            g.Wrap = (TextureWrapMode)(-1);
            t.BackendData = g;
            _gpuObjects.Add(g);
        }
        else
        {
            var r = t.TakeUpload().Clip(t.Width, t.Height);
            if (!r.IsEmpty)
            {
                var block = new Color32[r.Width * r.Height];
                var src = t.RawPixels;
                for (int y = 0; y < r.Height; y++)
                    src.Slice((r.Y + y) * t.Width + r.X, r.Width).CopyTo(block.AsSpan(y * r.Width, r.Width));
                fixed (Color32* p = block)
                    Raylib.UpdateTextureRec(g.Texture, new Rectangle(r.X, r.Y, r.Width, r.Height), p);
            }
        }
        if (g.Wrap != t.WrapMode || g.Filter != t.FilterMode)
        {
            Raylib.SetTextureWrap(g.Texture, t.WrapMode switch
            {
                TextureWrapMode.Clamp => TextureWrap.Clamp,
                TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
                TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
                _ => TextureWrap.Repeat,
            });
            Raylib.SetTextureFilter(g.Texture, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            g.Wrap = t.WrapMode; g.Filter = t.FilterMode;
        }
        return g.Texture.Id;
    }

    private GpuTarget Target(RenderTexture rt)
    {
        if (rt.BackendData is GpuTarget g && g.Width == rt.Width && g.Height == rt.Height && g.Version == rt.Version) return g;
        if (rt.BackendData is GpuTarget old) { Raylib.UnloadRenderTexture(old.Target); _gpuObjects.Remove(old); }
        g = new GpuTarget { Target = Raylib.LoadRenderTexture(rt.Width, rt.Height), Width = rt.Width, Height = rt.Height, Version = rt.Version };
        Raylib.SetTextureFilter(g.Target.Texture, TextureFilter.Bilinear);
        rt.BackendData = g;
        _gpuObjects.Add(g);
        return g;
    }

    private void ReleaseDropped()
    {
        while (Texture.ReleasedBackendData.TryDequeue(out var o)) Release(o);
    }

    private void Release(object o)
    {
        if (!_gpuObjects.Remove(o)) return;
        if (o is GpuTexture g) Raylib.UnloadTexture(g.Texture);
        else if (o is GpuTarget t) Raylib.UnloadRenderTexture(t.Target);
    }

    private void ReleaseAll()
    {
        ReleaseDropped();
        foreach (var o in _gpuObjects.ToArray()) Release(o);
    }

    // ---- cameras ----

    private static unsafe void LoadMatrix(int mode, Matrix4x4 m)
    {
        Rlgl.MatrixMode(mode);
        Rlgl.LoadIdentity();
        // System.Numerics row-vector storage is the column-major layout rlgl reads
        Rlgl.MultMatrixf((float*)&m);
    }

    private void DrawWorld()
    {
        foreach (var cam in Camera.AllCameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var rt = cam.TargetTexture;
            RenderTexture2D target = rt != null ? Target(rt).Target : _screen;
            Raylib.BeginTextureMode(target);
            var px = cam.PixelRect;
            int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y), w = (int)MathF.Round(px.Width), h = (int)MathF.Round(px.Height);
            if (w > 0 && h > 0)
            {
                Rlgl.DrawRenderBatchActive();
                switch (cam.ClearFlags)
                {
                    case CameraClearFlags.SolidColor or CameraClearFlags.Skybox:
                        Gl.Clear(x, y, w, h, color: true, depth: true, cam.BackgroundColor);
                        break;
                    case CameraClearFlags.Depth:
                        Gl.Clear(x, y, w, h, color: false, depth: true, default);
                        break;
                }
                Rlgl.Viewport(x, y, w, h);
                LoadMatrix(Projection, cam.ProjectionMatrix);
                LoadMatrix(ModelView, cam.WorldToCameraMatrix);
                Rlgl.EnableDepthTest();
                DrawRenderers(cam);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.EnableBackfaceCulling();
            }
            Raylib.EndTextureMode();
        }
    }

    private readonly List<(Renderer r, int queue, float dist)> _drawList = new();

    private void DrawRenderers(Camera cam)
    {
        _drawList.Clear();
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        foreach (var r in Renderer.ActiveRenderers)
        {
            if (!r.IsVisible || !cam.Sees(r.SceneObject.Layer)) continue;
            var queue = r is SpriteRenderer or LineRenderer ? 3000 : r.SharedMaterial?.RenderQueue ?? 2000;
            var dist = Vector3.Dot(r.Transform.Position - eye, forward);
            _drawList.Add((r, queue, dist));
        }
        // opaque front to back is not needed for correctness; transparent ones go back to front
        _drawList.Sort((a, b) =>
        {
            int c = (a.queue >= 2500).CompareTo(b.queue >= 2500);
            if (c != 0) return c;
            c = a.r.SortingOrder.CompareTo(b.r.SortingOrder);
            if (c != 0) return c;
            c = a.queue.CompareTo(b.queue);
            if (c != 0) return c;
            return a.queue >= 2500 ? b.dist.CompareTo(a.dist) : 0;
        });
        var lights = LightsFor();
        foreach (var (r, _, _) in _drawList)
        {
            switch (r)
            {
                case MeshRenderer mr: DrawMesh(mr, lights); break;
                case SpriteRenderer sr: DrawSprite(sr); break;
                case LineRenderer lr: DrawLine(lr, cam); break;
            }
        }
    }

    private static (Vector3 ambient, List<(Vector3 dir, Vector3 color)> dirs) LightsFor()
    {
        var a = RenderSettings.AmbientLight;
        var list = new List<(Vector3, Vector3)>();
        foreach (var l in Light.ActiveLights)
            if (l.IsActiveAndEnabled && l.Type == LightType.Directional)
                list.Add((Vector3.Normalize(l.Direction), new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity));
        return (new Vector3(a.R, a.G, a.B), list);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void DrawMesh(MeshRenderer mr, (Vector3 ambient, List<(Vector3 dir, Vector3 color)> dirs) lights)
    {
        var mesh = mr.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var world = mr.Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var verts = mesh.RawVertices; var normals = mesh.RawNormals; var uvs = mesh.RawUv; var colors = mesh.RawColors;
        var mats = mr.SharedMaterials;
        // rlgl opens the draw that a texture change starts in quads mode, which would drop every
        // second triangle; a flush makes Begin below open a triangles draw instead (and keeps the
        // culling change from reaching what is still batched)
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
            var baseColor = mat?.Color ?? EColor.White;
            var tex = mat?.MainTexture;
            uint texId = TextureId(tex);
            if (texId == 0) texId = Rlgl.GetTextureIdDefault();
            var scale = mat?.MainTextureScale ?? Vector2.One; var offset = mat?.MainTextureOffset ?? Vector2.Zero;
            bool lit = mat?.Shader.IsLit ?? true;
            var tris = mesh.RawTriangles(s);
            if (s > 0) Rlgl.DrawRenderBatchActive(); // as above, for this sub-mesh's texture
            for (int start = 0; start < tris.Length; start += 3000)
            {
                int end = Math.Min(tris.Length, start + 3000);
                Rlgl.CheckRenderBatchLimit(end - start);
                Rlgl.Begin(Triangles);
                // after Begin: a change of draw mode resets the texture
                Rlgl.SetTexture(texId);
                for (int i = start; i + 2 < end; i += 3)
                {
                    // the engine's front faces wind clockwise; OpenGL's counter-clockwise
                    Vertex(tris[i]); Vertex(tris[i + 2]); Vertex(tris[i + 1]);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }

            void Vertex(int index)
            {
                if ((uint)index >= (uint)verts.Length) index = 0;
                var c = baseColor;
                if (index < colors.Length) c *= colors[index];
                if (lit)
                {
                    var n = index < normals.Length ? Vector3.Normalize(Vector3.TransformNormal(normals[index], normalMatrix)) : Vector3.UnitY;
                    var light = lights.ambient;
                    foreach (var (dir, col) in lights.dirs) light += col * MathF.Max(0, Vector3.Dot(n, -dir));
                    c = new EColor(c.R * light.X, c.G * light.Y, c.B * light.Z, c.A);
                }
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                var uv = index < uvs.Length ? uvs[index] * scale + offset : Vector2.Zero;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var p = Vector3.Transform(verts[index], world);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite;
        if (sprite == null) return;
        var b = sprite.Bounds;
        var (uvMin, uvMax) = sprite.UvRect;
        float u0 = sr.FlipX ? uvMax.X : uvMin.X, u1 = sr.FlipX ? uvMin.X : uvMax.X;
        float v0 = sr.FlipY ? uvMax.Y : uvMin.Y, v1 = sr.FlipY ? uvMin.Y : uvMax.Y;
        float x0 = sr.FlipX ? -b.Max.X : b.Min.X, x1 = sr.FlipX ? -b.Min.X : b.Max.X;
        float y0 = sr.FlipY ? -b.Max.Y : b.Min.Y, y1 = sr.FlipY ? -b.Min.Y : b.Max.Y;
        var c = sr.Color * (sr.SharedMaterial?.Color ?? EColor.White);
        var m = sr.Transform.LocalToWorldMatrix;
        var texId = TextureId(sprite.Texture);
        Rlgl.DrawRenderBatchActive(); // see DrawMesh
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        // after Begin: a change of draw mode resets the texture
        Rlgl.SetTexture(texId);
        void V(float x, float y, float u, float v)
        {
            Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
            Rlgl.TexCoord2f(u, v);
            var p = Vector3.Transform(new Vector3(x, y, 0), m);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        V(x0, y0, u0, v0); V(x1, y0, u1, v0); V(x1, y1, u1, v1);
        V(x1, y1, u1, v1); V(x0, y1, u0, v1); V(x0, y0, u0, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLine(LineRenderer lr, Camera cam)
    {
        var pts = lr.WorldPositions();
        if (pts.Length < 2) return;
        if (lr.Loop) pts = pts.Append(pts[0]).ToArray();
        var mat = lr.SharedMaterial;
        var tint = mat?.Color ?? EColor.White;
        var eye = cam.Transform.Position;
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(pts.Length * 6);
        Rlgl.Begin(Triangles);
        // after Begin: a change of draw mode resets the texture
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float t0 = (float)i / (pts.Length - 1), t1 = (float)(i + 1) / (pts.Length - 1);
            var a = pts[i]; var b = pts[i + 1];
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            var toEye = cam.Orthographic ? -cam.Transform.Forward : eye - (a + b) * 0.5f;
            var side = Vector3.Cross(along, toEye);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float w0 = MathEx.LerpUnclamped(lr.StartWidth, lr.EndWidth, t0) * lr.WidthMultiplier * 0.5f;
            float w1 = MathEx.LerpUnclamped(lr.StartWidth, lr.EndWidth, t1) * lr.WidthMultiplier * 0.5f;
            var c0 = EColor.Lerp(lr.StartColor, lr.EndColor, t0) * tint; var c1 = EColor.Lerp(lr.StartColor, lr.EndColor, t1) * tint;
            void V(Vector3 p, EColor c) { Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A)); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X, p.Y, p.Z); }
            V(a - side * w0, c0); V(b - side * w1, c1); V(b + side * w1, c1);
            V(b + side * w1, c1); V(a + side * w0, c0); V(a - side * w0, c0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
