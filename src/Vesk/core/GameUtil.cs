using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using Vesk;

/// <summary>Shared helpers of tools, widgets, level scripts and the hot-fix assembly (main thread).</summary>
public static partial class GameUtil
{
    public static char splitChar = '|';
    public static List<string> RedDotNames = new() { "TopRight", "TopLeft", "BottomRight", "BottomLeft", "Center" };
    public static Random random = new();
    public static Ray worldRay;

    public enum RedDotPos { TopRight = 0, TopLeft = 1, BottomRight = 2, BottomLeft = 3, Center = 4 }

    // ---- picking and geometry ----

    /// <summary>
    /// The nearest object along the ray (on <paramref name="layerMask"/>, within <paramref name="distance"/>)
    /// whose mesh collider is hit on a texel with alpha above 0; hits on transparent texels are passed over.
    /// </summary>
    public static SceneObject? RayFitterTransparency(Ray ray, int layerMask, float distance)
    {
        foreach (var hit in Physics.RaycastAll(ray, distance, layerMask))
        {
            if (hit.Collider.GetType() != typeof(MeshCollider)) continue;
            if (hit.Collider.GetComponent<Rigidbody>() != null) continue;
            var renderer = hit.Collider.GetComponent<Renderer>();
            if (renderer == null) continue;
            if (renderer.SharedMaterial?.MainTexture is not Texture2D tex) continue;
            int x = (int)(hit.TextureCoord.X * tex.Width);
            int y = (int)(hit.TextureCoord.Y * tex.Height);
            if (tex.GetPixel32(x, y).A > 0) return hit.Collider.SceneObject;
        }
        return null;
    }

    /// <summary>Whether the main camera's ray through the mouse hits anything on the named layer.</summary>
    public static bool IsTouch(string layer)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        return Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out _, float.PositiveInfinity, LayerMask.GetMask(layer));
    }

    /// <summary>Whether the current UI event system finds a UI element under the mouse.</summary>
    public static bool IsPointerOverUIObject()
    {
        if (EventSystem.Current == null) return false;
        var m = Input.MousePosition;
        return EventSystem.Hit(new Vector2(m.X, m.Y)) != null;
    }

    /// <summary>Whether both objects have a collider and their world boxes meet.</summary>
    public static bool ImpactScenode(SceneObject object1, SceneObject object2)
    {
        var a = object1?.GetComponent<Collider>();
        var b = object2?.GetComponent<Collider>();
        if (a == null || b == null) return false;
        return a.Bounds.Intersects(b.Bounds);
    }

    /// <summary>The world point under the pointer at the screen depth of <paramref name="tran"/>.</summary>
    public static Vector3 GetCurMousePos(Transform tran)
    {
        var cam = Camera.Main;
        if (cam == null || tran == null) return Vector3.Zero;
        var depth = cam.WorldToScreenPoint(tran.Position).Z;
        var p = GameInputManager.TouchPostion();
        return cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
    }

    public static Vector3 GetWorldPositionByHeight(float height)
    {
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        worldRay = cam.ScreenPointToRay(Input.MousePosition);
        return OnHeight(worldRay, height);
    }

    public static Vector3 GetWorldPositionByHeightCenter(float height)
    {
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        worldRay = cam.ScreenPointToRay(new Vector3(Screen.Width / 2, Screen.Height / 2, 0));
        return OnHeight(worldRay, height);
    }

    // A ray parallel to the plane never meets it: its origin stands in.
    private static Vector3 OnHeight(Ray ray, float height) =>
        MathF.Abs(ray.Direction.Y) < 1e-9f ? ray.Origin : ray.GetPoint((height - ray.Origin.Y) / ray.Direction.Y);

    public static bool IsInPolygonXY(Vector3 check, List<Vector3> polygon) => InPolygon(check.X, check.Y, polygon, p => p.Y);

    public static bool IsInPolygonXZ(Vector3 check, List<Vector3> polygon) => InPolygon(check.X, check.Z, polygon, p => p.Z);

    private static bool InPolygon(float cx, float cy, List<Vector3> polygon, Func<Vector3, float> second)
    {
        if (polygon == null || polygon.Count == 0) return false;
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            float xi = polygon[i].X, yi = second(polygon[i]), xj = polygon[j].X, yj = second(polygon[j]);
            float e = (cy - yi) * (xj - xi);
            float f = (cx - xi) * (yj - yi);
            bool counts = cy < yj ? cy >= yi && e > f : cy < yi && e < f;
            if (counts) inside = !inside;
        }
        return inside;
    }

    public static float StandardRot(float value)
    {
        if (value > 180) value -= 360;
        return (float)Math.Round(value, 2, MidpointRounding.ToEven);
    }

    /// <summary>Resizes a UI rectangle around its pivot.</summary>
    public static void SetRectTransformSize(RectTransform trans, Vector2 newSize)
    {
        if (trans == null) return;
        var size = trans.Rect;
        // Moving the lower-left corner by -d*pivot and the upper-right by d*(1-pivot) keeps the anchored position.
        trans.SizeDelta += newSize - new Vector2(size.Width, size.Height);
    }

    // ---- colours and data ----

    public static string ColorToHex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", Byte255(color.R), Byte255(color.G), Byte255(color.B), Byte255(color.A));

    private static int Byte255(float v) => (int)Math.Clamp(Math.Round(v * 255.0, MidpointRounding.ToEven), 0, 255);

    public static Color HexRGBAToColor(string hex)
    {
        var b = HexBytes(hex, 4);
        return new Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, b[3] / 255f);
    }

    public static Color HexRGBToColor(string hex)
    {
        var b = HexBytes(hex, 3);
        return new Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, 1f);
    }

    private static byte[] HexBytes(string hex, int count)
    {
        if (hex == null || hex.Length < count * 2)
            throw new ArgumentException($"a colour needs {count * 2} hexadecimal digits, got \"{hex}\"", nameof(hex));
        var b = new byte[count];
        for (int i = 0; i < count; i++)
            b[i] = byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return b;
    }

    public static int[] SplitToIntArray(string str)
    {
        if (string.IsNullOrEmpty(str)) return Array.Empty<int>();
        return str.Split(splitChar).Select(s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
    }

    public static int GetLineCount(int dataCount, int constraintCount)
    {
        if (constraintCount == 0) return dataCount != 0 ? 1 : 0;
        return dataCount / constraintCount + (dataCount % constraintCount != 0 ? 1 : 0);
    }

    public static double GetRandomNumber(double minimum, double maximum) => minimum + (maximum - minimum) * random.NextDouble();

    /// <summary>A level in 1..maxNum other than the last one (1 when there are fewer than two).</summary>
    public static int RandomLevelNum(int lastRangeNum, int maxNum)
    {
        if (maxNum < 2) return 1;
        int n;
        do n = random.Next(1, maxNum + 1);
        while (n == lastRangeNum);
        return n;
    }

    public static void Shuffle<T>(IList<T> list)
    {
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            int k = random.Next(0, i + 1);
            (list[i], list[k]) = (list[k], list[i]);
        }
    }

    /// <summary>Seconds of the first clip of the animator's controller with that name; 0 when there is none.</summary>
    public static float GetAnimationLength(Animator? animator, string name)
    {
        var clips = animator?.RuntimeAnimatorController?.AnimationClips;
        if (clips == null) return 0;
        foreach (var clip in clips)
            if (clip.Name == name) return clip.Length;
        return 0;
    }

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public static void LogObject(object value, string tag)
    {
        string text;
        try { text = JsonSerializer.Serialize(value, s_json); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException) { text = value?.ToString() ?? "null"; }
        EngineConsole.Log(tag + "->" + text);
    }

    public static bool IsMobile() => Application.IsMobilePlatform;

    public static void ApplicationQuit() => Application.Quit();
}

public static class ScenodeExtention
{
    /// <summary>Sets the object's own active flag only when it differs.</summary>
    public static void CustomSetActive(this SceneObject go, bool value)
    {
        if (go != null && go.ActiveSelf != value) go.SetActive(value);
    }
}

namespace Vesk
{
    public static class StringHelper
    {
        /// <summary>Drops every "_" and lower-cases a leading A-Z (nothing else changes).</summary>
        public static string Camel(string ctx)
        {
            if (string.IsNullOrEmpty(ctx)) return ctx ?? "";
            var sb = new System.Text.StringBuilder(ctx.Length);
            for (int i = 0; i < ctx.Length; i++)
            {
                char c = ctx[i];
                if (c == '_') continue;
                sb.Append(i == 0 && IsUpper(c) ? (char)(c + 32) : c);
            }
            return sb.ToString();
        }

        /// <summary>Every A-Z becomes "_" and its lower case; the result is lower-cased.</summary>
        public static string Snake(string ctx)
        {
            if (string.IsNullOrEmpty(ctx)) return ctx ?? "";
            var sb = new System.Text.StringBuilder(ctx.Length + 8);
            foreach (var c in ctx)
            {
                if (IsUpper(c)) sb.Append('_').Append((char)(c + 32));
                else sb.Append(c);
            }
            return sb.ToString().ToLowerInvariant();
        }

        public static bool IsUpper(char c) => c is >= 'A' and <= 'Z';
    }

    public static class CoordinateHelper
    {
        /// <summary>Where the camera's ray through the screen point meets the plane through the follower facing the camera.</summary>
        public static Vector3 WorldFollowMousePos(Transform follower, Camera renderCam, Vector3 mousePosition)
        {
            var ray = renderCam.ScreenPointToRay(mousePosition);
            var normal = -renderCam.Transform.Forward;
            float denom = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(denom) < 1e-9f) return follower.Position;
            float t = Vector3.Dot(follower.Position - ray.Origin, normal) / denom;
            return ray.GetPoint(t);
        }

        /// <summary>A world position seen by <paramref name="worldCam"/> as a point of the canvas (screen pixels for an overlay canvas).</summary>
        public static Vector2 WorldToUGUIPos(Camera worldCam, Vector3 targetWorldPos, Canvas? canvas, Camera? uiCam)
        {
            var s = worldCam.WorldToScreenPoint(targetWorldPos);
            var screen = new Vector2(s.X, s.Y);
            if (canvas == null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay) return screen;
            if (canvas.Transform is not RectTransform rt) return screen;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, uiCam, out var local);
            return local;
        }
    }

    public static class CommonUtility
    {
        /// <summary>A quadratic Bezier curve.</summary>
        public class Bezier2
        {
            public Vector3 p0;
            public Vector3 p1;
            public Vector3 p2;

            public Bezier2(Vector3 p0, Vector3 p1, Vector3 p2)
            {
                this.p0 = p0;
                this.p1 = p1;
                this.p2 = p2;
            }

            public Vector3 GetPointAtTime(float t) => p0 + 2 * t * (p1 - p0) + t * t * (p0 - 2 * p1 + p2);
        }
    }
}

public static partial class GameUtil
{
    /// <summary>Adds an event trigger whose only entry calls <paramref name="callback"/> on a pointer click.</summary>
    public static void AddEventTrigger(SceneObject obj, Action<PointerEventData> callback)
    {
        if (obj == null) return;
        var trigger = obj.AddComponent<EventTrigger>();
        trigger.Triggers = new List<EventTrigger.Entry> { new() { eventID = EventTriggerType.PointerClick, callback = callback } };
    }
}
