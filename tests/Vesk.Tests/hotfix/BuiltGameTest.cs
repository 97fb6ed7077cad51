namespace Vesk.Tests.hotfix;

/// <summary>Base of tests that boot the built game: no update server unless a test names one, and no update centre left over.</summary>
public abstract class BuiltGameTest : Vesk.Tests.core.CoreTest
{
    private readonly string? _updateUrl = Environment.GetEnvironmentVariable("VESK_UPDATE_URL");

    protected BuiltGameTest()
    {
        PathHelper.m_s_streamingAssetsPath = PathHelper.m_s_persistentDataPath = "";
        UpdateCenter.DestroyInstance();
        Environment.SetEnvironmentVariable("VESK_UPDATE_URL", null);
    }

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("VESK_UPDATE_URL", _updateUrl);
        UpdateCenter.DestroyInstance();
        base.Dispose();
    }
}
