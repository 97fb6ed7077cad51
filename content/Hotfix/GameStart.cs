using Vesk;

namespace Game;

/// <summary>Entry of the hot-fix assembly: sorting lists, the update listener, then the start screen.</summary>
public static class GameStart
{
    public const string Title = "Vesk Crafts";

    public static void GameInit()
    {
        var root = UIRoot2d.Instance;
        root.GenSortingOrderList();
        CrossCtxEvtManager.AddNoArgEvtListener(CommonConst.UNZIP_FINISH, OnUpdateInstalled);
        Screens.OpenStart();
    }

    /// <summary>A hot update was installed: drop this assembly's listener and enter the new one.</summary>
    private static void OnUpdateInstalled()
    {
        CrossCtxEvtManager.RemoveNoArgEvtListener(CommonConst.UNZIP_FINISH, OnUpdateInstalled);
        UIRoot2d.Instance.Reload(() => { });
    }
}
