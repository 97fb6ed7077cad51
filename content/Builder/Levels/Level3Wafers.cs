/*
 * Builds small star and heart pieces and stores them as templates in a bundle set. AddTo makes
 * each as a live object through Piece, tinted by Shade, captures it to data, registers that and
 * destroys the object. Level3Scene also calls Piece directly, with the unshaded tint, for its
 * sprayer's templates.
 */
using System.Numerics;
using Builder.Bundles;
using Engine;
using Vesk;

namespace Builder.Levels;

/// <summary>The piece templates of the third level, "star_001" … and "heart_001" …, mapped under "Wafers".</summary>
public static class Level3Wafers
{
    public const string Bundle = "wafers" + Utility.SUFFIX;
    public const string RawPath = "Wafers";
    public const int PerItem = 5;

    /// <summary>
    /// Level3Scene loops over this list too, so a new entry also adds a jar and a sprayer template
    /// there.
    /// </summary>
    public static readonly (string Item, Color Tint)[] Items =
    {
        ("star", new Color(1f, 0.82f, 0.2f)),
        ("heart", new Color(0.95f, 0.25f, 0.4f)),
    };

    public static void AddTo(BundleSet set)
    {
        foreach (var (item, tint) in Items)
            for (int n = 1; n <= PerItem; n++)
            {
                var name = StepLevel003.WaferName(item, n);
                var root = Piece(name, Shade(tint, n));
                // The live piece is needed only for the capture; the finally destroys it even if
                // capturing or adding throws.
                try
                {
                    var data = SceneSerializer.Capture(new[] { root }, name);
                    set.Add(Bundle, "Assets/BundleEditing/Wafers/" + name + ".prefab", new Template(data, name), RawPath, name);
                }
                finally { EngineObject.DestroyImmediate(root); }
            }
    }

    // each template of an item a little lighter or darker than the last
    private static Color Shade(Color c, int n)
    {
        // k runs from 0.9 at n = 1 to 1.3 at n = 5; the star's green 0.82 becomes 0.738, then
        // 1.066, capped at 1.
        float k = 0.8f + 0.1f * n;
        return new Color(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), 1f);
    }

    /// <summary>
    /// The name decides the shape: without lowercase "heart" in it, the piece is a star.
    /// </summary>
    public static SceneObject Piece(string name, Color tint)
    {
        var root = new SceneObject(name) { Layer = Level3Scene.PieceLayer };
        var look = root.AddComponent<Level003Look>();
        // a star jar scatters stars, a heart jar hearts
        look.shape = name.Contains("heart", StringComparison.Ordinal) ? Level003Look.Heart : Level003Look.Star;
        look.size = new Vector3(0.09f, 0.025f, 0.09f);
        look.tint = tint;
        var fall = root.AddComponent<ParticleCollider>();
        fall.speed = 2.5f;
        return root;
    }
}
