using System.Numerics;
using Engine;
using Engine.UI;
using Vesk;

namespace Game;

/// <summary>How the finger shows a gesture: where it starts and ends (design units, origin bottom-left) and whether it presses there or slides.</summary>
public readonly record struct FingerGesture(Vector2 From, Vector2 To, bool Slide)
{
    public static FingerGesture Tap(Vector2 at) => new(at, at, false);
    public static FingerGesture Move(Vector2 from, Vector2 to) => new(from, to, true);
}

public sealed partial class LevelScreen
{
    public const float FingerSize = 120f;
    /// <summary>Seconds of one shown gesture; it repeats while the hint lasts.</summary>
    public const float FingerCycle = 1.6f;

    // made in BindUI
    public SceneObject Finger = null!;
    private SceneObject _ripple = null!;
    private FingerGesture _gesture;
    private GuideType _fingerType = GuideType.Null;
    private float _fingerTime;
    private static Sprite? s_fingerSprite, s_ringSprite;

    /// <summary>The gesture the finger shows now (meaningful while <see cref="Finger"/> is shown).</summary>
    public FingerGesture Gesture => _gesture;

    private void BuildFinger(Transform parent)
    {
        _ripple = SceneObject.CreateUI("FingerRipple", parent);
        var ring = _ripple.AddComponent<Image>();
        ring.Sprite = s_ringSprite ??= Sprite.Create(Paint(64, 64, Ring));
        ring.RaycastTarget = false;
        _ripple.RectTransform!.AnchorMin = _ripple.RectTransform.AnchorMax = Vector2.Zero;
        _ripple.RectTransform.SizeDelta = new Vector2(90, 90);

        Finger = SceneObject.CreateUI("Finger", parent);
        var img = Finger.AddComponent<Image>();
        img.Sprite = s_fingerSprite ??= Sprite.Create(Paint(64, 96, FingerShape));
        img.RaycastTarget = false;
        var rt = Finger.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 1f); // the fingertip is the point it shows
        rt.SizeDelta = new Vector2(FingerSize * 2 / 3, FingerSize);
        Finger.SetActive(false);
        _ripple.SetActive(false);
    }

    /// <summary>
    /// Shows the finger doing the flow's gesture for <paramref name="type"/> (Null hides it). The
    /// gesture is asked for again every frame, so it follows a moving camera and the level's parts.
    /// </summary>
    public void ShowFinger(GuideType type)
    {
        _fingerType = type;
        _fingerTime = 0;
        AnimateFinger(0);
    }

    private void AnimateFinger(float dt)
    {
        if ((_fingerType == GuideType.Null ? null : _flow?.Finger(_fingerType)) is not { } gesture)
        {
            Finger.SetActive(false);
            _ripple.SetActive(false);
            return;
        }
        _gesture = gesture;
        Finger.SetActive(true);
        _fingerTime = (_fingerTime + dt) % FingerCycle;
        float t = _fingerTime / FingerCycle;
        var g = _gesture;
        Vector2 at;
        bool pressed;
        if (g.Slide)
        {
            // press, slide over 60 % of the cycle, lift and wait
            pressed = t is > 0.1f and < 0.75f;
            float k = Math.Clamp((t - 0.1f) / 0.6f, 0f, 1f);
            k = k * k * (3 - 2 * k);
            at = Vector2.Lerp(g.From, g.To, k);
        }
        else
        {
            pressed = t is > 0.25f and < 0.6f;
            at = g.From;
        }
        var rt = Finger.RectTransform!;
        rt.AnchoredPosition = at + (pressed ? Vector2.Zero : new Vector2(14, -14)); // lifted off a little to the side
        rt.LocalScale = new Vector3(pressed ? 0.9f : 1f);
        _ripple.SetActive(pressed);
        if (pressed)
        {
            _ripple.RectTransform!.AnchoredPosition = at;
            float grow = g.Slide ? 1f : 0.7f + (t - 0.25f) / 0.35f * 0.6f;
            _ripple.RectTransform.LocalScale = new Vector3(grow);
        }
    }

    private static Texture2D Paint(int w, int h, Func<float, float, Color> shade)
    {
        var t = new Texture2D(w, h) { Name = "finger", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, shade((x + 0.5f) / w, (y + 0.5f) / h));
        t.Apply();
        return t;
    }

    private static readonly Color Skin = new(1f, 0.84f, 0.7f), Outline = new(0.35f, 0.22f, 0.15f), Nail = new(1f, 0.93f, 0.88f);

    // A finger pointing up: a rounded bar with a nail at its tip (v = 1 is the top), outlined so it
    // shows on light and dark ground alike.
    private static Color FingerShape(float u, float v)
    {
        float x = (u - 0.5f) * 2 * 32, y = v * 96; // pixels of the 64 x 96 picture
        const float r = 22, top = 92, bottom = 4;
        float cy = Math.Clamp(y, bottom + r, top - r);
        float d = MathF.Sqrt(x * x + (y - cy) * (y - cy));
        if (y < bottom) return Color.Clear;
        if (d > r + 4) return Color.Clear;
        if (d > r) return Outline;
        float nx = x, ny = y - (top - 24);
        if (nx * nx / 121f + ny * ny / 196f < 1f) return Nail;
        return Skin;
    }

    private static Color Ring(float u, float v)
    {
        float x = u - 0.5f, y = v - 0.5f;
        float d = MathF.Sqrt(x * x + y * y);
        return d is > 0.38f and < 0.48f ? new Color(1f, 1f, 1f, 0.85f) : d is > 0.34f and <= 0.38f ? new Color(0.35f, 0.22f, 0.15f, 0.7f) : Color.Clear;
    }

    /// <summary>A world point in the screen's design units (origin bottom-left); null when there is no camera.</summary>
    public Vector2? DesignPoint(Vector3 world)
    {
        if (Camera.Main is not { } cam) return null;
        var s = cam.WorldToScreenPoint(world);
        var size = scenode!.RectTransform!.Rect.Size;
        return new Vector2(s.X / Engine.Screen.Width * size.X, s.Y / Engine.Screen.Height * size.Y);
    }
}
