namespace Vesk;

/// <summary>Generated table classes; the operation does nothing.</summary>
public interface IConfig
{
    void JustForCahche();
}

/// <summary>One row of the localisation table: the text id and its 17 language columns.</summary>
public class I18nDefine : IConfig
{
    public string? key;
    public string ara = "";
    public string cht = "";
    public string de = "";
    public string en = "";
    public string en2 = "";
    public string fra = "";
    public string hu = "";
    public string ina = "";
    public string it = "";
    public string jp = "";
    public string kor = "";
    public string pt = "";
    public string ru = "";
    public string spa = "";
    public string th = "";
    public string vn = "";
    public string zh_ch = "";

    public void JustForCahche() { }

    /// <summary>The column a language reads; the default language reads English.</summary>
    public string GetText(EnumI18nType lang) => lang switch
    {
        EnumI18nType.kZh_cn => zh_ch,
        EnumI18nType.kEn_us => en,
        EnumI18nType.kAr => ara,
        EnumI18nType.kJp => jp,
        EnumI18nType.kZh_tw => cht,
        EnumI18nType.kBr => pt,
        _ => en,
    };
}

/// <summary>The localisation table: rows in file order and by id.</summary>
public class I18nConfig : IConfig
{
    public const int ColumnCount = 18;

    public global::Logger TableLogger = new();
    public List<I18nDefine> datas = new();
    public Dictionary<string, I18nDefine> m_i18nById = new();

    public void JustForCahche() { }

    /// <summary>
    /// Reads the body after the header: the row count, then the 18 columns one after another. A
    /// repeated id keeps its first row and is logged.
    /// </summary>
    public static I18nConfig Deserialize(DataReader reader)
    {
        var table = new I18nConfig();
        int n = reader.ReadInt32();
        var cols = new string[ColumnCount][];
        for (int c = 0; c < ColumnCount; c++) cols[c] = reader.ReadStringArray(n);
        table.datas.Capacity = n;
        for (int i = 0; i < n; i++)
        {
            var row = new I18nDefine
            {
                key = cols[0][i], ara = cols[1][i], cht = cols[2][i], de = cols[3][i], en = cols[4][i],
                en2 = cols[5][i], fra = cols[6][i], hu = cols[7][i], ina = cols[8][i], it = cols[9][i],
                jp = cols[10][i], kor = cols[11][i], pt = cols[12][i], ru = cols[13][i], spa = cols[14][i],
                th = cols[15][i], vn = cols[16][i], zh_ch = cols[17][i],
            };
            table.datas.Add(row);
            if (!table.m_i18nById.TryAdd(row.key, row))
                global::Log.Warn("I18nConfig duplicate ID, first kept: " + row.key);
        }
        return table;
    }

    public I18nDefine? GetI18nByID(string id, I18nDefine? def = null)
    {
        if (id != null && m_i18nById.TryGetValue(id, out var row)) return row;
        if (def != null) return def;
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, "GetI18nByID failed, ID: {0}", id);
        TableLogger.ErrorLine(line);
        global::Log.Error(line);
        return null;
    }

    /// <summary>
    /// The text of <paramref name="id"/> in <paramref name="lang"/> (the current language when
    /// omitted); an empty text falls back to English. A missing id is logged and gives null.
    /// </summary>
    public string? GetText(string id, EnumI18nType? lang = null)
    {
        var row = GetI18nByID(id);
        if (row == null) return null;
        var text = row.GetText(lang ?? I18nHelper.s_curLang);
        return string.IsNullOrEmpty(text) ? row.en : text;
    }
}
