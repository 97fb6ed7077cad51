using System.Reflection;
using Builder;
using Builder.Levels;
using Engine;
using Vesk.Tests.hotfix;

namespace Vesk.Tests.levelflow;

/// <summary>
/// The demo hot-fix assembly's flow drivers on the built levels, entered as the road enters them,
/// with "StepNext" published from outside and a level step that completes inside the answer.
/// </summary>
public sealed class LevelDriverTests : Vesk.Tests.core.CoreTest
{
    private int _depth, _deepest;

    // counts how deep "StepNext" deliveries are nested: the first listener goes in, the last comes out
    private void In(object? _)
    {
        _deepest = Math.Max(_deepest, ++_depth);
        // an answer that recurses would overflow the stack: stop it while the test can still fail
        if (_depth > 8) throw new InvalidOperationException("\"StepNext\" answers recurse");
    }

    private void Out(object? _) => _depth--;

    public static TheoryData<string, int, int, bool> Drivers => new()
    {
        // what, level, "StepNext" from outside, the pendant list answered at once
        { "level 1: the pendant list picked inside its answer", 0, 3, true },
        { "level 2: closing with no model chosen completes at once", 1, 7, false },
        { "level 3: the pendant list picked inside its answer", 2, 4, true },
    };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void A_step_completed_inside_an_answer_is_answered_after_it_not_inside_it(string what, int level, int published, bool pickAtOnce)
    {
        Level1Scene.Write(ContentDir);
        Level2Scene.Write(ContentDir);
        Level3Scene.Write(ContentDir);
        HotfixAssemblies.Pack(ContentDir, HotfixAssemblies.Demo);
        UIRootObject.Create().GetComponent<UIRoot2d>()!.InitUIRoot();
        var types = HotfixManager.Instance.GetTypes()!;
        types.Single(t => t.FullName == "Game.Screens").GetMethod("CloseStart")!.Invoke(null, null);

        CrossCtxEvtManager.AddEvtListener(CrossConst.STEP_NEXT, In);
        types.Single(t => t.FullName == "Game.LevelRoad").GetMethod("Enter", BindingFlags.NonPublic | BindingFlags.Static)!
            .Invoke(null, new object[] { level });
        CrossCtxEvtManager.AddEvtListener(CrossConst.STEP_NEXT, Out);
        Frames(2);
        int overAt = -1;
        Action<object?> over = _ => overAt = _depth;
        Action<object?> pick = arg => { if (arg is ItemListType.Pendant) CrossCtxEvtManager.PubEvt(CrossConst.STEP_NEXT, null); };
        CrossCtxEvtManager.AddEvtListener(CrossConst.GAME_OVER, over);
        if (pickAtOnce) CrossCtxEvtManager.AddEvtListener(CrossConst.SHOW_ITEM_LIST, pick);
        try
        {
            for (int i = 0; i < published; i++) CrossCtxEvtManager.PubEvt(CrossConst.STEP_NEXT, null);
        }
        finally
        {
            CrossCtxEvtManager.RemoveEvtListener(CrossConst.STEP_NEXT, In);
            CrossCtxEvtManager.RemoveEvtListener(CrossConst.STEP_NEXT, Out);
            CrossCtxEvtManager.RemoveEvtListener(CrossConst.GAME_OVER, over);
            CrossCtxEvtManager.RemoveEvtListener(CrossConst.SHOW_ITEM_LIST, pick);
        }

        // the completion is published inside the answer, and answered once that answer is over
        Assert.True(overAt == 1, $"{what}: the end came at delivery depth {overAt}");
        Assert.Equal(2, _deepest);
        Assert.Equal(0, _depth);
    }
}
