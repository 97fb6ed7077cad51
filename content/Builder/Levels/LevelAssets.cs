using Engine;

namespace Builder.Levels;

/// <summary>
/// Writes the assets a level scene refers to as loose resources under "Resources/Levels/NAME/",
/// and keys them so that the captured scene names them ("res:Levels/NAME/file").
/// </summary>
public sealed class LevelAssets
{
    private readonly string _folder;
    private readonly string _prefix;

    public LevelAssets(string outputDir, string level)
    {
        _prefix = "Levels/" + level + "/";
        _folder = Path.Combine(outputDir, Resources.FolderName, "Levels", level);
        Directory.CreateDirectory(_folder);
    }

    /// <summary>Saves <paramref name="asset"/> (its textures saved first) under its name and returns it keyed.</summary>
    public T Save<T>(T asset) where T : AssetObject
    {
        if (asset.AssetKey.Length > 0) return asset;
        var kind = AssetCodec.KindOf(asset);
        var bytes = AssetCodec.Encode(asset, dep => Save(dep).AssetKey);
        var file = Path.Combine(_folder, asset.Name + Resources.ExtensionOf(kind));
        File.WriteAllBytes(file, bytes);
        asset.AssetKey = "res:" + _prefix + asset.Name;
        return asset;
    }

    public Material Material(string name, string shader, Color color, Texture2D? texture = null)
    {
        var m = new Material(shader) { Name = name, Color = color };
        if (texture != null) m.MainTexture = Save(texture);
        return Save(m);
    }
}
