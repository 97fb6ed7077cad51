using Vesk;

namespace Vesk.Tests.core;

// The real buses are shared with world tests, which empty them when they start.
[Collection(WorldCollection.Name)]
public class EvtManagerTests
{
    private sealed class ScriptBus : BaseEvtManager<ScriptBus> { }
    private sealed class NestedBus : BaseEvtManager<NestedBus> { }

    /// <summary>A listener target; delegates made from the same probe's method compare equal.</summary>
    private sealed class Probe
    {
        private readonly string _name;
        private readonly List<string> _log;
        public Probe(string name, List<string> log) { _name = name; _log = log; }
        public void Hit() => _log.Add(_name);
        public void HitWith(object? arg) => _log.Add(_name + arg);
    }

    // Script: "+x" add listener x, "-x" remove x, "p" publish. Each step's result is T or F;
    // calls of one publish are written together, publishes separated by '|'.
    [Theory]
    [InlineData("p", "F", "")]
    [InlineData("-a", "F", "")]
    [InlineData("+a p", "T T", "a")]
    [InlineData("+a +a p -a p", "T T T T T", "aa|a")]
    [InlineData("+a -b p", "T T T", "a")]
    [InlineData("+a -a p -a", "T T F F", "")]
    [InlineData("+a -a +a p", "T T T T", "a")]
    [InlineData("+a +b +a -a p", "T T T T T", "ab")]
    [InlineData("+a +b -a p -b p", "T T T T T F", "b")]
    public void Add_remove_publish_sequences(string script, string results, string calls)
    {
        foreach (var withArgument in new[] { false, true })
        {
            var id = "script:" + script + ":" + withArgument;
            var log = new List<string>();
            var probes = new Dictionary<char, Probe>();
            var got = new List<string>();
            var publishes = new List<string>();
            foreach (var step in script.Split(' '))
            {
                Probe P(char c) => probes.TryGetValue(c, out var p) ? p : probes[c] = new Probe(c.ToString(), log);
                bool r;
                if (step == "p")
                {
                    log.Clear();
                    r = withArgument ? ScriptBus.TriggerEvent(id, "") : ScriptBus.TriggerEvent(id);
                    if (r) publishes.Add(string.Concat(log));
                }
                else
                {
                    var probe = P(step[1]);
                    // A fresh delegate each time: equality is by target and method.
                    r = (step[0], withArgument) switch
                    {
                        ('+', false) => ScriptBus.AddEventCallback(id, new Action(probe.Hit)),
                        ('+', true) => ScriptBus.AddEventCallback(id, new Action<object?>(probe.HitWith)),
                        ('-', false) => ScriptBus.RemoveEvent(id, new Action(probe.Hit)),
                        _ => ScriptBus.RemoveEvent(id, new Action<object?>(probe.HitWith)),
                    };
                }
                got.Add(r ? "T" : "F");
            }
            Assert.Equal(results, string.Join(' ', got));
            Assert.Equal(calls, string.Join('|', publishes));
        }
    }

    [Fact]
    public void Publish_without_listeners_creates_no_entry_and_removing_the_last_drops_it()
    {
        Assert.False(ScriptBus.TriggerEvent("never"));
        Assert.False(ScriptBus.HasEntry("never", withArgument: false));

        Action a = () => { };
        ScriptBus.AddEventCallback("drop", a);
        Assert.True(ScriptBus.HasEntry("drop", withArgument: false));
        ScriptBus.RemoveEvent("drop", a);
        Assert.False(ScriptBus.HasEntry("drop", withArgument: false));
    }

    [Fact]
    public void The_no_argument_and_one_argument_tables_are_separate()
    {
        const string id = "separate:" + CommonConst.APPLICATION_QUIT;
        int noArg = 0, withArg = 0;
        Action na = () => noArg++;
        Action<object?> wa = _ => withArg++;
        CrossCtxEvtManager.AddNoArgEvtListener(id, na);
        CrossCtxEvtManager.AddEvtListener(id, wa);

        Assert.True(CrossCtxEvtManager.PubNoArgEvt(id));
        Assert.Equal((1, 0), (noArg, withArg));
        Assert.True(CrossCtxEvtManager.PubEvt(id, true));
        Assert.Equal((1, 1), (noArg, withArg));

        // Emptying one table leaves the other's entry alone.
        Assert.True(CrossCtxEvtManager.RemoveNoArgEvtListener(id, na));
        Assert.False(CrossCtxEvtManager.PubNoArgEvt(id));
        Assert.True(CrossCtxEvtManager.PubEvt(id, false));
        Assert.Equal((1, 2), (noArg, withArg));
        Assert.True(CrossCtxEvtManager.RemoveEvtListener(id, wa));

        // The main bus's one-argument publish and the game bus's no-argument listeners use the base.
        int main = 0;
        Action<object?> m = o => main += (int)o!;
        MainCtxEvtManager.AddEventCallback(id, m);
        Assert.False(MainCtxEvtManager.PubEvt(id));
        Assert.True(MainCtxEvtManager.PubEvt(id, 5));
        Assert.Equal(5, main);
        MainCtxEvtManager.RemoveEvent(id, m);

        int game = 0;
        Action g = () => game++;
        GameCtxEvtManager.AddEvtListener(id, g);
        Assert.False(GameCtxEvtManager.PubEvt(id, null));
        Assert.True(GameCtxEvtManager.TriggerEvent(id));
        Assert.Equal(1, game);
        Assert.True(GameCtxEvtManager.RemoveEvtListener(id, g));
    }

    [Fact]
    public void The_buses_keep_their_own_tables()
    {
        const string id = "own-tables";
        int hits = 0;
        Action a = () => hits++;
        MainCtxEvtManager.AddEvtListener(id, a);
        Assert.False(CrossCtxEvtManager.PubNoArgEvt(id));
        Assert.False(GameCtxEvtManager.TriggerEvent(id));
        Assert.True(MainCtxEvtManager.PubEvt(id));
        Assert.Equal(1, hits);
        MainCtxEvtManager.RemoveEvtListener(id, a);
    }

    [Fact]
    public void Changes_made_by_a_listener_take_effect_from_the_next_publish()
    {
        var log = new List<string>();
        Action late = () => log.Add("late");
        Action second = () => log.Add("second");
        Action first = () =>
        {
            log.Add("first");
            NestedBus.AddEventCallback("nested", late);
            NestedBus.RemoveEvent("nested", second);
        };
        NestedBus.AddEventCallback("nested", first);
        NestedBus.AddEventCallback("nested", second);

        NestedBus.TriggerEvent("nested");
        Assert.Equal(new[] { "first", "second" }, log);

        log.Clear();
        NestedBus.RemoveEvent("nested", first);
        NestedBus.TriggerEvent("nested");
        Assert.Equal(new[] { "late" }, log);
    }

    [Fact]
    public void A_throwing_listener_stops_the_later_ones_and_reaches_the_publisher()
    {
        var log = new List<string>();
        NestedBus.AddEventCallback("throws", (object? o) => log.Add("before"));
        NestedBus.AddEventCallback("throws", (object? o) => throw new InvalidOperationException("boom"));
        NestedBus.AddEventCallback("throws", (object? o) => log.Add("after"));

        var e = Assert.Throws<InvalidOperationException>(() => NestedBus.TriggerEvent("throws", 1));
        Assert.Equal("boom", e.Message);
        Assert.Equal(new[] { "before" }, log);
    }

    [Fact]
    public void A_null_listener_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => NestedBus.AddEventCallback("null", (Action)null!));
        Assert.False(NestedBus.TriggerEvent("null"));
    }
}
