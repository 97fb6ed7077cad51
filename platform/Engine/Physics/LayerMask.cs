namespace Engine;

/// <summary>
/// A set of the 32 object layers, as bits. Layers have names: the engine's built-in ones
/// ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5) and those the game sets.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] s_builtin = { "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI" };
    private static readonly string[] s_names = new string[32];
    private static readonly object s_lock = new();

    static LayerMask() => ResetNames();

    public int value;

    public LayerMask(int mask) => value = mask;

    public int Value { readonly get => value; set => this.value = value; }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int mask) => new(mask);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>Names a layer (an empty or null name clears it).</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        lock (s_lock) s_names[layer] = name ?? "";
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (s_lock)
            for (int i = 0; i < 32; i++)
                if (s_names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, empty when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= 32) return "";
        lock (s_lock) return s_names[layer];
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Back to the built-in names only.</summary>
    public static void ResetNames()
    {
        lock (s_lock)
            for (int i = 0; i < 32; i++) s_names[i] = i < s_builtin.Length ? s_builtin[i] : "";
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
