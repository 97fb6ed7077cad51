using Builder.Bundles;
using Engine;
using Vesk;

namespace Builder;

/// <summary>The hot-fix assembly as content: enciphered with the hot-fix coding into text asset "Hotfix" of bundle "Patch".</summary>
public static class HotfixContent
{
    public const string Bundle = "patch" + Utility.SUFFIX;
    public const string RawPath = "Patch";
    public const string RealName = "Hotfix";
    public const string AssetPath = "Assets/BundleEditing/Patch/Hotfix.bytes";

    /// <summary>The built demo assembly, next to the builder.</summary>
    public static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, "Hotfix.dll");

    /// <summary>Adds the asset; <paramref name="image"/> defaults to the demo assembly, enciphered unless told otherwise.</summary>
    public static void AddTo(BundleSet set, byte[]? image = null, bool encipher = true)
    {
        image ??= File.ReadAllBytes(AssemblyPath);
        var bytes = encipher ? FileHelper.FileEncode(image) : image;
        set.Add(Bundle, AssetPath, new TextAsset(bytes, RealName), RawPath, RealName);
    }
}
