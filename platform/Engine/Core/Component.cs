namespace Engine;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? OwnerObject;

    public SceneObject SceneObject => OwnerObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => OwnerObject?.Name ?? base.Name;
        set { if (OwnerObject != null) OwnerObject.Name = value; else base.Name = value; }
    }

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called once when the component joins its object (before wake). Engine components use it to register.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called when the component leaves the world.</summary>
    internal virtual void OnDetached() { }
    /// <summary>Engine-side reaction to the owner's active-in-hierarchy change (renderers, colliders).</summary>
    internal virtual void OnActiveChanged(bool active) { }
    /// <summary>Called when a scene or template load has filled the saved fields: they skipped the setters' checks.</summary>
    internal virtual void OnFieldsRead() { }
}
