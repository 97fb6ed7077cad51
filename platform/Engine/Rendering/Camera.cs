using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// Draws the renderers of its culling mask, in depth order with the other cameras, into the
/// screen or its target texture. Screen points are pixels with the origin bottom-left; a screen
/// point's z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_cameras = new();

    [Save] private bool _orthographic;
    [Save] private float _fieldOfView = 60f;
    [Save] private float _orthographicSize = 5f;
    [Save] private float _nearClipPlane = 0.3f;
    [Save] private float _farClipPlane = 1000f;
    [Save] private float _depth;
    [Save] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [Save] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    [Save] private int _cullingMask = -1;
    [Save] private RenderTexture? _targetTexture;
    [Save] private Rect _rect = new(0, 0, 1, 1);
    [Save] private float _aspectOverride;

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.00001f, 179f); }
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    /// <summary>Cameras draw from low depth to high.</summary>
    public float Depth { get => _depth; set => _depth = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }
    public RenderTexture? TargetTexture { get => _targetTexture is { IsAlive: true } t ? t : null; set => _targetTexture = value; }
    /// <summary>Viewport as fractions of the target (origin bottom-left).</summary>
    public Rect Rect { get => _rect; set => _rect = value; }

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspectOverride > 0) return _aspectOverride;
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
        set => _aspectOverride = value;
    }

    public void ResetAspect() => _aspectOverride = 0;

    /// <summary>Size of what the camera draws into: its target texture or the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var r = _rect;
            float x0 = Math.Clamp(r.X, 0, 1), y0 = Math.Clamp(r.Y, 0, 1);
            float x1 = Math.Clamp(r.XMax, 0, 1), y1 = Math.Clamp(r.YMax, 0, 1);
            return new Rect(x0 * s.X, y0 * s.Y, (x1 - x0) * s.X, (y1 - y0) * s.Y);
        }
        set
        {
            var s = TargetSize;
            if (s.X > 0 && s.Y > 0) _rect = new Rect(value.X / s.X, value.Y / s.Y, value.Width / s.X, value.Height / s.Y);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_cameras)
                if (c.IsAlive && c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Enabled cameras of active objects, in depth order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var a = s_cameras.Where(c => c.IsAlive).ToArray();
            // stable: equal depths keep the order the cameras were enabled in
            return a.Select((c, i) => (c, i)).OrderBy(x => x.c._depth).ThenBy(x => x.i).Select(x => x.c).ToArray();
        }
    }

    public static int AllCamerasCount => s_cameras.Count;

    /// <summary>Fills <paramref name="into"/> with the live cameras in depth order (stable), without allocating.</summary>
    internal static void CopyInDepthOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in s_cameras)
        {
            if (!c.IsAlive) continue;
            int i = into.Count;
            while (i > 0 && into[i - 1]._depth > c._depth) i--;
            into.Insert(i, c);
        }
    }

    public override void OnEnable() { if (!s_cameras.Contains(this)) s_cameras.Add(this); }
    public override void OnDisable() => s_cameras.Remove(this);
    internal override void OnDetached() => s_cameras.Remove(this);

    internal static void ResetAll() => s_cameras.Clear();

    // ---- matrices ----

    /// <summary>World to camera space: +X right, +Y up, +Z forward (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>Camera space to clip space, z from -1 (near) to 1 (far), in row-vector form.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _nearClipPlane, f = _farClipPlane, aspect = Aspect;
            var m = new Matrix4x4();
            if (_orthographic)
            {
                m.M11 = 1f / (_orthographicSize * aspect);
                m.M22 = 1f / _orthographicSize;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1;
            }
            else
            {
                float t = MathF.Tan(_fieldOfView * MathEx.Deg2Rad * 0.5f);
                m.M11 = 1f / (t * aspect);
                m.M22 = 1f / t;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    // ---- conversions ----

    // camera-space point at normalised device (x, y) and distance z
    private Vector3 CameraSpace(float ndcX, float ndcY, float z)
    {
        if (_orthographic) return new Vector3(ndcX * _orthographicSize * Aspect, ndcY * _orthographicSize, z);
        float t = MathF.Tan(_fieldOfView * MathEx.Deg2Rad * 0.5f);
        return new Vector3(ndcX * t * Aspect * z, ndcY * t * z, z);
    }

    private Vector2 ScreenToNdc(Vector3 p)
    {
        var r = PixelRect;
        return new Vector2(r.Width > 0 ? (p.X - r.X) / r.Width * 2 - 1 : 0, r.Height > 0 ? (p.Y - r.Y) / r.Height * 2 - 1 : 0);
    }

    private Vector3 ToWorld(Vector3 cameraSpace) => Transform.Position + Vector3.Transform(cameraSpace, Transform.Rotation);

    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var ndc = ScreenToNdc(screenPoint);
        var near = ToWorld(CameraSpace(ndc.X, ndc.Y, _nearClipPlane));
        if (_orthographic) return new Ray(near, Transform.Forward);
        var far = ToWorld(CameraSpace(ndc.X, ndc.Y, _nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(new Vector3(screenPoint, 0));
    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>Pixel position of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return ViewportToScreenPoint(v);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float ndcX, ndcY;
        if (_orthographic)
        {
            ndcX = c.X / (_orthographicSize * Aspect);
            ndcY = c.Y / _orthographicSize;
        }
        else
        {
            float t = MathF.Tan(_fieldOfView * MathEx.Deg2Rad * 0.5f);
            float z = MathF.Abs(c.Z) < 1e-12f ? 1e-12f : c.Z;
            ndcX = c.X / (z * t * Aspect);
            ndcY = c.Y / (z * t);
        }
        return new Vector3((ndcX + 1) * 0.5f, (ndcY + 1) * 0.5f, c.Z);
    }

    /// <summary>The world point at pixel (x, y), <paramref name="screenPoint"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ndc = ScreenToNdc(screenPoint);
        return ToWorld(CameraSpace(ndc.X, ndc.Y, screenPoint.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (p.X - r.X) / r.Width : 0, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0, p.Z);
    }

    /// <summary>Whether objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (_cullingMask & (1 << layer)) != 0;
}
