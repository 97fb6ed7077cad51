/*
 * Holds an object's components and active state, and passes life-cycle and world-wide work on to
 * World. Construction attaches a transform, takes the scene that SceneManager offers for new
 * objects, registers with World, and then adds any requested components. AddComponent attaches a
 * component before telling World about it, while the deferred form leaves that notice out. Lookups
 * walk the component list and the transform hierarchy and skip destroyed components.
 */
namespace Engine;

/// <summary>An object in a scene: a name, a layer, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Slot 0 belongs to the transform: both constructors attach it first and PromoteToRect
    /// overwrites that index, so nothing may be inserted ahead of it.
    /// </summary>
    internal readonly List<Component> ComponentList = new(4);
    /// <summary>
    /// This object's own switch. ActiveCache is the effective state with the parents counted in, so
    /// the two differ when a parent is off.
    /// </summary>
    private bool _activeSelf = true;
    internal bool ActiveCache = true;
    internal Scene? OwnerScene;

    public SceneObject() : this("New Object") { }

    public SceneObject(string name, params Type[] components)
    {
        Name = name;
        Transform = new Transform();
        AttachInternal(Transform);
        OwnerScene = SceneManager.ActiveSceneForNewObjects;
        World.Register(this);
        // Runs last because AddComponent reads Transform and reports to World. A RectTransform
        // among the types replaces the plain transform made above.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>Makes an object that becomes a UI object (rect transform) from the start.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        var so = new SceneObject(name, rect: true);
        if (parent != null) so.Transform.SetParent(parent, false);
        return so;
    }

    private SceneObject(string name, bool rect)
    {
        Name = name;
        Transform = rect ? new Engine.RectTransform() : new Transform();
        AttachInternal(Transform);
        OwnerScene = SceneManager.ActiveSceneForNewObjects;
        World.Register(this);
    }

    /// <summary>
    /// Registers the object with World like the public constructor, but leaves parenting to the
    /// caller.
    /// </summary>
    internal static SceneObject CreateRaw(string name, bool rect) => new(name, rect);

    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene => OwnerScene ?? SceneManager.GetActiveScene();

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// A destroyed object reads as inactive even while its cached flag is still true.
    /// </summary>
    public bool ActiveInHierarchy => ActiveCache && !Destroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // The flag must change before the refresh, because ComputeActive reads it.
        _activeSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>
    /// Changes the flag without a refresh, so ActiveCache keeps its old value until it is
    /// recomputed.
    /// </summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>
    /// Relies on the parent's cached value, so a refresh has to go from parents to children. With
    /// the parent's cache false, a child whose own flag is true still computes false.
    /// </summary>
    internal bool ComputeActive() => _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveCache);

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (Destroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {Name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        // An object has one transform, so a request for a transform type never adds a second.
        // Asking for a RectTransform on a plain object swaps it in, and otherwise the existing
        // transform is returned.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(Engine.RectTransform) && Transform is not Engine.RectTransform) return PromoteToRect();
            return Transform;
        }
        // The true argument also admits a non-public parameterless constructor; a type with no
        // parameterless constructor throws.
        var c = (Component)Activator.CreateInstance(type, true)!;
        // Attaching first gives the component its owner and its place in the list, and runs
        // OnAttached, before World hears of it.
        AttachInternal(c);
        World.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component without waking it (scene loading wakes everything once all objects exist).</summary>
    internal Component AddComponentDeferred(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
            return type == typeof(Engine.RectTransform) && Transform is not Engine.RectTransform ? PromoteToRect() : Transform;
        // AddComponent's checks for a destroyed object and a concrete type are not made here, so
        // the caller must pass a suitable type and see to World.ComponentAdded itself.
        var c = (Component)Activator.CreateInstance(type, true)!;
        AttachInternal(c);
        return c;
    }

    /// <summary>
    /// Swaps the plain transform for a rect transform in place. References to the old transform
    /// held elsewhere go stale: it ends up destroyed and without an owner.
    /// </summary>
    private RectTransform PromoteToRect()
    {
        var old = Transform;
        var rt = new Engine.RectTransform();
        rt.CopyFrom(old);
        // Written straight into the slot rather than through AttachInternal, which would append it
        // and call OnAttached.
        ComponentList[0] = rt;
        rt.OwnerObject = this;
        Transform = rt;
        // By now this object already points to the new transform, while the old one still has its
        // owner; that is cleared afterwards.
        old.ReplaceWith(rt);
        old.OwnerObject = null;
        old.Destroyed = true;
        return rt;
    }

    private void AttachInternal(Component c)
    {
        c.OwnerObject = this;
        ComponentList.Add(c);
        c.OnAttached();
    }

    internal void DetachInternal(Component c) => ComponentList.Remove(c);

    /// <summary>
    /// Returns the first match in list order. T may be an interface, since the test is a type
    /// pattern and not a component constraint.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// The live list, not a copy: it can hold destroyed components, and adding or removing one
    /// while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// Depth first, starting with this object. Unless inactive ones are included, an inactive
    /// object cuts off its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is shared by the whole recursion, giving parents before children without an
        // array per level.
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject so, List<T> list, bool inactive)
        {
            if (!inactive && !so.ActiveInHierarchy) return;
            foreach (var c in so.ComponentList)
                if (c is T t && !c.Destroyed) list.Add(t);
            foreach (var child in so.Transform.ChildList) Collect(child.SceneObject, list, inactive);
        }
    }

    /// <summary>
    /// Starts at this object itself and, unlike the child searches, does not look at active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path "a/b/c" from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Find(nameOrPath);

    /// <summary>
    /// Goes through the world's objects on each call, so keep the result rather than repeat it per
    /// frame. Tags match by exact, case-sensitive text.
    /// </summary>
    public static SceneObject[] FindWithTag(string tag) => World.AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToArray();

    /// <summary>
    /// The full array of matches is built before the first is taken, so this costs as much as
    /// finding them all.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive).FirstOrDefault();
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);
    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false) => World.FindObjectsOfType(type, includeInactive);
}
