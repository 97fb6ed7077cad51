/*
 * Checks how MemberList behaves when members are added, removed or throw while ForEach is running.
 * The list keeps each member's position in the member itself, through the two delegates passed by
 * NewList, so the tests check Slot as well as Count and Contains.
 */
namespace Engine.Tests.Core;

public sealed class MemberListTests
{
    private sealed class Member(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// A value of -1 means the member is in no list; the list writes the position here and has
        /// to restore -1 on removal.
        /// </summary>
        public int Slot = -1;
        public Action? OnVisit;
    }

    private static MemberList<Member> NewList() => new(m => m.Slot, (m, i) => m.Slot = i);

    [Fact]
    public void Changes_during_a_pass_take_effect_after_it_and_every_starting_member_is_visited_once()
    {
        var list = NewList();
        var a = new Member("a"); var b = new Member("b"); var c = new Member("c"); var d = new Member("d");
        foreach (var m in new[] { a, b, c }) list.Add(m);
        // b leaves and brings d in; a removes c, which has not been visited yet
        b.OnVisit = () => { list.Remove(b); list.Add(d); };
        // a is visited first, so c is removed before its turn and is still visited in this pass.
        a.OnVisit = () => list.Remove(c);

        var visited = new List<string>();
        // Each action is cleared once run, so the second pass only records names.
        list.ForEach(m => { visited.Add(m.Name); m.OnVisit?.Invoke(); m.OnVisit = null; });

        Assert.Equal(new[] { "a", "b", "c" }, visited);
        Assert.Equal(2, list.Count);
        Assert.True(list.Contains(a));
        Assert.True(list.Contains(d));
        Assert.False(list.Contains(b));
        Assert.Equal(-1, b.Slot);

        visited.Clear();
        list.ForEach(m => visited.Add(m.Name));
        // Sorted before comparing, so the test does not depend on the order left by the removals.
        Assert.Equal(new[] { "a", "d" }, visited.OrderBy(x => x));
    }

    [Fact]
    public void Add_then_remove_inside_a_pass_cancels_and_a_throwing_member_does_not_stop_the_pass()
    {
        var list = NewList();
        var a = new Member("a"); var b = new Member("b"); var late = new Member("late");
        list.Add(a); list.Add(b);
        var visited = new List<string>();
        list.ForEach(m =>
        {
            visited.Add(m.Name);
            // The add and remove cancel out before the exception leaves the callback; the error
            // handler then receives the member, and the pass goes on to b.
            if (m == a) { list.Add(late); list.Remove(late); throw new InvalidOperationException("boom"); }
        }, (e, m) => visited.Add("error:" + m.Name));

        Assert.Equal(new[] { "a", "error:a", "b" }, visited);
        Assert.Equal(2, list.Count);
        Assert.False(list.Contains(late));
        Assert.Equal(-1, late.Slot);
    }
}
