namespace Engine;

/// <summary>Copies between textures.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/>, resampled
    /// bilinearly to its size. The copy is made on the CPU and is what the render texture reads
    /// back until a camera draws into it.
    /// </summary>
    public static void Blit(Texture source, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        var src = source switch
        {
            Texture2D t => t,
            RenderTexture r => r.ReadBack(),
            _ => throw new ArgumentException($"cannot blit from a {source.GetType().Name}", nameof(source)),
        };
        var copy = new Texture2D(dest.Width, dest.Height) { Name = dest.Name, WrapMode = TextureWrapMode.Clamp };
        var px = copy.RawPixels;
        for (int y = 0; y < dest.Height; y++)
            for (int x = 0; x < dest.Width; x++)
                px[y * dest.Width + x] = src.GetPixelBilinear((x + 0.5f) / dest.Width, (y + 0.5f) / dest.Height).ToColor32();
        dest.CpuCopy = copy;
    }
}
