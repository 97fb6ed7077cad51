using System.Numerics;
using Engine;
using Engine.Tweening;
using Vesk;

namespace Game;

/// <summary>
/// The flow of level two: answers each "StepNext" of the level script inside its delivery by calling
/// the script's next entry method, and does the scene switches the script leaves to this side
/// (printer and models shown or hidden, the spray tool, the case turned to its second surface, the
/// camera moved between the poses of the scene).
/// </summary>
public static class Level2Driver
{
    public const string SceneName = "level2";
    public const float CameraSeconds = 0.8f;
    public const float TurnSeconds = 0.9f;

    private static StepLevel002 s_level;
    private static int s_stage;

    /// <summary>How many "StepNext" the flow has acted on since <see cref="Begin"/>.</summary>
    public static int Stage => s_stage;
    public static StepLevel002 Level => s_level;

    /// <summary>Starts the flow on the level script of the loaded scene; false when there is none.</summary>
    public static bool Begin()
    {
        End();
        s_level = SceneObject.FindObjectOfType<StepLevel002>();
        if (s_level == null)
        {
            Log.Error("Level2Driver: no StepLevel002 in the scene");
            return false;
        }
        s_stage = 0;
        CrossCtxEvtManager.AddEvtListener(CrossConst.STEP_NEXT, OnStepNext);
        Show("SprayTool", false);
        MoveCamera("CamModel", 0f);
        s_level.StartChooseModel();
        return true;
    }

    public static void End()
    {
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.STEP_NEXT, OnStepNext);
        s_level = null;
    }

    private static void OnStepNext(object _)
    {
        if (s_level == null || !s_level.IsAlive) return;
        var level = s_level;
        switch (s_stage)
        {
            case 0: // model chosen: print it
                Show("Models", false);
                MoveCamera("CamPrint", CameraSeconds);
                level.Start3dCut();
                break;
            case 1: // printed: colour it
                Show("Printer/CutMesh", false);
                Show("Printer/PrintHead", false);
                Show("Models", true);
                Show("SprayTool", true);
                MoveCamera("CamPaint", CameraSeconds);
                level.StartChooseArea();
                break;
            case 2: // first surface done: turn the case to its back
                TurnModels(180f);
                break;
            case 3: // colouring done: swipe to open
                Show("SprayTool", false);
                TurnModels(0f);
                MoveCamera("CamOpen", CameraSeconds);
                level.StartOpenModel();
                break;
            case 4: // swiped
                level.OpemModelAnimation();
                break;
            case 5: // earbuds in
                // the swipe repeats "StepNext" while its phase lasts: only the open chain's end counts here
                if (level.CurStep == StepIndex002.OpenModel) return;
                MoveCamera("CamEnd", CameraSeconds);
                level.StartChoosePandent();
                break;
            case 6: // pendant chosen
                level.CloseModelAnimation();
                break;
            case 7: // closed: the end
                level.ShowEndView();
                level.GameEnd();
                break;
            default:
                return;
        }
        s_stage++;
    }

    private static void Show(string path, bool shown)
    {
        if (SceneObject.Find(path) is { } go) go.SetActive(shown);
    }

    private static void MoveCamera(string pose, float seconds)
    {
        var cam = Camera.Main;
        if (cam == null || SceneObject.Find("CamPoses/" + pose) is not { } marker) return;
        var t = cam.Transform;
        t.KillTweens();
        if (seconds <= 0)
        {
            t.Position = marker.Transform.Position;
            t.Rotation = marker.Transform.Rotation;
            return;
        }
        t.TweenMove(marker.Transform.Position, seconds);
        t.TweenRotate(marker.Transform.EulerAngles, seconds);
    }

    private static void TurnModels(float yaw)
    {
        if (SceneObject.Find("Models") is not { } models) return;
        models.Transform.KillTweens();
        models.Transform.TweenRotate(new Vector3(0, yaw, 0), TurnSeconds);
    }
}
