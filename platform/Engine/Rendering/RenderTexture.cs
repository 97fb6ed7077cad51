namespace Engine;

/// <summary>Reads pictures back from the GPU; the desktop backend implements it.</summary>
public interface IGpuReadback
{
    /// <summary>The render texture's current pixels, or null when it has not been drawn.</summary>
    Texture2D? ReadRenderTexture(RenderTexture texture);
    /// <summary>The last frame shown on the screen, or null before the first.</summary>
    Texture2D? ReadScreen();
}

/// <summary>A texture cameras draw into. Read it back with <see cref="ReadBack"/> or Texture2D.ReadPixels.</summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"render texture size {width}x{height} is not valid");
        _width = width; _height = height; Depth = depth;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int Depth { get; }

    /// <summary>Goes up when the size changes, so the backend remakes its target.</summary>
    public int Version { get; private set; }

    /// <summary>Where Texture2D.ReadPixels reads from; null reads the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"render texture size {width}x{height} is not valid");
        if (width == _width && height == _height) return;
        _width = width; _height = height;
        Version++;
    }

    /// <summary>Filled by the headless backend's stand-in drawing (a clear) and by tests.</summary>
    internal Texture2D? CpuCopy;

    /// <summary>The picture now in the texture (transparent black when nothing was drawn yet).</summary>
    public Texture2D ReadBack()
    {
        if (World.Backend is IGpuReadback gpu && gpu.ReadRenderTexture(this) is { } t) return t;
        return CpuCopy ?? new Texture2D(_width, _height) { Name = Name };
    }

    /// <summary>A copy of the screen's last frame, or null when the backend keeps none (headless).</summary>
    public static Texture2D? ReadScreen() => World.Backend is IGpuReadback gpu ? gpu.ReadScreen() : null;

    public static RenderTexture GetTemporary(int width, int height, int depth = 24) => new(width, height, depth);
    public static void ReleaseTemporary(RenderTexture texture) => EngineObject.DestroyImmediate(texture);
    /// <summary>Frees the GPU target; the next draw into it (or <see cref="Create"/>) makes a new one.</summary>
    public void Release() => DrawList.NotifyReleased(this);

    /// <summary>Makes the GPU target now; false when the backend could not make it.</summary>
    public bool Create() => World.Backend is not IGpuResources gpu || gpu.CreateRenderTexture(this);

    /// <summary>Whether the backend holds a target for this texture now.</summary>
    public bool IsCreated() => World.Backend is IGpuResources gpu ? gpu.HasRenderTexture(this) : CpuCopy != null;
}
