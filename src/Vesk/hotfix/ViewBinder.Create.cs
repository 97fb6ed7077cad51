using Engine;

namespace Vesk;

public partial class ViewBinder
{
    /// <summary>A window from the template <paramref name="realName"/> of bundle <paramref name="abName"/>; null when it cannot be loaded.</summary>
    public static ViewBinder? Create(string abName, string realName)
    {
        var asset = AssetBundleManager.LoadResource<Template>(abName, realName);
        if (asset?.asset is not Template template) return null;
        var go = EngineObject.Instantiate(template);
        AssetBundleManager.AutoReleaseOnDestroy(go, asset);
        return Create(go);
    }
}
