/*
 * Feeds GuideHint hand-made frame times and reads what it does from the GUIDE_FINGER events it
 * publishes.
 */
namespace Vesk.Tests.levelflow;

public sealed class GuideHintTests : WorldTest
{
    [Fact]
    public void An_armed_hint_shows_once_two_seconds_later_unless_disarmed_and_waits_while_hints_are_off()
    {
        var shown = new List<object?>();
        CrossCtxEvtManager.AddEvtListener(CrossConst.GUIDE_FINGER, shown.Add);
        var hint = new GuideHint();

        hint.Arm(GuideType.Click);
        for (int i = 0; i < 10; i++) hint.Tick(0.15f, isShowFinger: i % 2 == 0);
        Assert.Empty(shown); // 0.75 s counted: only the frames with hints on
        for (int i = 0; i < 8; i++) hint.Tick(0.15f, true); // 1.95 s
        Assert.Empty(shown);
        hint.Tick(0.15f, true);
        Assert.Equal(new object[] { GuideType.Click }, shown);
        // Another 4.5 seconds, enough for two more rounds if showing the hint did not disarm it.
        for (int i = 0; i < 30; i++) hint.Tick(0.15f, true);
        Assert.Single(shown);

        hint.Arm(GuideType.Up);
        hint.Tick(1.5f, true);
        // Hide publishes Null and drops the 1.5 seconds counted; were the hint still armed, the
        // next tick would add Up to the list.
        hint.Hide();
        hint.Tick(5f, true);
        Assert.Equal(new object[] { GuideType.Click, GuideType.Null }, shown);
    }
}
