/*
 * Builds I18n tables with the builder, loads them through DataReader.TryLoad and checks lookup by
 * ID, choice of language and the handling of bad bytes. Failures are partly seen through the
 * console: the inherited Lines helper picks out logged messages, so the tests check both the
 * result and how often it was reported. The base class undoes the shared state afterwards.
 */
using Builder.Data;

namespace Vesk.Tests.data;

public class I18nConfigTests : DataTest
{
    /// <summary>
    /// Gives each column its own name plus the suffix as text, so a column read into the wrong
    /// field shows up: Row("B", "_b") has "en_b" under en.
    /// </summary>
    private static Dictionary<string, string> Row(string key, string suffix = "") =>
        DataContent.I18nColumns.ToDictionary(c => c, c => c == "key" ? key : c + suffix);

    private static I18nConfig Load(byte[] bytes)
    {
        Assert.True(DataReader.TryLoad("I18nConfig", bytes, I18nConfig.Deserialize, out var table));
        return table;
    }

    [Fact]
    public void Rows_hold_all_17_texts_and_misses_fall_back_to_the_default_or_null()
    {
        var t = Load(DataContent.BuildI18nTable(new[] { Row("A", "_a"), Row("B", "_b") }));
        var b = t.GetI18nByID("B", null);
        Assert.Equal("B", b!.key);
        Assert.Equal(new[] { "ara_b", "cht_b", "de_b", "en_b", "en2_b", "fra_b", "hu_b", "ina_b", "it_b", "jp_b", "kor_b", "pt_b", "ru_b", "spa_b", "th_b", "vn_b", "zh_ch_b" },
            new[] { b.ara, b.cht, b.de, b.en, b.en2, b.fra, b.hu, b.ina, b.it, b.jp, b.kor, b.pt, b.ru, b.spa, b.th, b.vn, b.zh_ch });
        var a = t.GetI18nByID("A", null);
        // With a default at hand a miss is silent; only a miss that ends in null is logged.
        Assert.Same(a, t.GetI18nByID("C", a));
        Assert.Empty(Lines("GetI18nByID failed"));
        Assert.Null(t.GetI18nByID("C", null));
        Assert.Single(Lines("GetI18nByID failed, ID: C"));
    }

    [Fact]
    public void A_repeated_id_keeps_the_first_row_and_is_logged()
    {
        var t = Load(DataContent.BuildI18nTable(new[] { Row("A", "1"), Row("A", "2"), Row("B") }));
        // The repeated row stays in the list and is only left out of the lookup by ID.
        Assert.Equal(3, t.datas.Count);
        Assert.Equal("en1", t.GetI18nByID("A")!.en);
        Assert.Single(Lines("duplicate ID, first kept: A"));
    }

    [Fact]
    public void An_empty_table_and_empty_texts_read_as_empty()
    {
        Assert.Empty(Load(DataContent.BuildI18nTable(Array.Empty<Dictionary<string, string>>())).datas);
        // Columns missing from the row are written as empty texts, so they come back as "" and not
        // null.
        var row = new Dictionary<string, string> { ["key"] = "K", ["en"] = "hello" };
        var k = Load(DataContent.BuildI18nTable(new[] { row })).GetI18nByID("K");
        Assert.Equal("", k!.zh_ch);
        Assert.Equal("", k.ara);
    }

    [Theory]
    [InlineData(EnumI18nType.kEn_us, "Start")]
    [InlineData(EnumI18nType.kZh_cn, "开始")]
    [InlineData(EnumI18nType.kZh_tw, "開始")]
    [InlineData(EnumI18nType.kBr, "Começar")]
    [InlineData(EnumI18nType.kDefault, "Start")]
    [InlineData(EnumI18nType.kAr, "Start")]
    public void The_game_table_gives_the_chosen_language_with_english_fallback(EnumI18nType lang, string expected)
    {
        var dir = Path.Combine(TempDir, "pack");
        DataContent.WriteAll(dir);
        var t = Load(File.ReadAllBytes(Path.Combine(dir, DataContent.I18nTablePath)));
        Assert.Equal(expected, t.GetText("btn_start", lang));
    }

    [Fact]
    public void The_current_language_decides_when_none_is_given()
    {
        var t = Load(DataContent.BuildI18nTable(new[] { new Dictionary<string, string> { ["key"] = "K", ["en"] = "Hi", ["zh_ch"] = "你好" } }));
        I18nHelper.s_curLang = EnumI18nType.kZh_cn;
        // The language is static and would leak into later tests, so it is reset even when the
        // assertion fails.
        try { Assert.Equal("你好", t.GetText("K")); }
        finally { I18nHelper.s_curLang = EnumI18nType.kDefault; }
        Assert.Null(t.GetText("missing"));
        Assert.Single(Lines("GetI18nByID failed, ID: missing"));
    }

    [Theory]
    [InlineData("wrong magic")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_bad_table_gives_no_table_and_one_error_naming_it(string fault)
    {
        var good = DataContent.BuildI18nTable(new[] { Row("A"), Row("B") });
        // Index 4 is the first byte after the int32 length prefix, so the magic changes while its
        // length stays right. The truncated table still has a good header and fails only later,
        // while its rows are read.
        var bytes = fault switch
        {
            "wrong magic" => good.Select((b, i) => i == 4 ? (byte)'z' : b).ToArray(),
            "truncated" => good[..(good.Length - 3)],
            _ => Array.Empty<byte>(),
        };
        // The fault must come back as false plus one log line; an exception escaping from TryLoad
        // would fail the test.
        Assert.False(DataReader.TryLoad("I18nConfig", bytes, I18nConfig.Deserialize, out var table));
        Assert.Null(table);
        Assert.Single(Lines("Data table I18nConfig"));
    }
}
