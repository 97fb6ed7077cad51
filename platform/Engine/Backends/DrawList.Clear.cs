using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

public sealed partial class DrawList
{
    /// <summary>What a texture's last look found: at which version, whether every texel was clear, and a texel that was not.</summary>
    private sealed class ClearCheck
    {
        public int Version = -1;
        public bool Clear;
        public int Opaque = -1;
    }

    // keyed weakly: a texture dropped by its owner takes its entry with it
    private static readonly ConditionalWeakTable<Texture2D, ClearCheck> s_clearChecks = new();

    /// <summary>
    /// Whether a transparent item leaves every pixel as it was: every texel it samples has alpha 0
    /// (its main texture is wholly clear, or, for the blur shader that shows only where its mask is
    /// painted, its mask is), so it blends in nothing and, being transparent, writes no depth. Such
    /// layers wait over a piece for their turn, and on a software renderer each costs as much as
    /// a painted one.
    /// </summary>
    internal static bool DrawsNothing(Material? material, Texture? mainTexture)
    {
        if (material == null) return false;
        if ((mainTexture ?? material.MainTexture) is Texture2D main && IsClear(main)) return true;
        return material.Shader == Shader.Blur && material.GetFloat("_BlurMaskAlpha") == 1f
            && material.GetTexture(Shader.BlurTextureName) is Texture2D mask && IsClear(mask);
    }

    /// <summary>Whether every texel of the texture has alpha 0, looked at again only when the texture was applied since.</summary>
    internal static bool IsClear(Texture2D texture)
    {
        if (!texture.IsAlive) return false;
        var check = s_clearChecks.GetOrCreateValue(texture);
        if (check.Version == texture.Version) return check.Clear;
        check.Version = texture.Version;
        var texels = MemoryMarshal.Cast<Color32, uint>(texture.RawPixels);
        // paint tends to stay where it was: the texel found last time usually answers at once
        if ((uint)check.Opaque < (uint)texels.Length && (texels[check.Opaque] & AlphaBits) != 0) return check.Clear = false;
        check.Opaque = FirstWithAlpha(texels);
        return check.Clear = check.Opaque < 0;
    }

    private const uint AlphaBits = 0xFF000000; // Color32 is r, g, b, a: a is the top byte of a little-endian word

    private static int FirstWithAlpha(ReadOnlySpan<uint> texels)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var alpha = new Vector<uint>(AlphaBits);
            var words = MemoryMarshal.Cast<uint, Vector<uint>>(texels);
            for (int w = 0; w < words.Length; w++)
                if (!Vector.EqualsAll(words[w] & alpha, Vector<uint>.Zero)) { i = w * Vector<uint>.Count; break; }
                else i = (w + 1) * Vector<uint>.Count;
        }
        for (; i < texels.Length; i++)
            if ((texels[i] & AlphaBits) != 0) return i;
        return -1;
    }
}
