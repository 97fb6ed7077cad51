using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Vesk;

// GameStart here is this assembly's entry class, which the system finds by the name "Game.GameStart";
// it hides the start component of the same name in Vesk on purpose.
#pragma warning disable CS0436

namespace Game;

/// <summary>
/// The level window's ad buttons: a rewarded video that grants coins, and "Next", which ends the
/// level, lets the interstitial rule decide on an ad and starts the next level. Levels and coins
/// last as long as this assembly.
/// </summary>
public static class DemoAds
{
    public const int RewardCoins = 50;
    public const string SmallLevel = "1";

    public static int Level = 1;
    public static int Coins;

    private static bool HasAds => OrrinSdkCenter.Instance is { IsAlive: true, adMgr: { adSdk: not null } };

    private static string Lv(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the caption, the coin line and the two ad buttons to the window's panel.
    /// <paramref name="onNext"/> runs after Next has counted the level and the ad rule has had its turn.
    /// </summary>
    public static void AddTo(GameView view, Transform panel, Action? onNext = null)
    {
        var dark = new Color(0.1f, 0.1f, 0.1f);
        var buttonText = new Color(0.2f, 0.12f, 0.05f);
        var caption = Text(panel, "Caption", new Vector2(560, 100), new Vector2(0, 230), 56, dark);
        var coins = Text(panel, "Coins", new Vector2(560, 70), new Vector2(0, 140), 36, dark);

        var reward = Screens.Panel("RewardButton", panel, Screens.ButtonColor, new Vector2(420, 100), new Vector2(0, 20));
        Screens.Label("Text", reward.Transform, DemoTexts.Format("btn_reward_ad", "Watch ad +{0}", RewardCoins), 38, buttonText);
        var next = Screens.Panel("NextButton", panel, Screens.ButtonColor, new Vector2(420, 100), new Vector2(0, -100));
        Screens.Label("Text", next.Transform, DemoTexts.Get("btn_next", "Next"), 38, buttonText);

        void Show()
        {
            caption.Value = DemoTexts.Format("level_label", "Level {0}", Level);
            coins.Value = DemoTexts.Format("coins_label", "Coins: {0}", Coins);
        }
        Show();

        bool waiting = false;
        reward.AddComponent<Button>().onClick.AddListener(() =>
        {
            if (waiting) return;
            waiting = true;
            SoundMgr.Instance!.PlayAudio(GameStart.ClickSound, 1f, false); // made on demand
            void Granted()
            {
                waiting = false;
                Coins += RewardCoins;
                if (view.scenode is not { IsAlive: true }) return;
                Show();
                coins.Value = DemoTexts.Format("result_reward", "Reward: {0}", RewardCoins) + "   " + coins.Value;
            }
            // Without the SDK centre and its ad adapter (a scene without them) there is no ad to wait for.
            if (!HasAds) { Granted(); return; }
            TarnlumeAnalysis.PlayRewardAd(Granted, Lv(Level), SmallLevel, RewardSceneType.LEVEL_VIEW, RewardSubPortalType.BTN_REWARD, AdEvent.LEVEL_RESULT_COIN_AD);
        });

        next.AddComponent<Button>().onClick.AddListener(() =>
        {
            if (waiting) return;
            waiting = true;
            SoundMgr.Instance!.PlayAudio(GameStart.ClickSound, 1f, false); // made on demand
            var finished = Level;
            TarnlumeAnalysis.FinishLevel(Lv(finished), SmallLevel, "1");
            void Continue()
            {
                waiting = false;
                if (Level == finished) Level = finished + 1;
                if (view.scenode is { IsAlive: true }) Show();
                onNext?.Invoke();
            }
            if (!HasAds) { Continue(); return; }
            TarnlumeAnalysis.PlayInsertAd(Continue, Lv(finished), SmallLevel, InterstitialSceneType.LEVEL_VIEW, AdEvent.LEVEL_NEXT_AD);
        });
    }

    private static Text Text(Transform parent, string name, Vector2 size, Vector2 position, int fontSize, Color color)
    {
        var holder = Screens.Panel(name, parent, new Color(0, 0, 0, 0), size, position);
        holder.GetComponent<Image>()!.RaycastTarget = false;
        return Screens.Label("Text", holder.Transform, "", fontSize, color);
    }
}
