namespace Engine;

/// <summary>Base of assets: textures, meshes, materials, sprites, clips, text assets, templates.</summary>
public abstract class AssetObject : EngineObject
{
    /// <summary>How scenes refer to this asset ("bundle/name", "builtin:cube", "res:path"); empty for runtime-made assets.</summary>
    public string AssetKey { get; set; } = "";
}

/// <summary>Finds assets by key when scenes and templates are built.</summary>
public static class AssetResolver
{
    private static readonly List<Func<string, Type, AssetObject?>> s_resolvers = new();

    public static void Add(Func<string, Type, AssetObject?> resolver) { lock (s_resolvers) s_resolvers.Add(resolver); }
    public static void Remove(Func<string, Type, AssetObject?> resolver) { lock (s_resolvers) s_resolvers.Remove(resolver); }

    public static AssetObject? Resolve(string key, Type type)
    {
        lock (s_resolvers)
            for (int i = s_resolvers.Count - 1; i >= 0; i--)
                if (s_resolvers[i](key, type) is { } a && type.IsInstanceOfType(a)) return a;
        return null;
    }
}

/// <summary>Text or bytes from a bundle or the built-in resources.</summary>
public sealed class TextAsset : AssetObject
{
    public TextAsset(byte[] bytes, string name = "") { Bytes = bytes; Name = name; }
    public TextAsset(string text, string name = "") : this(System.Text.Encoding.UTF8.GetBytes(text), name) { }
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>An object tree stored as data, instantiated as deep copies.</summary>
public sealed class Template : AssetObject
{
    public Template(SceneData data, string name = "") { Data = data; Name = name; }
    public SceneData Data { get; }
}
