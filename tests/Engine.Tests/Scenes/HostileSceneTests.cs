/*
 * Feeds damaged scene documents to the parser, the scene loader, the serializer's build and
 * template instantiation, and checks that each one recovers or fails in a controlled way. Doc
 * writes small documents from id and parent pairs, and Loops lists the cyclic ones. Loads that
 * could spin forever run through WithinTimeLimit, and AssertNoLoops then walks the resulting
 * hierarchy. The last test mutates a valid captured document at random, with the round count
 * coming from Fuzz.
 */
using System.Numerics;
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

/// <summary>Scene documents as a corrupted install would give them: loops, garbage type names, random damage.</summary>
public sealed class HostileSceneTests : QuietWorldTest
{
    /// <summary>
    /// Parents are written as given, so an object may name one that comes later in the list or that
    /// closes a loop. Each object is offset by one unit, and its name starts with "o", which the
    /// loop test uses to find it again.
    /// </summary>
    private static string Doc(params (int id, int parent)[] objects)
    {
        var sb = new StringBuilder("{ \"name\": \"loop\", \"objects\": [");
        sb.AppendJoin(",", objects.Select(o => $"{{ \"id\": {o.id}, \"parent\": {o.parent}, \"name\": \"o{o.id}\", \"position\": [1, 0, 0] }}"));
        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Pairs are (id, parent), and parent 0 means none. In the triples 1 hangs under 3, 3 under 2
    /// and 2 under 1, while 9 is a sound root placed after or before them to vary the order in
    /// which objects are met.
    /// </summary>
    public static TheoryData<string, (int, int)[]> Loops => new()
    {
        { "own parent", new[] { (1, 1) } },
        { "pair", new[] { (1, 2), (2, 1) } },
        { "three under a good root", new[] { (9, 0), (1, 3), (2, 1), (3, 2) } },
        { "three before their good root", new[] { (1, 3), (2, 1), (3, 2), (9, 0) } },
    };

    /// <summary>
    /// Runs <paramref name="body"/> on a thread of its own and fails when it has not finished in
    /// time: a guard against parent loops that stops guarding shows as a hang of the load.
    /// </summary>
    private static void WithinTimeLimit(Action body, int seconds = 20)
    {
        // An exception that escaped the thread would end the whole test process, so it is kept
        // here and raised again on the calling thread. Being a background thread, a hung load does
        // not keep the process alive after the failure.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "loop load" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(seconds)), $"the load did not finish in {seconds} s: a parent loop hangs it");
        // Rethrowing through ExceptionDispatchInfo keeps the stack trace of the place where the
        // body failed.
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    private static void AssertNoLoops(string what, IEnumerable<SceneObject> objects, int count)
    {
        foreach (var o in objects)
        {
            int depth = 0;
            // In a hierarchy of count objects a walk to the root meets at most count transforms.
            // One step more means some object was met twice, so the check also ends the walk on a
            // loop.
            for (var p = o.Transform; p != null; p = p.Parent) Assert.True(++depth <= count, what + ": " + o.Name + " loops");
            Assert.True(float.IsFinite(o.Transform.Position.X));
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_parent_loop_in_a_document_leaves_the_closing_object_at_the_root(string what, (int, int)[] objects)
    {
        Scene? scene = null;
        WithinTimeLimit(() =>
        {
            scene = SceneManager.LoadScene(SceneData.Parse(Doc(objects), "loop"));
            World.Step(0.02f);
        });

        var all = SceneObject.FindObjectsOfType<Transform>().Where(t => t.Name.StartsWith('o')).Select(t => t.SceneObject).ToArray();
        // Breaking a loop must not cost any object: as many come out as the document listed.
        Assert.Equal(objects.Length, all.Length);
        AssertNoLoops(what, all, objects.Length);
        Assert.NotEmpty(scene!.GetRootObjects());
        Assert.Contains(Logged(ConsoleLevel.Error), e => e.Contains("scene 'loop'") && e.Contains("own ancestor"));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_build_with_a_parent_loop_returns_every_object_it_leaves_at_the_top_and_a_template_copies_them(string what, (int, int)[] objects)
    {
        var data = SceneData.Parse(Doc(objects), "loop");
        var holder = new SceneObject("holder");
        List<SceneObject> roots = null!;
        SceneObject copy = null!;
        WithinTimeLimit(() =>
        {
            // Built under a holder, so objects left at the top become the holder's children and
            // can be compared with the returned list.
            roots = SceneSerializer.Build(data, holder.Transform, null, wake: false);
            copy = EngineObject.Instantiate(new Template(data, "loop"));
            World.Step(0.02f);
        });

        // what the build returns is exactly what it hung under the parent it was given
        var under = holder.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.True(under.ToHashSet().SetEquals(roots), $"{what}: returned [{string.Join(", ", roots.Select(r => r.Name))}], under the parent [{string.Join(", ", under.Select(r => r.Name))}]");
        // The holder sits above each of these objects, hence one more than the document has.
        AssertNoLoops(what, under, objects.Length + 1);
        Assert.True(copy.IsAlive && copy.Transform.Parent == null, what);
        AssertNoLoops(what, new[] { copy }, objects.Length);
    }

    [Fact]
    public void Setting_a_parent_that_would_loop_is_refused_and_changes_nothing()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);

        // Covers both ways in: SetParent with the object itself, then the Parent property with a
        // grandchild. The chain a, b, c must be intact afterwards.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.Parent = c.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Same(b.Transform, c.Transform.Parent);
        Assert.Equal(Vector3.Zero, c.Transform.Position);
    }

    [Theory]
    [InlineData(",")]
    [InlineData(", ,")]
    [InlineData("A, B, C, D, E")]
    [InlineData("Foo, Version=notaversion")]
    [InlineData("Foo, Culture=xx-!!")]
    [InlineData("Foo, PublicKeyToken=zz")]
    [InlineData("Foo[[, ]], Bar")]
    [InlineData("System.String, System.Private.CoreLib, Version=99.0.0.0")]
    public void A_garbage_type_name_is_logged_and_skipped_in_both_loads(string type)
    {
        // Serializing the type name quotes and escapes it, so the document stays valid JSON and
        // only the name is bad.
        var json = "{ \"name\": \"junk\", \"objects\": [ { \"id\": 1, \"name\": \"keep\", \"components\": [ { \"id\": 2, \"type\": "
                   + System.Text.Json.JsonSerializer.Serialize(type) + " } ] } ] }";
        var scene = SceneManager.LoadScene(SceneData.Parse(json, "junk"));
        // The object stays although its only component could not be made.
        Assert.Single(scene.GetRootObjects());
        Assert.Contains(Logged(ConsoleLevel.Error), e => e.Contains("scene 'junk'"));

        // The asynchronous load takes a scene name, so the same document has to exist as a file in
        // the content folder.
        Directory.CreateDirectory(Path.Combine(EnginePaths.ContentDir, "Scenes"));
        File.WriteAllText(Path.Combine(EnginePaths.ContentDir, "Scenes", "junk.scene.json"), json);
        var op = SceneManager.LoadSceneAsync("junk");
        // The cap of 20 frames turns a load that never finishes into a failed assertion instead of
        // a hang.
        for (int i = 0; i < 20 && !op.IsDone; i++) World.Step(0.02f);
        Assert.True(op.IsDone);
    }

    /// <summary>
    /// Random damage to a captured document: only <see cref="SceneLoadException"/> may escape the
    /// parse, nothing the load. More rounds with VESK_FUZZ_ROUNDS.
    /// </summary>
    [Fact]
    public void Damaged_scene_documents_fail_only_with_the_scene_error()
    {
        // The source document holds a parent link, a list, a component reference, an object
        // reference and a nested value, so that damage can hit each of these forms.
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var s = root.AddComponent<KernelTests.Saved>();
        s.Items.AddRange(new[] { 1, 2, 3 });
        s.Peer = child.AddComponent<KernelTests.Saved>();
        s.Target = child;
        s.Inside = new KernelTests.Nested { Label = "x", Weight = 2 };
        var good = SceneSerializer.Capture(new[] { root }, "fuzz").ToJson();
        World.Reset();

        var alphabet = "{}[]\",:0123456789-.eE truefalsnul\\u00ZabcO";
        // The fixed seed repeats the same damage on every run, so a failing round can be
        // reproduced.
        var rng = new Random(7);
        int rounds = Fuzz.Rounds(2000);
        for (int round = 0; round < rounds; round++)
        {
            var text = new StringBuilder(good);
            // One to six edits, each replacing a character, removing up to four or inserting one.
            // Characters come from JSON syntax, digits and the letters of its keywords, which
            // keeps many results close to valid.
            int edits = 1 + rng.Next(6);
            for (int i = 0; i < edits; i++)
            {
                int at = rng.Next(text.Length);
                switch (rng.Next(3))
                {
                    case 0: text[at] = alphabet[rng.Next(alphabet.Length)]; break;
                    // The removed length is cut at the end of the text, because Remove throws when
                    // the range runs past it.
                    case 1: text.Remove(at, Math.Min(1 + rng.Next(4), text.Length - at)); break;
                    default: text.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                }
            }
            SceneData data;
            // Any other exception type from the parse fails the test. Documents that still parse
            // go on to the load, which stands outside the try so that nothing it throws is
            // swallowed.
            try { data = SceneData.Parse(text.ToString(), "fuzz"); }
            catch (SceneLoadException) { continue; }
            SceneManager.LoadScene(data);
            World.Step(0.02f);
        }
    }
}

/// <summary>Round counts of the fuzz-style tests: short in CI, longer on demand (VESK_FUZZ_ROUNDS).</summary>
internal static class Fuzz
{
    /// <summary>
    /// Unset, non-numeric, zero and negative values fall back to the given count, so a bad setting
    /// cannot leave a test with no rounds.
    /// </summary>
    public static int Rounds(int ci) =>
        int.TryParse(Environment.GetEnvironmentVariable("VESK_FUZZ_ROUNDS"), out var n) && n > 0 ? n : ci;
}
