namespace Vesk;

public partial class UIRoot2d
{
    partial void InitializeBundles() => AssetBundleManager.Initialize();

    private static void ResetBundleManifests(Action finish) => AssetBundleManager.ResetManifestAsset(finish);

    partial void ResetSoundManager() => SoundMgr.Instance?.Reset();
}
