/*
 * Checks how stored preferences survive damaged files and numbers that do not fit. The main test
 * writes raw bytes to the preferences file, reads through PlayerPrefs, then changes a value, saves
 * and reads the new file back. A damaged file must give up the values that can be read, be kept
 * byte for byte under the bad suffix, and be replaced by a sound one. The file has to be in place
 * before the first read of a preference.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Tests.Platform;

public sealed class PlayerPrefsTests : WorldTest
{
    private const string Language = "CUR_LANGUAGE_TYPE", Mission = "tla_mission_id";

    /// <summary>
    /// A hundred nested arrays, which is more than the 64 levels System.Text.Json accepts by
    /// default.
    /// </summary>
    private static readonly string Deep = new string('[', 100) + new string(']', 100);

    /// <summary>
    /// A repeated key gives its last value, 8. A number cut off by the end of the file is dropped,
    /// since 12 could be the start of 123, while complete entries before it are kept.
    /// </summary>
    public static TheoryData<string, byte[], int, int, bool> Files => new()
    {
        // what, the file, language and mission read (-2: none), kept as ".bad"
        { "a sound file", Utf8($"{{\"{Language}\": 5, \"{Mission}\": 7}}"), 5, 7, false },
        { "a repeated key", Utf8($"{{\"{Mission}\": 7, \"{Mission}\": 8, \"{Language}\": 5}}"), 5, 8, true },
        { "cut in a later text", Utf8($"{{\"{Language}\": 5, \"{Mission}\": 7, \"name\": \"ab"), 5, 7, true },
        { "cut in a number", Utf8($"{{\"{Language}\": 5, \"{Mission}\": 12"), 5, -2, true },
        { "nesting deeper than 64", Utf8($"{{\"{Language}\": 5, \"deep\": {Deep}, \"{Mission}\": 7}}"), 5, 7, true },
        { "a repeated key inside a value", Utf8($"{{\"{Language}\": 5, \"o\": {{\"a\": 1, \"a\": 2}}, \"{Mission}\": 7}}"), 5, 7, true },
        { "random bytes", RandomBytes(300), -2, -2, true },
        { "NUL bytes", new byte[64], -2, -2, true },
        { "an empty file", Array.Empty<byte>(), -2, -2, true },
        { "a bare value", Utf8("[1, 2]"), -2, -2, true },
    };

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on every run of one runtime.
        new Random(3).NextBytes(b);
        return b;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_gives_what_it_holds_is_kept_as_bad_and_is_rewritten_whole(string what, byte[] file, int language, int mission, bool damaged)
    {
        var path = Path.Combine(EnginePaths.DataDir, PlayerPrefs.FileName);
        Directory.CreateDirectory(EnginePaths.DataDir);
        File.WriteAllBytes(path, file);

        // The default of -2 is stored in none of the files, so reading it means the key was not
        // recovered.
        Assert.Equal((language, mission), (PlayerPrefs.GetInt(Language, -2), PlayerPrefs.GetInt(Mission, -2)));
        Assert.True(damaged == File.Exists(path + PlayerPrefs.BadSuffix), what);
        if (damaged) Assert.Equal(file, File.ReadAllBytes(path + PlayerPrefs.BadSuffix));

        PlayerPrefs.SetString("name", "x");
        PlayerPrefs.Save();
        var written = new Dictionary<string, JsonNode?>();
        // A null result means the file was read without damage, and the entries land in the
        // dictionary.
        Assert.Null(PlayerPrefs.Read(File.ReadAllBytes(path), written));
        Assert.Equal("x", written["name"]!.GetValue<string>());
        // A key that was not recovered must be absent from the new file, not written with a
        // default.
        Assert.Equal(language, written.TryGetValue(Language, out var l) ? l!.GetValue<int>() : -2);
        Assert.Equal(mission, written.TryGetValue(Mission, out var m) ? m!.GetValue<int>() : -2);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_number_JSON_cannot_hold_is_refused_and_the_preferences_still_save(float value)
    {
        PlayerPrefs.SetFloat("f", 1.5f);
        // The refused value throws nothing and leaves the earlier 1.5 in place.
        PlayerPrefs.SetFloat("f", value);
        PlayerPrefs.SetInt("n", 3);
        PlayerPrefs.Save();
        // Drops the values held in memory, so the check below reads what Save wrote.
        PlayerPrefs.ResetForTests();
        Assert.Equal((1.5f, 3), (PlayerPrefs.GetFloat("f"), PlayerPrefs.GetInt("n")));
    }

    [Fact]
    public void A_stored_number_beyond_a_float_reads_as_the_default()
    {
        Directory.CreateDirectory(EnginePaths.DataDir);
        File.WriteAllText(Path.Combine(EnginePaths.DataDir, PlayerPrefs.FileName), "{\"f\": 1e39, \"g\": -1e39}");
        // Both numbers are outside the float range, and the default comes back instead of an
        // infinity.
        Assert.Equal((-1f, -1f), (PlayerPrefs.GetFloat("f", -1), PlayerPrefs.GetFloat("g", -1)));
    }
}
