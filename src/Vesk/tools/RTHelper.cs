using Engine;

/// <summary>Conversions between render textures and readable textures.</summary>
public static class RTHelper
{
    /// <summary>A readable copy of the render texture's picture; the render target active before stays active.</summary>
    public static Texture2D RenderTexture2Texture2D(RenderTexture rt)
    {
        var t = new Texture2D(rt.Width, rt.Height, TextureFormat.ARGB32, false);
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        try
        {
            t.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        }
        finally
        {
            RenderTexture.Active = previous;
        }
        t.WrapMode = TextureWrapMode.Clamp;
        t.Apply();
        return t;
    }

    /// <summary>A render texture of half the texture's size (integer halves) holding the texture, without a depth buffer; it is left the active target.</summary>
    public static RenderTexture Texture2D2RenderTexture(Texture2D t)
    {
        // a texture one texel wide or high would halve to nothing: keep at least one texel
        var rt = new RenderTexture(Math.Max(1, t.Width / 2), Math.Max(1, t.Height / 2), 0);
        RenderTexture.Active = rt;
        Graphics.Blit(t, rt);
        return rt;
    }
}
