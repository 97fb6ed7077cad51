using Engine;
using Vesk;

namespace Vesk
{
    /// <summary>Component of the very first scene: starts loading "init" and replaces this scene with it.</summary>
    public class InitLoader : Behaviour
    {
        public override void Start()
        {
            SceneManager.LoadSceneAsync("init", LoadSceneMode.Single);
        }
    }

    /// <summary>Alternative start component of the "init" scene.</summary>
    public class GameApp : SingletonVellBehavior<GameApp>
    {
        // The design resolution. Static so that layout code reads it whether or not a GameApp exists.
        public static float SCREEN_WIDTH = 750.0f;
        public static float SCREEN_HEIGHT = 1334.0f;

        public GameApp()
        {
            SCREEN_WIDTH = 750.0f;
            SCREEN_HEIGHT = 1334.0f;
        }

        public override void Start()
        {
            VellIniter.Instance!.StartGame(); // created on demand
        }

        // Replaces the base's handler, so the registration is never cleared for GameApp.
        public override void OnDestroy() { }
        public override void OnApplicationPause(bool pause) { }
        public override void OnApplicationFocus(bool focus) { }
        public override void OnApplicationQuit() { }
    }

    /// <summary>Has no behaviour; kept because scenes may hold it.</summary>
    public class UpdateInfo : Behaviour
    {
        public override void Start() { }
        public override void Update() { }
    }
}

namespace Game
{
    /// <summary>Start component of the "init" scene (unrelated to the hot-fix entry class of the same name).</summary>
    public class GameStart : Behaviour
    {
        public override void Start()
        {
            Init();
            DontDestroyOnLoad(SceneObject);
        }

        public void Init()
        {
            EngineConsole.Enabled = true;
            VellIniter.Instance!.StartGame(); // created on demand
        }
    }
}
