using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

public sealed partial class DrawList
{
    /// <summary>What the last looks at a texture's alpha found, each at the version it looked at, with a texel that answered.</summary>
    private sealed class AlphaCheck
    {
        public int ClearVersion = -1, SolidVersion = -1;
        public bool Clear, Solid;
        public int NotClearAt = -1, NotSolidAt = -1;
    }

    /// <summary>Whether every colour of a mesh version is fully opaque.</summary>
    private sealed class ColorCheck
    {
        public int Version = -1;
        public bool Solid;
    }

    // keyed weakly: an asset dropped by its owner takes its entry with it
    private static readonly ConditionalWeakTable<Texture2D, AlphaCheck> s_alphaChecks = new();
    private static readonly ConditionalWeakTable<Mesh, ColorCheck> s_colorChecks = new();
    private static readonly Comparison<DrawItem> s_nearFirst = NearFirst;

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

    /// <summary>
    /// Whether an opaque item covers what lies behind it wholly: its colour, main texture and vertex
    /// colours are all of alpha 1, so the colour blend keeps nothing of what was drawn before it.
    /// </summary>
    internal static bool IsSolid(Material? material, Texture? mainTexture, Mesh mesh)
    {
        if (material != null)
        {
            if (material.Shader == Shader.Blur || material.Color.A < 1f) return false;
            switch (mainTexture ?? material.MainTexture)
            {
                case null: break;
                case Texture2D t when IsSolid(t): break;
                default: return false;
            }
        }
        var check = s_colorChecks.GetOrCreateValue(mesh);
        if (check.Version != mesh.Version)
        {
            check.Version = mesh.Version;
            check.Solid = true;
            foreach (var c in mesh.ColorSpan)
                if (c.A < 1f) { check.Solid = false; break; }
        }
        return check.Solid;
    }

    /// <summary>Whether every texel of the texture has alpha 0, looked at again only when the texture was applied since (the GPU copy changes only then).</summary>
    internal static bool IsClear(Texture2D texture)
    {
        if (!texture.IsAlive) return false;
        var check = s_alphaChecks.GetOrCreateValue(texture);
        // a texture never applied goes up whole when first drawn, as its pixels are then: look each time
        if (check.ClearVersion == texture.Version && texture.Version != 0) return check.Clear;
        check.ClearVersion = texture.Version;
        var texels = MemoryMarshal.Cast<Color32, uint>(texture.RawPixels);
        // paint tends to stay where it was: the texel found last time usually answers at once
        if ((uint)check.NotClearAt < (uint)texels.Length && (texels[check.NotClearAt] & AlphaBits) != 0) return check.Clear = false;
        check.NotClearAt = FirstAlphaOtherThan(texels, 0);
        return check.Clear = check.NotClearAt < 0;
    }

    /// <summary>Whether every texel of the texture has alpha 255, looked at again only when the texture was applied since.</summary>
    internal static bool IsSolid(Texture2D texture)
    {
        if (!texture.IsAlive) return false;
        var check = s_alphaChecks.GetOrCreateValue(texture);
        if (check.SolidVersion == texture.Version && texture.Version != 0) return check.Solid;
        check.SolidVersion = texture.Version;
        var texels = MemoryMarshal.Cast<Color32, uint>(texture.RawPixels);
        if ((uint)check.NotSolidAt < (uint)texels.Length && (texels[check.NotSolidAt] & AlphaBits) != AlphaBits) return check.Solid = false;
        check.NotSolidAt = FirstAlphaOtherThan(texels, AlphaBits);
        return check.Solid = check.NotSolidAt < 0;
    }

    private const uint AlphaBits = 0xFF000000; // Color32 is r, g, b, a: a is the top byte of a little-endian word

    private static int FirstAlphaOtherThan(ReadOnlySpan<uint> texels, uint alpha)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var bits = new Vector<uint>(AlphaBits);
            var want = new Vector<uint>(alpha);
            var words = MemoryMarshal.Cast<uint, Vector<uint>>(texels);
            int w = 0;
            while (w < words.Length && Vector.EqualsAll(words[w] & bits, want)) w++;
            i = w * Vector<uint>.Count;
        }
        for (; i < texels.Length; i++)
            if ((texels[i] & AlphaBits) != alpha) return i;
        return -1;
    }

    /// <summary>
    /// Reorders each run of solid opaque items of one sorting order and queue nearest first: the
    /// picture a run leaves is the nearest surface at each pixel in any order, and drawn nearest
    /// first the depth test spares the shading of what lies behind (a table under a case, a case's
    /// base under its lid). Items that let the background show through keep their place, the runs
    /// keep theirs, and surfaces that meet at one depth keep the sorting order that settles them.
    /// </summary>
    private static void NearestSolidFirst(List<DrawItem> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        int i = 0;
        while (i < span.Length && !span[i].IsTransparent)
        {
            if (!span[i].Solid) { i++; continue; }
            int end = i + 1;
            while (end < span.Length && span[end].Solid && !span[end].IsTransparent
                   && span[end].SortingOrder == span[i].SortingOrder && span[end].Queue == span[i].Queue) end++;
            if (end - i > 1) span[i..end].Sort(s_nearFirst);
            i = end;
        }
    }

    private static int NearFirst(DrawItem a, DrawItem b)
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
