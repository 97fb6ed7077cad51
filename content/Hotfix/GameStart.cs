using Vesk;

namespace Game;

/// <summary>Entry of the hot-fix assembly: sorting lists, the update listener, the start screen, then the update road.</summary>
public static class GameStart
{
    public const string Title = "Vesk Crafts";
    public const string Music = "bgm_main";
    public const string ClickSound = "click";

    public static void GameInit()
    {
        var root = UIRoot2d.Instance!; // the UI root starts this assembly
        root.GenSortingOrderList();
        CrossCtxEvtManager.AddNoArgEvtListener(CommonConst.UNZIP_FINISH, OnUpdateInstalled);
        var sound = SoundMgr.Instance!; // made on demand
        sound.SetSoundEffect(true);
        sound.PlayAudio(Music, 0.6f, true);
        var start = Screens.OpenStart();
        DemoUpdate.Start(start.SceneObject.Transform);
    }

    /// <summary>A hot update was installed: drop this assembly's listener and enter the new one.</summary>
    private static void OnUpdateInstalled()
    {
        CrossCtxEvtManager.RemoveNoArgEvtListener(CommonConst.UNZIP_FINISH, OnUpdateInstalled);
        DemoUpdate.Reload();
    }
}
