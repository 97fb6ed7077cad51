using System.Text;

namespace Vesk;

public static partial class FileHelper
{
    /// <summary>The key text the hot-fix file is coded with unless a setting says otherwise.</summary>
    public const string DefaultHotfixKey = "5b1f06e3d9a47c2f18b60e5d3a9c71f4b2e08d6c";

    /// <summary>Environment variable that overrides the hot-fix key text.</summary>
    public const string HotfixKeyVariable = "VESK_HOTFIX_KEY";

    /// <summary>Packaged settings file (first line) that gives the hot-fix key text.</summary>
    public const string HotfixKeyFile = "Settings/hotfix_key.txt";

    private static string? s_hotfixKey;

    /// <summary>
    /// The hot-fix key text: a value set here, else the environment variable, else the first line
    /// of the packaged settings file, else <see cref="DefaultHotfixKey"/>. Setting null or empty
    /// returns to that order.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string HotfixKey
    {
        get
        {
            if (!string.IsNullOrEmpty(s_hotfixKey)) return s_hotfixKey;
            var env = Environment.GetEnvironmentVariable(HotfixKeyVariable);
            if (!string.IsNullOrEmpty(env)) return env;
            return PackagedHotfixKey() ?? DefaultHotfixKey;
        }
        set => s_hotfixKey = value;
    }

    // Only the installed package is consulted: a downloaded patch cannot change the key.
    private static string? PackagedHotfixKey()
    {
        var path = PathHelper.AppContentPath + HotfixKeyFile;
        if (!IsFileExist(path)) return null;
        var text = Encoding.UTF8.GetString(ReadFile(path));
        var line = text.Split('\n', 2)[0].Trim().TrimStart('\uFEFF');
        return line.Length > 0 ? line : null;
    }

    private static byte[] KeyBytes => Encoding.Default.GetBytes(HotfixKey);

    private static bool IsAssemblyImage(byte[] data) => data != null && data.Length >= 2 && data[0] == (byte)'M' && data[1] == (byte)'Z';

    /// <summary>A plain assembly image ("MZ") passes unchanged; anything else is deciphered.</summary>
    public static byte[] FileDecode(byte[] source)
    {
        if (IsAssemblyImage(source)) return source;
        Log.QD("===>>>解密dll");
        return Crypt.desdecode(KeyBytes, source);
    }

    /// <summary>Only a plain assembly image ("MZ") is enciphered; other data are taken as coded already.</summary>
    public static byte[] FileEncode(byte[] source)
    {
        if (!IsAssemblyImage(source)) return source;
        Log.QD("===>>>加密dll方式1");
        return Crypt.desencode(KeyBytes, source);
    }

    /// <summary>Codes the file in place when it holds a plain assembly image.</summary>
    public static void FileEncode(string path)
    {
        var content = ReadFile(path);
        if (!IsAssemblyImage(content)) return;
        Log.QD("===>>>加密dll方式2");
        WriteFile(Crypt.desencode(KeyBytes, content), path);
    }
}
