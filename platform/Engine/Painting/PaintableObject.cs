namespace Engine.Painting;

/// <summary>
/// Marks an object as paintable. Activation clones the materials its cloners name, then makes
/// the paint texture of each of its paintable textures; textures added later activate when they
/// start (or on the next <see cref="Activate"/>).
/// </summary>
public sealed class PaintableObject : Behaviour
{
    [Save] private bool _activateOnStart = true;
    private bool _activated;

    public bool ActivateOnStart { get => _activateOnStart; set => _activateOnStart = value; }
    public bool IsActivated => _activated;

    /// <summary>The paintable textures of this object that are not being destroyed.</summary>
    public PaintableTexture[] PaintableTextures => GetComponents<PaintableTexture>().Where(t => !t.DestroyPending && !t.Destroyed).ToArray();

    public override void Start()
    {
        if (_activateOnStart && !_activated) Activate();
    }

    /// <summary>Clones what is not cloned yet and activates the textures not activated yet.</summary>
    public void Activate()
    {
        if (DestroyPending || Destroyed) return;
        foreach (var c in GetComponents<PaintMaterialCloner>())
            if (!c.DestroyPending && !c.Destroyed && !c.IsActivated) c.Activate();
        foreach (var t in PaintableTextures)
            if (!t.IsActivated) t.Activate();
        _activated = true;
    }
}

/// <summary>Gives the renderer its own copy of the material in one slot, so paint does not reach other users of the asset.</summary>
public sealed class PaintMaterialCloner : Behaviour
{
    [Save] private int _index;
    private bool _activated;

    /// <summary>Material slot to clone.</summary>
    public int Index { get => _index; set => _index = Math.Max(0, value); }
    public bool IsActivated => _activated;

    public void Activate()
    {
        if (_activated) return;
        var r = GetComponent<Renderer>();
        var mats = r?.SharedMaterials;
        if (r == null || mats == null || _index >= mats.Length || mats[_index] is not { IsAlive: true } m)
        {
            EngineConsole.LogError($"PaintMaterialCloner on '{Name}': no material in slot {_index}");
            return;
        }
        mats[_index] = new Material(m) { Name = m.Name + " (Clone)" };
        r.SharedMaterials = mats;
        _activated = true;
    }
}
