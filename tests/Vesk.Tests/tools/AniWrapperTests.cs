/*
 * Checks when AniWrapper calls the callback given to Play or CrossFade. The wrapper watches layer
 * 0 of its animator and fires once when the started state completes; a newer start replaces the
 * pending callback. The tests build a small controller with known clip lengths, start a state,
 * step the world and compare what was fired. The m_canCal flag shows whether a watch is still
 * armed.
 */
using Engine;

namespace Vesk.Tests.tools;

public sealed class AniWrapperTests : WorldTest
{
    // layer 0: idle (1 s loop), open and close (0.5 s each); layer 1: wave (0.2 s)
    private static AniWrapper Make(bool withAnimator = true)
    {
        var o = new SceneObject("case");
        if (withAnimator)
        {
            var c = new AnimatorController("case");
            c.AddState("idle", new AnimationClip("idle", 1f, isLooping: true));
            c.AddState("open", new AnimationClip("open", 0.5f));
            c.AddState("close", new AnimationClip("close", 0.5f));
            c.AddLayer("top").AddState("wave", new AnimationClip("wave", 0.2f));
            o.AddComponent<Animator>().RuntimeAnimatorController = c;
        }
        return o.AddComponent<AniWrapper>();
    }

    /// <summary>
    /// A row holds a title, the start action and the expected callback names joined by commas; an
    /// empty string means that nothing may fire.
    /// </summary>
    public static TheoryData<string, Action<AniWrapper, List<string>>, string> Starts => new()
    {
        { "one-shot fires once at its end", (w, log) => w.Play(AniName.Open, () => log.Add("open")), "open" },
        { "second start drops the first callback", (w, log) =>
            {
                w.Play(AniName.Open, () => log.Add("open"));
                // At 0.1 s the 0.5 s open clip is only a fifth done, so its callback is still
                // pending when close replaces it.
                World.Step(0.1f);
                w.Play(AniName.Close, () => log.Add("close"));
            }, "close" },
        { "restart of the same state drops the first callback", (w, log) =>
            {
                w.Play(AniName.Open, () => log.Add("first"));
                w.Play(AniName.Open, 0f, () => log.Add("second"));
            }, "second" },
        { "a looping state fires once", (w, log) => w.Play(AniName.Idle, 0f, () => log.Add("idle")), "idle" },
        { "layer 1 is never watched", (w, log) => w.Play("wave", () => log.Add("wave")), "" },
        { "speed overload", (w, log) => w.Play(AniName.Close, () => log.Add("fast"), 4f), "fast" },
        { "cross-fade fires when the faded-to state completes", (w, log) => w.CrossFade(AniName.Close, 0.1f, () => log.Add("close")), "close" },
        { "cross-fade from a time", (w, log) => w.CrossFade(AniName.Open, 0f, 0.5f, () => log.Add("open")), "open" },
        { "frozen state never completes", (w, log) =>
            {
                w.Play(AniName.Open, () => log.Add("open"));
                w.StopPlayAni();
            }, "" },
        { "no callback keeps the watch armed and calls nothing", (w, log) => w.Play(AniName.Open, null!), "" },
    };

    [Theory, MemberData(nameof(Starts))]
    public void Starts_and_completions(string what, Action<AniWrapper, List<string>> start, string expected)
    {
        var w = Make();
        var log = new List<string>();
        start(w, log);
        // 60 steps of 0.1 s make 6 s, far beyond the longest clip of 1 s, so a repeated or stale
        // callback would show up in the log.
        World.StepFrames(60, 0.1f);
        Assert.True(string.Join(",", log) == expected, $"{what}: fired [{string.Join(",", log)}]");
    }

    [Fact]
    public void Play_is_seen_at_once_and_a_frozen_watch_fires_once_the_speed_is_back()
    {
        var w = Make();
        var fired = 0;
        // Starting at 0.25 of a 0.5 s clip leaves 0.375 s to play.
        w.Play(AniName.Open, 0.25f, () => fired++);
        var info = w.m_animator!.GetCurrentStateInfo(0);
        Assert.True(info.IsName("open") && info.NormalizedTime == 0.25f, "the state info read in the frame of Play is the new state's");
        Assert.Equal(AniName.Open, w.GetCurAniName());

        w.StopPlayAni();
        // These 2 s would be more than enough to finish the clip, but at speed 0 its time stands
        // still and the watch stays armed.
        World.StepFrames(20, 0.1f);
        Assert.Equal(0, fired);
        Assert.True(w.m_canCal);

        // Restoring the speed is enough to resume: the watch survived the freeze, fires once and
        // then disarms itself.
        w.m_animator.Speed = 1;
        World.StepFrames(20, 0.1f);
        Assert.Equal(1, fired);
        Assert.False(w.m_canCal);
    }

    [Fact]
    public void Without_an_animator_every_operation_does_nothing()
    {
        var w = Make(withAnimator: false);
        var fired = 0;
        w.Play(AniName.Open, () => fired++);
        w.Play(AniName.Open, () => fired++, 2f);
        w.Play(AniName.Open, 0.5f, () => fired++);
        w.CrossFade(AniName.Open, 0.2f, () => fired++);
        w.CrossFade(AniName.Open, 0.2f, 0.5f, () => fired++);
        w.StopPlayAni();
        World.StepFrames(10, 0.1f);
        Assert.Equal(0, fired);
        Assert.Null(w.GetCurAniName());
        // The watch must not be armed without an animator, since no state could ever complete it.
        Assert.False(w.m_canCal);
    }
}
