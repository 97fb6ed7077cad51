using System.Globalization;
using System.IO;
using Engine;
using Vesk;

namespace Game;

/// <summary>
/// The screens' texts from the localisation table ("Config/I18nConfig"), in the language start-up
/// chose. Without a table (or with a broken one) every text is the English one the caller gives.
/// </summary>
public static class DemoTexts
{
    public const string TablePath = "Config/I18nConfig";

    private static I18nConfig? s_table;
    private static bool s_tried;

    public static I18nConfig? Table
    {
        get
        {
            if (!s_tried)
            {
                s_tried = true;
                s_table = Load();
            }
            return s_table;
        }
    }

    private static I18nConfig? Load()
    {
        var asset = Resources.Load<TextAsset>(TablePath);
        if (asset == null)
        {
            Log.Warn("no localisation table ", TablePath, ": built-in English texts");
            return null;
        }
        try
        {
            using var stream = new MemoryStream(asset.Bytes, writable: false);
            var reader = new DataReader(stream);
            if (!reader.ReadHeader())
            {
                Log.Warn("localisation table ", TablePath, ": not a table of this version");
                return null;
            }
            return I18nConfig.Deserialize(reader);
        }
        catch (System.Exception e) when (e is IOException or System.ArgumentException or System.OverflowException or System.Text.DecoderFallbackException)
        {
            Log.Warn("localisation table ", TablePath, " is corrupt: ", e.Message);
            return null;
        }
    }

    /// <summary>The text of <paramref name="id"/>; <paramref name="english"/> when the table or the row is missing.</summary>
    public static string Get(string id, string english)
    {
        var table = Table;
        if (table == null) return english;
        var row = table.GetI18nByID(id, null);
        if (row == null) return english;
        var text = I18nHelper.s_curLang switch
        {
            EnumI18nType.kZh_cn => row.zh_ch,
            EnumI18nType.kZh_tw => row.cht,
            EnumI18nType.kJp => row.jp,
            EnumI18nType.kBr => row.pt,
            EnumI18nType.kAr => row.ara,
            _ => row.en,
        };
        if (string.IsNullOrEmpty(text)) text = row.en;
        return string.IsNullOrEmpty(text) ? english : text;
    }

    /// <summary>A text with "{0}"-style holes filled; a text whose holes do not fit is shown as it is.</summary>
    public static string Format(string id, string english, params object?[] args)
    {
        var text = Get(id, english);
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (System.FormatException)
        {
            Log.Warn("text ", id, " does not fit its arguments: ", text);
            return text;
        }
    }
}
