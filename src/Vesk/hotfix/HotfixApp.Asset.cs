using Engine;

namespace Vesk;

public partial class HotfixApp
{
    /// <summary>The handle of the loaded text asset, held until <see cref="Dispose"/>.</summary>
    public Asset? asset;

    partial void LoadAssetBytes(string bundle, string assetName, ref byte[]? bytes, ref string held)
    {
        asset = AssetBundleManager.LoadResource<TextAsset>(bundle, assetName);
        var obj = asset?.asset;
        if (obj is TextAsset { Bytes: { } b }) { bytes = b; return; }
        held = obj?.ToString() ?? "";
    }

    partial void ReleaseAsset()
    {
        asset?.Release();
        asset = null;
    }
}
