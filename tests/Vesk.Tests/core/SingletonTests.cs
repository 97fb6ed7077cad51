/*
 * Compares the singleton bases: a plain class built on demand, and four component bases that
 * differ in whether they create themselves and whether they survive a scene load. One theory
 * drives the component bases through the same situations and checks the registered object, the
 * number of Init calls and the objects left after a load. The private registration field is read
 * by reflection, because asking an auto-create base for Instance could change the result. Separate
 * tests cover the lifetime of a registration, the shared host object and the plain singleton.
 */
using Engine;
using Vesk;

namespace Vesk.Tests.core;

public class SingletonTests : WorldTest
{
    public sealed class Plain : Singleton<Plain>
    {
        public static int Inits;
        public static bool StoredDuringInit;
        private Plain() { }
        /// <summary>
        /// Looks at the stored field from inside Init; a null there shows that the getter stores
        /// the instance only after Init returns.
        /// </summary>
        public override void Init() { Inits++; StoredDuringInit = m_s_instance != null; }
    }

    public sealed class NoDefaultCtor : Singleton<NoDefaultCtor>
    {
        public NoDefaultCtor(int _) { }
    }

    /// <summary>
    /// Each of these closes its generic base over itself and so has its own static registration.
    /// Inits is static too, so it carries over between theory rows unless it is zeroed.
    /// </summary>
    public sealed class Beh : SingletonVellBehavior<Beh> { public static int Inits; public override void Init() => Inits++; }
    public sealed class NoDes : SingletonVellBehaviorNoDestroy<NoDes> { public static int Inits; public override void Init() => Inits++; }
    public sealed class Auto : SingletonVellBehaviorAutoCreate<Auto> { public static int Inits; public override void Init() => Inits++; }
    public sealed class AutoNoDes : SingletonVellBehaviorAutoCreateNoDestroy<AutoNoDes> { public static int Inits; public override void Init() => Inits++; }

    /// <summary>Reads a singleton while the scene it is in is still waking.</summary>
    public sealed class Reader : Behaviour
    {
        public static Func<object?>? Read;
        public static object? Seen;
        public override void Awake() => Seen = Read?.Invoke();
    }

    /// <summary>
    /// Static members of four unrelated generic types cannot be reached through one interface, so
    /// delegates carry them into the theory.
    /// </summary>
    private sealed record Kind(Type Type, Func<object?> Instance, Action Release, Func<int> Inits, Action ZeroInits);

    /// <summary>
    /// "Behavior" is released by destroying its component, the others through ReleaseInstance.
    /// </summary>
    private static readonly Dictionary<string, Kind> s_kinds = new()
    {
        ["Behavior"] = new(typeof(Beh), () => Beh.Instance, () => EngineObject.Destroy(Beh.Instance), () => Beh.Inits, () => Beh.Inits = 0),
        ["NoDestroy"] = new(typeof(NoDes), () => NoDes.Instance, NoDes.ReleaseInstance, () => NoDes.Inits, () => NoDes.Inits = 0),
        ["AutoCreate"] = new(typeof(Auto), () => Auto.Instance, Auto.ReleaseInstance, () => Auto.Inits, () => Auto.Inits = 0),
        ["AutoCreateNoDestroy"] = new(typeof(AutoNoDes), () => AutoNoDes.Instance, AutoNoDes.ReleaseInstance, () => AutoNoDes.Inits, () => AutoNoDes.Inits = 0),
    };

    // registered: which object's component is the instance at the end ("-" none);
    // kept: the objects still alive after a single-mode load of another scene.
    [Theory]
    [InlineData("Behavior", "first access", "-", "", 0)]
    [InlineData("NoDestroy", "first access", "-", "", 0)]
    [InlineData("AutoCreate", "first access", "SingletonObject", "", 1)]
    [InlineData("AutoCreateNoDestroy", "first access", "SingletonObject", "SingletonObject", 1)]
    [InlineData("Behavior", "duplicate in scene", "a", "", 1)]
    [InlineData("NoDestroy", "duplicate in scene", "a", "a", 1)]
    [InlineData("AutoCreate", "duplicate in scene", "a", "", 1)]
    [InlineData("AutoCreateNoDestroy", "duplicate in scene", "a", "a b", 1)]
    [InlineData("Behavior", "two unregistered in scene", "x", "", 1)]
    [InlineData("NoDestroy", "two unregistered in scene", "x", "x", 1)]
    [InlineData("AutoCreate", "two unregistered in scene", "-", "", 1)]
    [InlineData("AutoCreateNoDestroy", "two unregistered in scene", "-", "SingletonObject x y", 1)]
    [InlineData("Behavior", "release", "-", "", 1)]
    [InlineData("NoDestroy", "release", "-", "", 1)]
    [InlineData("AutoCreate", "release", "-", "", 1)]
    [InlineData("AutoCreateNoDestroy", "release", "-", "SingletonObject", 1)]
    public void Component_singletons_register_keep_and_init_as_their_base_says(string kindName, string situation, string registered, string kept, int inits)
    {
        var kind = s_kinds[kindName];
        kind.ZeroInits();
        object? component = null;
        switch (situation)
        {
            case "first access":
                component = kind.Instance();
                // Bases that do not create themselves return null here; the others must have run
                // Init exactly once by the time the getter returns.
                Assert.True(component == null || kind.Inits() == 1, "Init runs before Instance returns");
                break;
            case "duplicate in scene":
                new SceneObject("a").AddComponent(kind.Type);
                var dup = new SceneObject("b").AddComponent(kind.Type);
                // The duplicate's removal is deferred, so a frame has to pass before it is dead.
                // Its object b stays, and in the AutoCreateNoDestroy row it even survives the
                // load, giving "a b".
                Frames(1);
                Assert.False(dup.IsAlive);
                Assert.True(dup.SceneObject.IsAlive, "only the duplicate component goes");
                break;
            case "two unregistered in scene":
                Reader.Read = kind.Instance;
                // The marker separates a getter that answered null from a Reader that never woke.
                Reader.Seen = "unread";
                // The reader is listed first so that it asks for the instance before x and y have
                // registered. With two candidates waiting, even the auto-create bases answer null.
                SceneManager.LoadScene(SceneWith(("reader", typeof(Reader)), ("x", kind.Type), ("y", kind.Type)));
                Assert.Null(Reader.Seen);
                Frames(1);
                break;
            case "release":
                // These two never create themselves, so there would be nothing to release without
                // adding one.
                if (kind.Type == typeof(Beh) || kind.Type == typeof(NoDes)) new SceneObject("r").AddComponent(kind.Type);
                Assert.NotNull(kind.Instance());
                kind.Release();
                Frames(1);
                break;
        }

        var live = SceneObject.FindObjectsOfType(kind.Type).Cast<Behaviour>().ToArray();
        var reg = live.FirstOrDefault(c => ReferenceEquals(c, RegisteredOf(kind.Type)));
        Assert.Equal(registered, reg == null ? "-" : reg.SceneObject.Name);
        Assert.Equal(inits, kind.Inits());

        // Collected before the load, because destroyed objects could not be found afterwards.
        // Searching by Transform also catches objects whose singleton component is already gone,
        // such as b, and Distinct merges those found both ways.
        var objects = live.Select(c => c.SceneObject).Concat(SceneObject.FindObjectsOfType<Transform>().Select(t => t.SceneObject))
            .Where(o => o.Name is "a" or "b" or "x" or "y" or "SingletonObject").Distinct().ToArray();
        SceneManager.LoadScene(new SceneData { Name = "next" });
        Assert.Equal(kept, string.Join(' ', objects.Where(o => o.IsAlive).Select(o => o.Name).OrderBy(n => n)));
    }

    private static object? RegisteredOf(Type t)
    {
        // Reads the registration without the on-demand creation of the auto-create bases.
        System.Reflection.FieldInfo? f = null;
        // Private static fields are not returned through a derived type, so each base is searched
        // in turn until one declares s_instance. A registered but dead component is reported as
        // null.
        for (var b = t.BaseType; f == null && b != null; b = b.BaseType)
            f = b.GetField("s_instance", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
        return f!.GetValue(null) is Behaviour { IsAlive: true } live ? live : null;
    }

    private static SceneData SceneWith(params (string name, Type type)[] objects)
    {
        var data = new SceneData { Name = "s" };
        // Objects and components draw ids from one counter, so ids stay unique: the first object
        // gets 1 and its component 2, the next pair 3 and 4. FullName writes nested types with a
        // plus sign, as in SingletonTests+Beh.
        int id = 1;
        foreach (var (name, type) in objects)
        {
            var od = new SceneData.ObjectData { Id = id++, Name = name };
            od.Components.Add(new SceneData.ComponentData { Id = id++, Type = type.FullName! });
            data.Objects.Add(od);
        }
        return data;
    }

    [Fact]
    public void A_behavior_registration_lasts_until_the_last_duplicate_is_gone()
    {
        var first = new SceneObject("a").AddComponent<Beh>();
        var dup = new SceneObject("b").AddComponent<Beh>();
        // Immediate destruction matters here: the duplicate is still waiting for its deferred
        // removal, which leaves the registration pointing at a dead component.
        EngineObject.DestroyImmediate(first);
        // The duplicate still counts, so the registration stays, but it names a dead component.
        Assert.Null(Beh.Instance);
        // Once the frame removes the duplicate, the registration is cleared and a new component
        // can take it.
        Frames(1);
        Assert.False(dup.IsAlive);
        var next = new SceneObject("c").AddComponent<Beh>();
        Assert.Same(next, Beh.Instance);
    }

    [Fact]
    public void Auto_created_singletons_reuse_an_active_host_and_release_with_nothing_registered_does_nothing()
    {
        AutoNoDes.ReleaseInstance();
        // Releasing must not create the host as a side effect.
        Assert.Null(SceneObject.Find("SingletonObject"));

        var host = new SceneObject("SingletonObject");
        var inst = AutoNoDes.Instance;
        Assert.Same(host, inst!.SceneObject);
        Assert.Same(host, SingletonScenode.GetObject());

        // The cached host is used even after it is renamed.
        host.Name = "VellIniter";
        // Auto is a different base from AutoNoDes, yet both put their component on the one cached
        // host.
        Assert.Same(host, Auto.Instance!.SceneObject);
    }

    [Fact]
    public void A_plain_singleton_is_built_once_through_a_private_constructor_with_Init_before_it_is_stored()
    {
        var first = Plain.Instance;
        Assert.Same(first, Plain.Instance);
        Assert.Equal(1, Plain.Inits);
        Assert.False(Plain.StoredDuringInit);

        // Throws demands this exact type, so the failure must reach the caller unwrapped and not
        // inside a reflection or type initialiser exception.
        var e = Assert.Throws<InvalidOperationException>(() => NoDefaultCtor.Instance);
        Assert.Contains("parameterless constructor", e.Message);
    }
}
