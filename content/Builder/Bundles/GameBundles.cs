using System.Numerics;
using Engine;

namespace Builder.Bundles;

/// <summary>The game's bundles: the start scenes as scene bundles and the common UI atlas with its fallback sprite.</summary>
public static class GameBundles
{
    public const string UiCommonBundle = "res_uicommon.qo";
    public const string UiCommonRawPath = "res_uicommon";
    public const string FallbackSprite = "btn_com_1009";

    /// <summary>Content builders add their bundles here before <see cref="Write"/> runs.</summary>
    public static BundleSet Set { get; private set; } = new();

    /// <summary>Adds the start scenes written by <see cref="StartScenes"/> and the common atlas, then writes the set.</summary>
    public static string Write(string outputDir)
    {
        var set = Set;
        Set = new BundleSet();
        AddStartScene(set, outputDir, StartScenes.LoaderScene);
        AddStartScene(set, outputDir, StartScenes.InitScene);
        AddUiCommon(set);
        return set.Write(outputDir);
    }

    /// <summary>A start scene in its own scene bundle "NAME.qo", mapped as the pair (NAME, NAME).</summary>
    private static void AddStartScene(BundleSet set, string outputDir, string name)
    {
        var file = Path.Combine(outputDir, "Scenes", name + ".scene.json");
        var scene = SceneData.Parse(File.ReadAllText(file), name);
        set.AddScene(name + Vesk.Utility.SUFFIX, "Assets/Scenes/" + name + ".orrin", scene, name, name);
    }

    /// <summary>A small atlas: a rounded button face and a white square.</summary>
    public static void AddUiCommon(BundleSet set)
    {
        var tex = new Texture2D(64, 32) { Name = "res_uicommon_atlas" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                bool face = x < 32 && InRoundedRect(x, y, 32, 32, 8);
                tex.SetPixel32(x, y, face ? new Color32(250, 160, 40, 255) : x >= 32 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0));
            }
        tex.Apply();
        var button = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        button.Name = FallbackSprite;
        var white = Sprite.Create(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        white.Name = "white";
        const string dir = "Assets/BundleEditing/UI/Common/";
        set.Add(UiCommonBundle, dir + "res_uicommon_atlas.png", tex)
           .Add(UiCommonBundle, dir + FallbackSprite + ".png", button)
           .Add(UiCommonBundle, dir + "white.png", white)
           .Map(UiCommonRawPath, UiCommonRawPath, dir + FallbackSprite + ".png");
    }

    private static bool InRoundedRect(int x, int y, int w, int h, int r)
    {
        float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return dx * dx + dy * dy <= r * r;
    }
}
