/*
 * Tests the parser of the text manifest that maps bundles to their asset paths, and the lookups in
 * both directions. Parse feeds a string through Manifest.Load, so no file or bundle is needed.
 */
namespace Vesk.Tests.resources;

// The manifest's maps are shared statics, so these run in the world collection.
public class ManifestTests : ResourceTest
{
    private static Manifest Parse(string text)
    {
        var m = new Manifest();
        m.Load(new StringReader(text));
        return m;
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Bundle_and_asset_lines_parse_with_any_line_end(string eol)
    {
        // A line with a colon opens a bundle, and whatever follows the colon is dropped, so
        // "fx:extra" gives fx. Other lines are assets of the bundle opened last, with any number
        // of leading tabs or none, and empty lines are skipped.
        var m = Parse(string.Join(eol, "ui: ", "\tui/a.png", "\t\tui/b.png", "", "fx:extra", "fx/c.bin") + eol);
        Assert.Equal(new[] { "ui", "fx" }, m.allBundles);
        Assert.Equal(new[] { "ui/a.png", "ui/b.png", "fx/c.bin" }, m.allAssets);
        Assert.Equal("fx", m.GetBundleName("fx/c.bin"));
        Assert.Equal(new[] { "ui/a.png", "ui/b.png" }, m.GetBundleAssets("ui"));
        Assert.Equal("b.png", Manifest.GetAssetName("ui/b.png"));
        Assert.Equal("b.png", Manifest.GetAssetName(@"ui\b.png"));
        Assert.Equal("", m.GetBundleName("ui/zzz.png"));
        Assert.False(m.ContainsBundle("zzz"));
    }

    [Fact]
    public void A_repeated_bundle_name_is_logged_and_lookups_by_path_still_work()
    {
        var m = Parse("ui:\n\ta\nfx:\n\tb\nui:\n\tc\n\ta\n");
        Assert.Equal(new[] { "ui", "fx", "ui" }, m.allBundles);
        // Both ui blocks are joined in file order, and the path a is kept twice.
        Assert.Equal(new[] { "a", "c", "a" }, m.GetBundleAssets("ui"));
        Assert.Equal("ui", m.GetBundleName("c"));
        Assert.Contains(Errors(), e => e == "发现重复的包名字，需要检查：ui");
    }

    [Fact]
    public void An_asset_line_before_any_bundle_line_is_a_format_error()
    {
        var e = Assert.Throws<FormatException>(() => Parse("\torphan.png\nui:\n"));
        Assert.Contains("orphan.png", e.Message);
        // An unknown bundle throws here, unlike GetBundleName, which answers an unknown path with
        // an empty string.
        Assert.Throws<KeyNotFoundException>(() => new Manifest().GetBundleAssets("ui"));
    }
}
