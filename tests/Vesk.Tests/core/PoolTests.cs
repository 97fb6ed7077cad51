/*
 * Tests object reuse at two levels: ObjectPool, which hands out slots of any item type, and
 * PoolManager, which clones scene objects from a template and takes them back. The generic pool is
 * checked without a scene by numbering items as they are made, so each result shows which slot was
 * used. The manager's tests need CoreTest's world, because clones are activated, moved under the
 * manager and destroyed over frames.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.core;

public class ObjectPoolTests
{
    private sealed class Item { public int N; public override string ToString() => "item" + N; }

    [Fact]
    public void Requests_spread_round_robin_and_reuse_released_slots()
    {
        int made = 0;
        // Three items are made up front, numbered 0 to 2; later numbers mean that the pool had to
        // grow.
        var pool = new ObjectPool<Item>(() => new Item { N = made++ }, 3);
        var a = pool.GetItem();
        var b = pool.GetItem();
        Assert.Equal((1, 2), (a!.N, b!.N)); // the search starts after the slot checked last
        pool.ReleaseItem(a);
        // The search goes on from slot 2 and wraps round to 0, which was never handed out. Slot 1,
        // released above, is therefore reached only by the next request.
        Assert.Equal(0, pool.GetItem()!.N);
        Assert.Equal(1, pool.GetItem()!.N);
        Assert.Equal(3, pool.GetItem()!.N); // all used: a new slot
        Assert.Equal(4, pool.Count);
        Assert.Equal(4, pool.CountUsedItems);
    }

    [Fact]
    public void Slots_whose_items_went_missing_are_dropped()
    {
        int made = 0;
        var pool = new ObjectPool<Item>(() => new Item { N = made++ }, 3);
        pool.m_lastIndex = 2; // next search starts at slot 0
        // Emptied slots imitate items lost while in the pool. The search removes both on its way
        // to slot 2, which leaves a count of 1.
        pool.m_list[0].Item = null;
        pool.m_list[1].Item = null;
        Assert.Equal(2, pool.GetItem()!.N);
        Assert.Equal(1, pool.Count);
    }
}

public class PoolManagerTests : CoreTest
{
    public sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Private and not an override, so it can only be reached by its name; the pool's messages
        /// must not depend on access.
        /// </summary>
        private void OnSpawned() => Calls.Add("spawned");
        public void OnDespawned() => Calls.Add("despawned");
    }

    /// <summary>
    /// The probe sits on a child, so its record shows that the messages go down the hierarchy and
    /// not just to the root.
    /// </summary>
    private static SceneObject Template()
    {
        var t = new SceneObject("shot");
        var child = new SceneObject("child");
        child.Transform.SetParent(t.Transform, false);
        child.AddComponent<Probe>();
        return t;
    }

    [Fact]
    public void Spawn_release_spawn_returns_the_same_clone_and_tells_it_each_time()
    {
        var pm = PoolManager.Instance;
        var template = Template();
        var first = pm!.SpawnObject(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(first!.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        Assert.NotSame(first, pm.SpawnObject(template)); // nothing free: a second copy
        // A delay of 0 releases at once: the clone is switched off and parked under the manager
        // before the call returns.
        Assert.True(pm.ReleaseObject(first, 0));
        Assert.False(first.ActiveSelf);
        Assert.Same(pm.Transform, first.Transform.Parent);
        Assert.Same(first, pm.SpawnObject(template));
        Assert.Equal(new[] { "spawned", "despawned", "spawned" }, first.GetComponentInChildren<Probe>(true)!.Calls);
    }

    [Fact]
    public void Delayed_release_keeps_the_clone_out_until_the_delay_passed()
    {
        var pm = PoolManager.Instance;
        var clone = pm!.SpawnObject(Template());
        Assert.True(pm.ReleaseObject(clone!, 0.5f));
        // Four steps make 0.4 s, still short of 0.5; two more make 0.6, safely past it without
        // testing the exact boundary.
        Frames(4, 0.1f);
        Assert.True(clone!.ActiveSelf);
        Frames(2, 0.1f);
        Assert.False(clone.ActiveSelf);
        // It is back in the pool by now, so a second release is refused instead of putting it in
        // twice.
        Assert.False(pm.ReleaseObject(clone, 0));
    }

    [Fact]
    public void A_pooled_clone_destroyed_elsewhere_gives_a_fresh_pool()
    {
        var pm = PoolManager.Instance;
        var template = Template();
        var clone = pm!.SpawnObject(template);
        pm.Release(clone!);
        // The pool still holds this clone as free. The next spawn must notice that it is dead and
        // make a new one.
        EngineObject.DestroyImmediate(clone);
        var next = pm.SpawnObject(template);
        Assert.True(next!.IsAlive);
        Assert.NotSame(clone, next);
    }

    [Fact]
    public void Clearing_destroys_handed_out_and_waiting_clones()
    {
        var pm = PoolManager.Instance;
        var template = Template();
        var outThere = pm!.SpawnObject(template);
        var waiting = pm.SpawnObject(template);
        pm.Release(waiting!);
        pm.ClearPool();
        // Destruction completes with the frame, so the clones are checked only after it.
        Frames();
        Assert.False(outThere!.IsAlive);
        Assert.False(waiting!.IsAlive);
        // Clearing also forgets who was handed out, so a late release is turned down. The template
        // belongs to the caller and survives.
        Assert.False(pm.ReleaseObject(outThere, 0));
        Assert.True(template.IsAlive);
    }

    [Fact]
    public void Releasing_an_unknown_item_warns_and_changes_nothing()
    {
        var pool = new ObjectPool<string>(() => "a", 1);
        pool.ReleaseItem("stranger");
        // A foreign item is reported by its text and not adopted; the manager signals the same
        // case by returning false.
        Assert.Equal("This object pool does not contain the item provided: stranger", Assert.Single(OwnConsole).text);
        Assert.False(PoolManager.Instance!.ReleaseObject(new SceneObject("stranger"), 0));
    }
}
