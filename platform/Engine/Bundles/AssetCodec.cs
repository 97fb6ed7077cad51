/*
 * Converts engine assets to the bytes of a bundle entry and back, keeping no state of its own.
 * Encode chooses a format from the object's runtime type, and Decode chooses the reader from the
 * kind recorded for the entry, so the two branches of a kind must agree on its layout. AssetBundle
 * uses TypeOf to match an entry against the requested type before it has the entry decoded.
 * Sprites and materials hold only references to textures: one callback turns a texture into a name
 * on encoding, another turns the name back on decoding and may load a further asset meanwhile.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// How each kind of asset is stored in a bundle entry: textures as PNG, clips as WAV, text assets
/// as their bytes, templates and scenes as scene documents, meshes in a small binary layout,
/// sprites and materials as JSON that names the textures they use.
/// </summary>
public static class AssetCodec
{
    /// <summary>
    /// BinaryWriter stores the low byte first, so 0x48534D56 lands in the data as 56 4D 53 48,
    /// which reads "VMSH" from the start.
    /// </summary>
    private const uint MeshMagic = 0x48534D56; // "VMSH"
    /// <summary>
    /// DecodeMesh accepts this exact number only, so a change of layout needs a new value here, and
    /// meshes stored earlier are then refused unless the reader learns both.
    /// </summary>
    private const int MeshVersion = 1;

    /// <summary>
    /// Throws for a type without a kind. A kind added here also needs its branch in TypeOf, Encode
    /// and Decode: without the one in TypeOf, AssetBundle finds no type for the entry and never
    /// matches it to a request.
    /// </summary>
    public static AssetKind KindOf(AssetObject asset) => asset switch
    {
        TextAsset => AssetKind.TextAsset,
        Texture2D => AssetKind.Texture2D,
        Sprite => AssetKind.Sprite,
        Mesh => AssetKind.Mesh,
        Material => AssetKind.Material,
        AudioClip => AssetKind.AudioClip,
        Template => AssetKind.Template,
        AssetBundleManifest => AssetKind.Manifest,
        SkeletonData => AssetKind.SkeletonData,
        _ => throw new ArgumentException($"a {asset.GetType().Name} cannot be stored in a bundle"),
    };

    /// <summary>The engine type that loads of a kind give (null for scenes, which are not objects).</summary>
    public static Type? TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.TextAsset => typeof(TextAsset),
        AssetKind.Texture2D => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Material => typeof(Material),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Template => typeof(Template),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.SkeletonData => typeof(SkeletonData),
        _ => null,
    };

    // ---- encoding ----

    /// <summary>
    /// Encodes an asset. <paramref name="referenceOf"/> names the textures that sprites and
    /// materials use: a plain name for an asset of the same bundle, otherwise an asset key.
    /// </summary>
    public static byte[] Encode(AssetObject asset, Func<AssetObject, string> referenceOf)
    {
        switch (asset)
        {
            case TextAsset t: return t.Bytes.ToArray();
            // Wrap and filter modes are put into the PNG data itself, where DecodeTexture looks
            // for them again, so a texture needs no second entry for its settings.
            case Texture2D tex: return PngSampling.With(tex.EncodeToPNG(), tex.WrapMode, tex.FilterMode);
            case AudioClip clip: return clip.ToWav();
            case Template tpl: return Encoding.UTF8.GetBytes(tpl.Data.ToJson());
            case Mesh mesh: return EncodeMesh(mesh);
            case AssetBundleManifest m: return m.ToJson();
            // Arrays are positional: rect is x, y, width, height and border is X, Y, Z, W.
            // DecodeSprite reads them by index, so the order is part of the format.
            case Sprite s:
                return JsonSerializer.SerializeToUtf8Bytes(new JsonObject
                {
                    ["texture"] = referenceOf(s.Texture),
                    ["rect"] = new JsonArray(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height),
                    ["pivot"] = new JsonArray(s.NormalizedPivot.X, s.NormalizedPivot.Y),
                    ["pixelsPerUnit"] = s.PixelsPerUnit,
                    ["border"] = new JsonArray(s.Border.X, s.Border.Y, s.Border.Z, s.Border.W),
                });
            case Material mat: return EncodeMaterial(mat, referenceOf);
            case SkeletonData sd: return SkeletonCodec.Encode(sd);
            default: throw new ArgumentException($"a {asset.GetType().Name} cannot be stored in a bundle");
        }
    }

    /// <summary>
    /// Scenes have a method of their own because Encode has no case for them.
    /// AssetBundle.FindSceneText reads the entry back as UTF-8 text, without going through Decode.
    /// </summary>
    public static byte[] EncodeScene(SceneData scene) => Encoding.UTF8.GetBytes(scene.ToJson());

    private static byte[] EncodeMaterial(Material mat, Func<AssetObject, string> referenceOf)
    {
        var colors = new JsonObject();
        foreach (var kv in mat.ColorProperties) colors[kv.Key] = new JsonArray(kv.Value.R, kv.Value.G, kv.Value.B, kv.Value.A);
        var floats = new JsonObject();
        foreach (var kv in mat.FloatProperties) floats[kv.Key] = kv.Value;
        var vectors = new JsonObject();
        foreach (var kv in mat.VectorProperties) vectors[kv.Key] = new JsonArray(kv.Value.X, kv.Value.Y, kv.Value.Z, kv.Value.W);
        var textures = new JsonObject();
        // A texture that is unset or already destroyed is written as null under its property name.
        // DecodeMaterial then sets that property to null without a warning, since no name was
        // lost.
        foreach (var kv in mat.TextureProperties)
            textures[kv.Key] = kv.Value is { IsAlive: true } t ? referenceOf(t) : null;
        var st = new JsonObject();
        // Four numbers per property, offset first: an offset of (0.5, 0) with a scale of (2, 1) is
        // stored as [0.5, 0, 2, 1].
        foreach (var kv in mat.TextureTransforms)
            st[kv.Key] = new JsonArray(kv.Value.offset.X, kv.Value.offset.Y, kv.Value.scale.X, kv.Value.scale.Y);
        var keywords = new JsonArray();
        foreach (var k in mat.ShaderKeywords) keywords.Add(k);
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject
        {
            ["shader"] = mat.ShaderName,
            ["renderQueue"] = mat.OwnRenderQueue,
            ["colors"] = colors, ["floats"] = floats, ["vectors"] = vectors,
            ["textures"] = textures, ["textureTransforms"] = st, ["keywords"] = keywords,
        });
    }

    /// <summary>
    /// Writes magic, version, then each array as a count followed by its items, with no tags
    /// between them, so DecodeMesh must read in this same order. An empty array costs only its
    /// count. A mesh of 3 vertices and one sub-mesh of 3 indices, with nothing else, takes 8 bytes
    /// of header, 4 + 36 for vertices, 16 for four empty arrays, 4 for the sub-mesh count and 4 +
    /// 12 for indices: 84 bytes.
    /// </summary>
    private static byte[] EncodeMesh(Mesh mesh)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(MeshMagic);
            w.Write(MeshVersion);
            var v = mesh.VertexSpan; var n = mesh.NormalSpan; var uv = mesh.UvSpan; var c = mesh.ColorSpan;
            var uv2 = mesh.Uv2;
            w.Write(v.Length); foreach (var p in v) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
            w.Write(n.Length); foreach (var p in n) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
            w.Write(uv.Length); foreach (var p in uv) { w.Write(p.X); w.Write(p.Y); }
            w.Write(uv2.Length); foreach (var p in uv2) { w.Write(p.X); w.Write(p.Y); }
            w.Write(c.Length); foreach (var p in c) { w.Write(p.R); w.Write(p.G); w.Write(p.B); w.Write(p.A); }
            w.Write(mesh.SubMeshCount);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var t = mesh.TriangleSpan(s);
                w.Write(t.Length);
                foreach (var i in t) w.Write(i);
            }
        }
        return ms.ToArray();
    }

    // ---- decoding ----

    /// <summary>
    /// Builds the object of an entry. <paramref name="resolveTexture"/> finds the textures named by
    /// sprites and materials. Malformed data throws <see cref="BundleFormatException"/>.
    /// </summary>
    public static AssetObject Decode(AssetKind kind, byte[] data, string objectName, Func<string, Type, AssetObject?> resolveTexture)
    {
        try
        {
            // A scene reaches the last branch and throws, matching the null that TypeOf gives for
            // it.
            AssetObject a = kind switch
            {
                AssetKind.TextAsset => new TextAsset(data),
                AssetKind.Texture2D => DecodeTexture(data),
                AssetKind.AudioClip => AudioClip.FromWav(data, objectName),
                AssetKind.Template => new Template(SceneData.Parse(Encoding.UTF8.GetString(data), objectName)),
                AssetKind.Mesh => DecodeMesh(data),
                AssetKind.Manifest => AssetBundleManifest.Parse(data),
                AssetKind.Sprite => DecodeSprite(data, resolveTexture),
                AssetKind.Material => DecodeMaterial(data, resolveTexture),
                AssetKind.SkeletonData => SkeletonCodec.Decode(data),
                _ => throw new BundleFormatException($"a {kind} is not an object"),
            };
            // Set after construction so that the entry's name wins over one the object gave
            // itself, as the manifest's constructor does.
            a.Name = objectName;
            return a;
        }
        catch (Exception e) when (e is not BundleFormatException && e is JsonException or FormatException or InvalidDataException
                                      or EndOfStreamException or IOException or ArgumentException or InvalidOperationException
                                      or SceneLoadException or IndexOutOfRangeException or KeyNotFoundException or NullReferenceException
                                      or OverflowException)
        {
            // AssetBundle.Materialize catches BundleFormatException and the I/O kinds, logs them
            // and gives null. Parser failures such as a missing JSON field (a null reference) or a
            // short array (an argument error) must therefore be wrapped here, or they would escape
            // to whoever asked for the asset. A BundleFormatException raised inside passes through
            // unwrapped and keeps its precise message.
            throw new BundleFormatException($"malformed {kind} data: {e.Message}", e);
        }
    }

    private static Mesh DecodeMesh(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data));
        if (r.ReadUInt32() != MeshMagic) throw new BundleFormatException("not a mesh");
        if (r.ReadInt32() != MeshVersion) throw new BundleFormatException("unknown mesh version");
        var mesh = new Mesh();
        // The second argument of Count is the stored size of one item: three 4-byte floats make 12
        // here, two make 8 for a UV and four make 16 for a color.
        var v = new Vector3[Count(r, 12)]; for (int i = 0; i < v.Length; i++) v[i] = new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var n = new Vector3[Count(r, 12)]; for (int i = 0; i < n.Length; i++) n[i] = new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var uv = new Vector2[Count(r, 8)]; for (int i = 0; i < uv.Length; i++) uv[i] = new(r.ReadSingle(), r.ReadSingle());
        var uv2 = new Vector2[Count(r, 8)]; for (int i = 0; i < uv2.Length; i++) uv2[i] = new(r.ReadSingle(), r.ReadSingle());
        var c = new Color[Count(r, 16)]; for (int i = 0; i < c.Length; i++) c[i] = new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        mesh.Vertices = v; mesh.Normals = n; mesh.Uv = uv; mesh.Uv2 = uv2; mesh.Colors = c;
        int subs = r.ReadInt32();
        // Bounded before use because the count sizes the mesh's sub-mesh list; zero is refused as
        // well, so a stored mesh has at least one sub-mesh, even if it is empty.
        if (subs < 1 || subs > 4096) throw new BundleFormatException($"bad sub-mesh count {subs}");
        mesh.SubMeshCount = subs;
        for (int s = 0; s < subs; s++)
        {
            var t = new int[Count(r, 4)];
            for (int i = 0; i < t.Length; i++) t[i] = r.ReadInt32();
            mesh.SetTriangles(t, s);
        }
        // Bounds are not part of the stored layout, so they are computed once all geometry is in
        // place.
        mesh.RecalculateBounds();
        return mesh;
    }

    // A count larger than what is left of the data is a truncated or corrupt entry.
    private static int Count(BinaryReader r, int itemSize)
    {
        int n = r.ReadInt32();
        // Checked before the caller allocates its array. With 100 bytes left and 12-byte items, 8
        // passes (96 bytes) and 9 throws (108). The product is taken as long because a large count
        // times the item size would overflow an int and could slip under the limit.
        if (n < 0 || (long)n * itemSize > r.BaseStream.Length - r.BaseStream.Position) throw new BundleFormatException($"bad element count {n}");
        return n;
    }

    private static Texture2D DecodeTexture(byte[] data)
    {
        var tex = Texture2D.FromImage(data) ?? throw new BundleFormatException("the texture data is not an image");
        // Without stored sampling settings the texture keeps the modes it got from FromImage.
        if (PngSampling.TryRead(data, out var wrap, out var filter)) (tex.WrapMode, tex.FilterMode) = (wrap, filter);
        return tex;
    }

    private static Sprite DecodeSprite(byte[] data, Func<string, Type, AssetObject?> resolveTexture)
    {
        var o = JsonNode.Parse(data)!.AsObject();
        var texName = (string?)o["texture"] ?? throw new BundleFormatException("the sprite names no texture");
        // For a bundle this callback is AssetBundle.ResolveReference, which can decode the
        // texture's own entry right here. A sprite cannot exist without its texture, so a null
        // result fails the whole sprite, whereas a material only warns.
        var tex = resolveTexture(texName, typeof(Texture2D)) as Texture2D
                  ?? throw new BundleFormatException($"the sprite's texture '{texName}' is missing");
        var rect = o["rect"]!.AsArray();
        var pivot = o["pivot"]!.AsArray();
        var border = o["border"]?.AsArray();
        // A missing rect or pivot makes the sprite malformed, but pixelsPerUnit falls back to 100
        // and border to zero.
        return Sprite.Create(tex, new Rect((float)rect[0]!, (float)rect[1]!, (float)rect[2]!, (float)rect[3]!),
            new Vector2((float)pivot[0]!, (float)pivot[1]!), (float?)o["pixelsPerUnit"] ?? 100f,
            border == null ? default : new Vector4((float)border[0]!, (float)border[1]!, (float)border[2]!, (float)border[3]!));
    }

    private static Material DecodeMaterial(byte[] data, Func<string, Type, AssetObject?> resolveTexture)
    {
        var o = JsonNode.Parse(data)!.AsObject();
        // A missing or empty shader name gives "Standard". The sections below are optional too:
        // one that is absent or of another JSON type is skipped and leaves the new material's
        // values alone.
        var mat = new Material((string?)o["shader"] is { Length: > 0 } sh ? sh : "Standard");
        if (o["colors"] is JsonObject colors)
            foreach (var kv in colors) { var a = kv.Value!.AsArray(); mat.SetColor(kv.Key, new Color((float)a[0]!, (float)a[1]!, (float)a[2]!, (float)a[3]!)); }
        if (o["floats"] is JsonObject floats)
            foreach (var kv in floats) mat.SetFloat(kv.Key, (float)kv.Value!);
        if (o["vectors"] is JsonObject vectors)
            foreach (var kv in vectors) { var a = kv.Value!.AsArray(); mat.SetVector(kv.Key, new Vector4((float)a[0]!, (float)a[1]!, (float)a[2]!, (float)a[3]!)); }
        if (o["textures"] is JsonObject textures)
            foreach (var kv in textures)
            {
                var key = (string?)kv.Value;
                Texture? tex = null;
                if (!string.IsNullOrEmpty(key))
                {
                    tex = resolveTexture(key, typeof(Texture)) as Texture;
                    // The property is still set, to null, so the material loads without that one
                    // texture.
                    if (tex == null) EngineConsole.LogWarning($"material texture '{key}' ({kv.Key}) not found");
                }
                mat.SetTexture(kv.Key, tex);
            }
        if (o["textureTransforms"] is JsonObject st)
            foreach (var kv in st)
            {
                var a = kv.Value!.AsArray();
                mat.SetTextureOffset(kv.Key, new Vector2((float)a[0]!, (float)a[1]!));
                mat.SetTextureScale(kv.Key, new Vector2((float)a[2]!, (float)a[3]!));
            }
        if (o["keywords"] is JsonArray kws)
            foreach (var k in kws) if ((string?)k is { } s) mat.EnableKeyword(s);
        // A negative or absent value means the material has no queue of its own to restore, so
        // RenderQueue is left untouched; 0 counts as a real value.
        if ((int?)o["renderQueue"] is int rq && rq >= 0) mat.RenderQueue = rq;
        return mat;
    }
}
