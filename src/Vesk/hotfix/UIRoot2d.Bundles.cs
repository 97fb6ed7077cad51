namespace Vesk;

public partial class UIRoot2d
{
    private void ResetBundleManifests(Action finish) => finish();
}
