using System.IO;
using Engine;

namespace Vesk;

/// <summary>
/// The text manifest "Manifest.txt": bundle lines ("name:") each followed by the asset paths of
/// that bundle, one per line, indented by tabs.
/// </summary>
public class Manifest
{
    public static Dictionary<string, int> amap = new();
    public static Dictionary<string, List<int>> bmap = new();

    public string[] allAssets = Array.Empty<string>();
    public string[] allBundles = Array.Empty<string>();

    public void Init()
    {
        amap.Clear();
        bmap.Clear();
        allAssets = Array.Empty<string>();
        allBundles = Array.Empty<string>();
    }

    /// <summary>Parses the whole text; an asset line before the first bundle line is a <see cref="FormatException"/>.</summary>
    public void Load(TextReader reader)
    {
        Init();
        var bundles = new List<string>();
        var assetList = new List<string>();
        string? current = null;
        string? line;
        int lineNo = 0;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            if (line.Length == 0) continue;
            var parts = line.Split(':');
            if (parts.Length >= 2)
            {
                current = parts[0];
                bundles.Add(current);
                if (bmap.ContainsKey(current)) EngineConsole.LogError("发现重复的包名字，需要检查：" + current);
                else bmap.Add(current, new List<int>());
                continue;
            }
            if (current == null)
            {
                Init();
                throw new FormatException(string.Format("Manifest.txt line {0}: asset '{1}' comes before any bundle line", lineNo, line.TrimStart('\t')));
            }
            var path = line.TrimStart('\t');
            assetList.Add(path);
            bmap[current].Add(assetList.Count - 1);
            amap[path] = bundles.Count - 1;
        }
        allBundles = bundles.ToArray();
        allAssets = assetList.ToArray();
    }

    public string GetBundleName(string? assetPath) =>
        assetPath != null && amap.TryGetValue(assetPath, out var i) ? allBundles[i] : "";

    /// <summary>The file name part of the path (after the last '/' or '\').</summary>
    public static string GetAssetName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return assetPath ?? "";
        var at = assetPath.LastIndexOfAny(new[] { '/', '\\' });
        return at < 0 ? assetPath : assetPath[(at + 1)..];
    }

    public bool ContainsBundle(string name) => name != null && bmap.ContainsKey(name);

    public bool ContainsAsset(string path) => path != null && amap.ContainsKey(path);

    /// <summary>The asset paths of a listed bundle in file order; an unlisted name throws (test <see cref="ContainsBundle"/> first).</summary>
    public string[] GetBundleAssets(string bundleName)
    {
        if (!bmap.TryGetValue(bundleName, out var list)) throw new KeyNotFoundException(string.Format("bundle '{0}' is not in the manifest", bundleName));
        return list.Select(i => allAssets[i]).ToArray();
    }
}
