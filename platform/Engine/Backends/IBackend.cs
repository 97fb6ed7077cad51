namespace Engine;

/// <summary>What the engine needs from a platform: devices in, pictures out.</summary>
public interface IBackend
{
    string Name { get; }
    bool IsHeadless { get; }
    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    /// <summary>Fills the raw input for the coming frame (the snapshot may already hold injected state).</summary>
    void PollInput(InputSnapshot snapshot);
    /// <summary>Draws the frame the world handed over: cameras, their items and lights; then the UI on top.</summary>
    void Draw(DrawList frame);
}

/// <summary>A backend that keeps GPU copies of meshes and render textures, made on demand.</summary>
public interface IGpuResources
{
    /// <summary>Uploads the mesh's current geometry now.</summary>
    void UploadMesh(Mesh mesh);
    /// <summary>Makes the render texture's target now; false when it could not be made.</summary>
    bool CreateRenderTexture(RenderTexture texture);
    bool HasRenderTexture(RenderTexture texture);
}

/// <summary>Does nothing visible: tests and CI run frames with it.</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(int width = 750, int height = 1334) { ScreenWidth = width; ScreenHeight = height; }
    public string Name => "headless";
    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float Dpi { get; set; } = 160;
    public int FramesDrawn { get; private set; }
    /// <summary>The last frame handed over (tests read the cameras' sorted items from it).</summary>
    public DrawList? LastFrame { get; private set; }
    public void PollInput(InputSnapshot snapshot) { }
    public void Draw(DrawList frame) { FramesDrawn++; LastFrame = frame; }
}
