/*
 * Checks how timed animation events are saved, loaded, fired, previewed and recorded by RiggEdit
 * and AnimatorWrapper. The constructor points the path search at the test's content folder, logs
 * each published event in _fired and builds a hero with a 1 s "attack" and a 2 s "idle" clip. A
 * typical playback test writes an event file, binds its id to "attack", preloads it, plays and
 * compares _fired. The editor tests build their own object. Search paths, listeners and the event
 * cache are static, so Dispose resets them before the next test.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using static Vesk.RoleEditEventManager;

namespace Vesk.Tests.media;

public class AnimationEventTests : WorldTest
{
    private const float Dt = 0.0625f; // exact in binary, so track times meet event times exactly
    /// <summary>
    /// Shared by all instances. xUnit builds one instance for each test, so each gets its own event
    /// file id, from 7001 on, and a remembered file or miss cannot answer for another test.
    /// </summary>
    private static int s_nextId = 7000;
    private readonly int _id = Interlocked.Increment(ref s_nextId);
    private readonly List<string> _fired = new();
    private readonly List<(RoleEditEvtEnum evt, Action<object?> cb)> _listeners = new();
    private readonly SceneObject _hero;
    private readonly RiggEdit _rigg;
    private readonly AnimatorWrapper _wrapper;

    public AnimationEventTests()
    {
        PathHelper.m_s_searchPath = new List<string> { ContentDir + "/" };
        PathHelper.m_s_fullPathCache.Clear();
        foreach (RoleEditEvtEnum e in Enum.GetValues<RoleEditEvtEnum>())
        {
            var evt = e;
            // A RoleEditInfo is logged as kind, time and fx name, such as "kSpawnFX:0.5:spark";
            // any other argument leaves just the kind, such as "kAtkTime".
            Action<object?> cb = arg => _fired.Add(arg is RoleEditInfo i ? $"{evt}:{i.info!.time}:{i.info.fxIndex}" : $"{evt}");
            AddEvtListener(evt, cb);
            _listeners.Add((evt, cb));
        }
        _hero = new SceneObject("hero");
        var anim = _hero.AddComponent<SkeletonAnimation>();
        anim.SkeletonData = new SkeletonData("hero", new[] { new SkeletonClip("attack", 1f), new SkeletonClip("idle", 2f) });
        _rigg = _hero.AddComponent<RiggEdit>();
        _wrapper = _hero.AddComponent<AnimatorWrapper>();
        Frames(1, 0); // starts: game mode
    }

    public override void Dispose()
    {
        // Removal needs the same delegate instance that was added, which is why the constructor
        // keeps the pairs.
        foreach (var (evt, cb) in _listeners) RemoveEvtListener(evt, cb);
        RiggEdit.ClearEvtsDic();
        PathHelper.m_s_searchPath = null;
        PathHelper.m_s_fullPathCache.Clear();
        base.Dispose();
    }

    private static EvtInfo Evt(EnumEvtType type, float time, string fx = "", float transTime = 0, Vector3 pos = default) =>
        new(0, type, fx, EnumFXPosType.kFollow, EnumShakeLevel.kLevel2, pos, new Vector3(0, 90, 0), Vector3.One, time, transTime);

    private void WriteEvtFile(params EvtInfo[] events)
    {
        var path = Path.Combine(ContentDir, RiggEdit.EvtFileName(_id));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A second RiggEdit writes, so _rigg.evtInfos stays empty until the code under test fills
        // it. Callers read the file straight afterwards and rely on SerializeEvt to have flushed
        // the stream it is given.
        var writer = new SceneObject("writer").AddComponent<RiggEdit>();
        writer.evtInfos.AddRange(events);
        writer.SerializeEvt(File.Create(path));
    }

    /// <summary>Loads the id's file into the cache, stepping empty frames until the read is back.</summary>
    private void Preload()
    {
        var done = false;
        _rigg.ReadEvtFromFile(_id, _ => done = true);
        // The limit is in real time because the frames are zero long; game time stands still, so
        // no animation moves during the load.
        var clock = Stopwatch.StartNew();
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(10)) Frames(1, 0);
        Assert.True(done, "event file not loaded");
    }

    [Fact]
    public void Event_file_round_trip_keeps_fields_and_key_order_without_a_byte_order_mark()
    {
        var e = new EvtInfo(_id, EnumEvtType.kFX, "spark", EnumFXPosType.kTarget, EnumShakeLevel.kLevel4,
            new Vector3(1.5f, -2, 0.25f), new Vector3(0, 45, 10), new Vector3(2, 2, 2), 0.35f, 0.1f);
        WriteEvtFile(e);
        var bytes = File.ReadAllBytes(Path.Combine(ContentDir, RiggEdit.EvtFileName(_id)));
        var text = Encoding.UTF8.GetString(bytes);

        // A UTF-8 byte order mark would put 0xEF first instead of the brace. Enums are stored as
        // numbers: kFX as 1, kTarget as 2.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.StartsWith("{\"evtInfos\":[{\"evtType\":1,\"posType\":2,\"pos\":{\"x\":1.5,\"y\":-2,\"z\":0.25}", text);
        var keys = new[] { "evtType", "posType", "pos", "rotate", "scale", "fxIndex", "time", "transTime", "skillId", "shakeLv" };
        // The opening quote keeps "time" from matching inside "transTime". A missing key gives -1,
        // which breaks the ascending order.
        var at = keys.Select(k => text.IndexOf($"\"{k}\":", StringComparison.Ordinal)).ToArray();
        Assert.Equal(at.OrderBy(x => x), at);

        // No frame runs before the check, so the events must be in evtInfos when IELoadFile
        // returns.
        _rigg.IELoadFile(_id);
        var back = Assert.Single(_rigg.evtInfos);
        Assert.Equal((e.evtType, e.posType, e.pos, e.rotate, e.scale, e.fxIndex, e.time, e.transTime, e.skillId, e.shakeLv),
            (back.evtType, back.posType, back.pos, back.rotate, back.scale, back.fxIndex, back.time, back.transTime, back.skillId, back.shakeLv));
    }

    /// <summary>
    /// Frame n ends at n * 0.0625 s: the event at 0.1 s is first passed in frame 2 (0.125 s), 0.5 s
    /// is met in frame 8 and 0.75 s in frame 12. The second loop passes 0.1 s again in frame 18,
    /// where nothing may fire.
    /// </summary>
    [Fact]
    public void Events_fire_at_their_times_once_each_in_file_order_and_not_in_later_loops()
    {
        WriteEvtFile(
            Evt(EnumEvtType.kAtkEvt, 0.1f),
            Evt(EnumEvtType.kShakeScreen, 0.5f),
            Evt(EnumEvtType.kFX, 0.5f, "spark"),
            Evt(EnumEvtType.kFX, 0.5f, ""), // nothing to spawn: marked fired, nothing published
            Evt(EnumEvtType.kStopFrame, 0.75f));
        _wrapper.BindAniToEvt("attack", _id);
        Preload();

        _wrapper.PlayAni("attack", true);
        var byFrame = new List<string>();
        for (int f = 1; f <= 40; f++) // 2.5 s: two and a half loops
        {
            Frames(1, Dt);
            byFrame.AddRange(_fired.Select(x => $"{f}:{x}"));
            _fired.Clear();
        }

        Assert.Equal(new[] { "2:kAtkTime", "8:kShakeScreen:0.5:", "8:kSpawnFX:0.5:spark", "12:kStopFrame:0.75:" }, byFrame);
        // The fx event without a name also counts as triggered, hence five marks for four
        // messages.
        Assert.Equal(5, _rigg.isTriggers.Count);
    }

    [Fact]
    public void A_new_animation_fires_none_of_the_previous_ones_pending_events()
    {
        WriteEvtFile(Evt(EnumEvtType.kAtkEvt, 0.1f), Evt(EnumEvtType.kShakeScreen, 0.5f));
        _wrapper.BindAniToEvt("attack", _id);
        Preload();
        _wrapper.PlayAni("attack", false);
        // Reaches 0.25 s, past the attack event at 0.1 s but short of the shake at 0.5 s, which
        // stays pending.
        Frames(4, Dt);
        Assert.Equal(new[] { "kAtkTime" }, _fired);

        _wrapper.PlayAni("idle", true);
        Frames(1, 0.6f); // far enough into "idle" to pass the shake's time
        // "idle" has no event file bound, so starting it must empty the list.
        Assert.Empty(_rigg.evtInfos);
        Assert.Equal(new[] { "kAtkTime" }, _fired);

        _wrapper.PlayAni("attack", false); // back to a cached file: events at once, fresh triggers
        Frames(2, Dt);
        Assert.Equal(2, _rigg.evtInfos.Count);
        Assert.Equal(new[] { "kAtkTime", "kAtkTime" }, _fired);
    }

    /// <summary>
    /// For a missing file the callback is not invoked and the id goes into noEvts. The ten frames
    /// reach 0.625 s, so the event written later at 0.1 s would show up if the file were looked up
    /// again.
    /// </summary>
    [Fact]
    public void A_missing_event_file_is_remembered_and_the_animation_plays_without_events()
    {
        var calls = 0;
        _rigg.ReadEvtFromFile(_id, _ => calls++);
        Assert.Contains(_id, RiggEdit.noEvts);

        WriteEvtFile(Evt(EnumEvtType.kAtkEvt, 0.1f)); // too late: the id is known to have none
        _wrapper.BindAniToEvt("attack", _id);
        _wrapper.BindAniToEvt("attack", 0);
        _wrapper.PlayAni("attack", true);
        Frames(10, Dt);
        Assert.Equal(0, calls);
        Assert.Empty(_fired);
        Assert.True(_wrapper.IsPlaying());
    }

    [Fact]
    public void A_move_event_moves_the_character_by_its_turned_offset_over_its_duration()
    {
        _hero.Transform.Position = new Vector3(5, 0, 0);
        _hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var offset = new Vector3(1, 0, 0);
        // Turned 90 degrees about y, the offset (1, 0, 0) becomes (0, 0, -1), so the move ends at
        // (5, 0, -1) up to rounding.
        var expected = new Vector3(5, 0, 0) + Vector3.Transform(offset, _hero.Transform.Rotation);
        _rigg.evtInfos.Add(Evt(EnumEvtType.kTrans, 0, transTime: 0.25f, pos: offset));

        _rigg.LocalStep(0);
        Assert.Equal(new[] { "kStartTrans" }, _fired);
        Frames(2, Dt);
        // Two of the move's four frames have passed, so about half of its length of 1 is covered.
        // Three more make 0.3125 s, enough to finish.
        Assert.InRange(Vector3.Distance(_hero.Transform.Position, new Vector3(5, 0, 0)), 0.3f, 0.7f);
        Frames(3, Dt);

        Assert.True(Vector3.Distance(expected, _hero.Transform.Position) < 1e-4f, $"at {_hero.Transform.Position}");
        Assert.Equal(new[] { "kStartTrans", "kEndTrans" }, _fired);
    }

    /// <summary>
    /// Progress 0.5 of a 2 s clip is 1 s, so the event at 0.8 s is triggered and the one at 1.2 s
    /// is not, leaving just index 0 marked.
    /// </summary>
    [Fact]
    public void Preview_in_the_editor_plays_the_events_up_to_the_scrubbed_time()
    {
        var editor = new SceneObject("editor");
        editor.AddComponent<SkeletonAnimation>().SkeletonData = new SkeletonData("e", new[] { new SkeletonClip("swing", 2f) });
        var rigg = editor.AddComponent<RiggEdit>();
        rigg.evtInfos.Add(Evt(EnumEvtType.kAtkEvt, 0.8f));
        rigg.evtInfos.Add(Evt(EnumEvtType.kAtkEvt, 1.2f));
        rigg.预览模式 = true;
        rigg.预览动画进度 = 0.5f;

        Frames(1, Dt);

        Assert.Equal(new[] { "swing" }, rigg.全部动画名_不可修改);
        Assert.Equal(2f, rigg.curAniDuration);
        Assert.Equal(new[] { 0 }, rigg.isTriggers);
        Assert.Equal(1f, editor.GetComponent<SkeletonAnimation>()!.Skeleton!.PosedTime);
        Assert.NotNull(editor.Transform.Find("FXRoot"));

        var swing = editor.GetComponent<SkeletonAnimation>()!.AnimationState!.SetAnimation(0, "swing", true)!;
        // Lies before the scrubbed 1 s and is not marked yet, so the next frame triggers it and
        // stops the track. Its 0.25 s run out within the four frames after that.
        rigg.evtInfos.Add(Evt(EnumEvtType.kStopFrame, 0.9f, transTime: 0.25f)); // a hit-stop while editing
        Frames(1, Dt);
        Assert.Equal(0f, swing.TimeScale);
        Frames(4, Dt);
        Assert.Equal(1f, swing.TimeScale);
    }

    [Fact]
    public void The_editor_records_handles_shakes_and_moves_at_the_scrubbed_time()
    {
        var editor = new SceneObject("editor");
        editor.Transform.Position = new Vector3(1, 2, 3);
        editor.AddComponent<SkeletonAnimation>().SkeletonData = new SkeletonData("e", new[] { new SkeletonClip("swing", 2f) });
        var rigg = editor.AddComponent<RiggEdit>();
        rigg.序列化id = 42;
        rigg.动画进度 = 0.25f;
        Frames(1, Dt); // scrubs to 0.5 s
        rigg.AddSphereCollider();
        rigg.AddSphereCollider();
        var handles = rigg.evtRoot!.GetComponentsInChildren<SphereCollider>();
        handles[1].Transform.LocalPosition = new Vector3(0, 1, 0);

        // Stores one effect for each handle, with the handle's local position and scale, which
        // gives the first two entries.
        rigg.RecordFXData((int)EnumFXPosType.kTarget, "hit");
        rigg.RecordShakeScreenData(3);
        // A move takes the object's own position and the given duration; the name is dropped and
        // fxIndex stays empty.
        rigg.RecordEvt((int)EnumEvtType.kTrans, "ignored", 0.4f);
        rigg.RecordEvt((int)EnumEvtType.kFX, "ignored", 0.4f); // not a kind RecordEvt stores

        Assert.All(handles, h => Assert.True(h.IsTrigger));
        Assert.Equal(new[] { EnumEvtType.kFX, EnumEvtType.kFX, EnumEvtType.kShakeScreen, EnumEvtType.kTrans }, rigg.evtInfos.Select(e => e.evtType));
        Assert.All(rigg.evtInfos, e => Assert.Equal((42, 0.5f), (e.skillId, e.time)));
        Assert.Equal(new Vector3(0, 1, 0), rigg.evtInfos[1].pos);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.2f), rigg.evtInfos[1].scale);
        Assert.Equal(("hit", EnumFXPosType.kTarget), (rigg.evtInfos[0].fxIndex, rigg.evtInfos[0].posType));
        Assert.Equal(EnumShakeLevel.kLevel3, rigg.evtInfos[2].shakeLv);
        Assert.Equal((new Vector3(1, 2, 3), 0.4f, ""), (rigg.evtInfos[3].pos, rigg.evtInfos[3].transTime, rigg.evtInfos[3].fxIndex));

        rigg.ClearOtherSpheres();
        Assert.Empty(rigg.evtRoot.Transform.Children);
        // 1.5 s of the 2 s clip is a progress of 0.75.
        rigg.ParseRealTimeToNormal(1.5f);
        Assert.Equal(0.75f, rigg.动画进度);
    }
}
