using System.Runtime.CompilerServices;

namespace Engine;

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// Which extra textures a camera renders for its shaders (depth and the like). The desktop
/// renderer draws no such textures yet; the setting is kept so content can ask for it.
/// </summary>
public static class CameraDepthTexture
{
    private static readonly ConditionalWeakTable<Camera, StrongBox<DepthTextureMode>> s_modes = new();

    public static DepthTextureMode GetDepthTextureMode(this Camera camera) =>
        s_modes.TryGetValue(camera ?? throw new ArgumentNullException(nameof(camera)), out var box) ? box.Value : DepthTextureMode.None;

    public static void SetDepthTextureMode(this Camera camera, DepthTextureMode mode) =>
        s_modes.GetOrCreateValue(camera ?? throw new ArgumentNullException(nameof(camera))).Value = mode;
}
