using System.Numerics;

namespace Engine.Painting;

/// <summary>
/// One paintable texture of a paintable object: the material slot and texture property it paints,
/// its size and mip-map flag, and an optional local mask that confines paint (the mask's red times
/// its alpha gives the strength allowed, its grid scaled onto this one). On activation it makes a
/// CPU-side RGBA32 copy of the material's current texture at that property and puts the copy in
/// its place; painters stamp into the copy and the changed rectangle is uploaded on the next draw.
/// It keeps the counts of texels at 128 and above in red and in alpha up to date with every stamp.
/// </summary>
public sealed partial class PaintableTexture : Behaviour
{
    private static readonly List<PaintableTexture> s_active = new();

    [Save] private int _slot;
    [Save] private string _textureName = Material.MainTextureName;
    [Save] private int _width, _height;
    [Save] private bool _mipMaps;
    [Save] private Texture2D? _localMask;
    private Texture2D? _texture;
    private Material? _material;
    private Renderer? _renderer;
    private long _countR, _countA;

    /// <summary>
    /// The largest paint texture side: 4096, which phones' graphics take and whose RGBA copy (64 MB)
    /// they can hold. Larger sizes, asked for or taken from the material's texture, are scaled down
    /// to it, keeping the aspect.
    /// </summary>
    public const int MaxTextureSide = 4096;

    /// <summary>Material index on the renderer (and the sub-mesh that takes paint).</summary>
    public int Slot { get => _slot; set => _slot = Math.Max(0, value); }
    public string TextureName { get => _textureName; set => _textureName = string.IsNullOrEmpty(value) ? Material.MainTextureName : value; }
    /// <summary>Texel width of the paint; 0 takes the material texture's (512 without one); at most <see cref="MaxTextureSide"/>.</summary>
    public int Width { get => _width; set => _width = Math.Clamp(value, 0, MaxTextureSide); }
    public int Height { get => _height; set => _height = Math.Clamp(value, 0, MaxTextureSide); }
    public bool MipMaps { get => _mipMaps; set => _mipMaps = value; }
    public Texture2D? LocalMask { get => _localMask is { IsAlive: true } m ? m : null; set => _localMask = value; }

    /// <summary>The texture painters write into; null until activated.</summary>
    public Texture2D? Texture => _texture is { IsAlive: true } t ? t : null;
    /// <summary>The material whose property shows the paint.</summary>
    public Material? Material => _material;
    public bool IsActivated => Texture != null;

    /// <summary>Texels whose red is 128 or more.</summary>
    public int CountR => (int)_countR;
    /// <summary>Texels whose alpha is 128 or more.</summary>
    public int CountA => (int)_countA;
    public int Total => Texture is { } t ? t.Width * t.Height : 0;

    /// <summary>Activated paintable textures on active objects.</summary>
    public static IReadOnlyList<PaintableTexture> Active => s_active;

    public override void Start()
    {
        if (!IsActivated && GetComponent<PaintableObject>() is { IsActivated: true }) Activate();
    }

    public override void OnEnable() { if (IsActivated && !s_active.Contains(this)) s_active.Add(this); }
    public override void OnDisable()
    {
        s_active.Remove(this);
        HidePreview();
    }

    public override void OnDestroy()
    {
        s_active.Remove(this);
        HidePreview();
        DestroyDisplay();
    }

    internal override void OnDetached() => s_active.Remove(this);
    internal static void ResetAll() => s_active.Clear();

    /// <summary>Makes the paint texture from the material's current one; again on a second call (fresh copy).</summary>
    public void Activate()
    {
        if (DestroyPending || Destroyed) return;
        _renderer = GetComponent<Renderer>();
        if (_renderer == null) { EngineConsole.LogError($"PaintableTexture on '{Name}': no renderer to paint"); return; }
        var mats = _renderer.SharedMaterials;
        if (_slot >= mats.Length || mats[_slot] is not { IsAlive: true } mat)
        {
            EngineConsole.LogError($"PaintableTexture on '{Name}': no material in slot {_slot}");
            return;
        }
        HidePreview();
        DestroyDisplay();
        var source = mat.GetTexture(_textureName);
        int w = _width > 0 ? _width : source?.Width ?? 512;
        int h = _height > 0 ? _height : source?.Height ?? 512;
        if (w > MaxTextureSide || h > MaxTextureSide)
        {
            float scale = (float)MaxTextureSide / Math.Max(w, h);
            EngineConsole.LogWarning($"PaintableTexture on '{Name}': {w} x {h} is larger than {MaxTextureSide} a side; painting at {Math.Max(1, (int)(w * scale))} x {Math.Max(1, (int)(h * scale))}");
            w = Math.Clamp((int)(w * scale), 1, MaxTextureSide);
            h = Math.Clamp((int)(h * scale), 1, MaxTextureSide);
        }
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, _mipMaps)
        {
            Name = $"{Name} {_textureName} (Paint)",
            WrapMode = source?.WrapMode ?? TextureWrapMode.Clamp,
            FilterMode = source?.FilterMode ?? FilterMode.Bilinear,
        };
        CopyInto(source, tex);
        tex.Apply();
        _texture = tex;
        _material = mat;
        mat.SetTexture(_textureName, tex);
        Recount();
        if (IsActiveAndEnabled && !s_active.Contains(this)) s_active.Add(this);
    }

    private static void CopyInto(Texture? source, Texture2D dst)
    {
        var src = source switch
        {
            Texture2D t => t,
            RenderTexture rt => rt.ReadBack(),
            _ => null,
        };
        var d = dst.RawPixels;
        if (src == null) { d.Fill(new Color32(255, 255, 255, 255)); return; }
        if (src.Width == dst.Width && src.Height == dst.Height) { src.RawPixels.CopyTo(d); return; }
        for (int y = 0; y < dst.Height; y++)
            for (int x = 0; x < dst.Width; x++)
                d[y * dst.Width + x] = src.GetPixelBilinear((x + 0.5f) / dst.Width, (y + 0.5f) / dst.Height).ToColor32();
    }

    /// <summary>Counts red and alpha over the whole texture again (after writes that bypassed the painters).</summary>
    public void Recount()
    {
        if (Texture is not { } t) { _countR = _countA = 0; return; }
        (_countR, _countA) = TexelBlend.Count(t.RawPixels);
    }

    /// <summary>The mesh side of this texture as painters see it now; false when it cannot take paint.</summary>
    public bool TryGetSurface(out PaintSurface surface)
    {
        surface = default;
        if (Texture is not { } t || _renderer is not { IsAlive: true } r) return false;
        if (r.GetComponent<MeshFilter>()?.SharedMesh is not { VertexCount: > 0 } mesh) return false;
        int sub = Math.Min(_slot, mesh.SubMeshCount - 1);
        surface = new PaintSurface(mesh, Transform.LocalToWorldMatrix, sub, t.Width, t.Height, LocalMask);
        return true;
    }

    /// <summary>World box of what this texture covers.</summary>
    public Bounds WorldBounds => _renderer is { IsAlive: true } r ? r.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Paints one stamp; returns the changed texel rectangle (empty when nothing changed).</summary>
    public RectInt Paint(in Stamp stamp)
    {
        if (!TryGetSurface(out var surface)) return default;
        var t = Texture!;
        var delta = default(CountDelta);
        var rect = StampRasterizer.Paint(stamp, surface, t.RawPixels, ref delta);
        if (rect.IsEmpty) return rect;
        _countR += delta.R;
        _countA += delta.A;
        t.MarkChanged(rect);
        t.Apply(false);
        _displayStale = _displayStale.Union(rect);
        return rect;
    }
}
