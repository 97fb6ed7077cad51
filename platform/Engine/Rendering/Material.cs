using System.Numerics;

namespace Engine;

/// <summary>A shader by name. <see cref="Find"/> knows the built-in names and those registered by content.</summary>
public sealed class Shader : AssetObject
{
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    public static readonly string[] BuiltinNames =
    {
        "Standard", "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Sprites/Default", "UI/Default", "Legacy Shaders/Diffuse", "Painting/Blur",
    };

    /// <summary>The texture whose alpha says where the blur shader blurs the main texture.</summary>
    public const string BlurTextureName = "_BlurTex";

    static Shader()
    {
        foreach (var n in BuiltinNames) s_shaders[n] = new Shader(n);
    }

    private Shader(string name) { Name = name; }

    /// <summary>Whether meshes drawn with this shader are lit (names without "Unlit", "UI" or "Sprites").</summary>
    public bool IsLit => !(Name.Contains("Unlit", StringComparison.OrdinalIgnoreCase) || Name.StartsWith("UI/", StringComparison.Ordinal)
                          || Name.StartsWith("Sprites/", StringComparison.Ordinal));

    public int RenderQueue { get; set; } = 2000;

    /// <summary>The shader of that name, or null when none is known.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_shaders) return s_shaders.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Makes a name known (content that brings its own shaders); returns the shader of that name.</summary>
    public static Shader Register(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name");
        lock (s_shaders)
        {
            if (!s_shaders.TryGetValue(name, out var s)) s_shaders[name] = s = new Shader(name);
            return s;
        }
    }

    public static Shader Default => Find("Standard")!;

    /// <summary>
    /// Lit; blurs the main texture where the alpha of <see cref="BlurTextureName"/> is painted ("_BlurSize":
    /// texels each way, 6 when unset). With "_BlurMaskAlpha" 1 only the blurred part is drawn.
    /// </summary>
    public static Shader Blur => Find("Painting/Blur")!;
}

/// <summary>
/// A shader and its named properties: textures, colours, floats and vectors. The main colour is
/// "_Color" and the main texture "_MainTex".
/// </summary>
public sealed class Material : AssetObject, ICloneableAsset
{
    public const string MainColorName = "_Color";
    public const string MainTextureName = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 offset, Vector2 scale)> _texST = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        _colors[MainColorName] = Color.White;
    }

    /// <summary>A material of the named shader; an unknown name is registered so that drawing falls back to a plain lit shader.</summary>
    public Material(string shaderName) : this(Shader.Find(shaderName) ?? Shader.Register(shaderName)) { }

    /// <summary>A copy of every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
        _renderQueue = source._renderQueue;
    }

    EngineObject ICloneableAsset.CloneAsset() => new Material(this) { Name = Name + "(Clone)" };

    public Shader Shader { get => _shader; set => _shader = value ?? throw new ArgumentNullException(nameof(value)); }
    public string ShaderName => _shader.Name;

    /// <summary>Goes up with every property change (backends cache by it).</summary>
    public int Version { get; private set; }

    public Color Color { get => GetColor(MainColorName); set => SetColor(MainColorName, value); }
    public Texture? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureName); set => SetTextureOffset(MainTextureName, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureName); set => SetTextureScale(MainTextureName, value); }

    /// <summary>Draw order group; -1 uses the shader's.</summary>
    public int RenderQueue { get => _renderQueue < 0 ? _shader.RenderQueue : _renderQueue; set { _renderQueue = value; Version++; } }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t is { IsAlive: true } ? t : null;
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }
    public string[] GetTexturePropertyNames() => _textures.Keys.ToArray();

    public Vector2 GetTextureOffset(string name) => _texST.TryGetValue(name, out var st) ? st.offset : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => _texST.TryGetValue(name, out var st) ? st.scale : Vector2.One;
    public void SetTextureOffset(string name, Vector2 offset) { _texST[name] = (offset, GetTextureScale(name)); Version++; }
    public void SetTextureScale(string name, Vector2 scale) { _texST[name] = (GetTextureOffset(name), scale); Version++; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? c.ToVector4() : Vector4.Zero;
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }

    public void EnableKeyword(string keyword) { _keywords.Add(keyword); Version++; }
    public void DisableKeyword(string keyword) { _keywords.Remove(keyword); Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public string[] ShaderKeywords => _keywords.ToArray();

    // Read by the bundle writer, which saves every set property.
    internal IReadOnlyDictionary<string, Color> ColorProperties => _colors;
    internal IReadOnlyDictionary<string, Texture?> TextureProperties => _textures;
    internal IReadOnlyDictionary<string, float> FloatProperties => _floats;
    internal IReadOnlyDictionary<string, Vector4> VectorProperties => _vectors;
    internal IReadOnlyDictionary<string, (Vector2 offset, Vector2 scale)> TextureTransforms => _texST;
    internal int OwnRenderQueue => _renderQueue;

    // the same tables as concrete types, so that the drawing loop enumerates them without allocating
    internal Dictionary<string, Color> ColorTable => _colors;
    internal Dictionary<string, Texture?> TextureTable => _textures;
    internal Dictionary<string, float> FloatTable => _floats;
    internal Dictionary<string, Vector4> VectorTable => _vectors;

    public void CopyPropertiesFromMaterial(Material source)
    {
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._texST) _texST[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
        Version++;
    }
}
