using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Finds the TrueType face that covers Latin and Chinese (WenQuanYi Micro Hei) on this system.</summary>
public static class FontFinder
{
    public const string Family = "WenQuanYi Micro Hei";

    private static readonly string[] s_knownPaths =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/local/share/fonts/wqy-microhei.ttc",
    };

    /// <summary>The font file, or null when the face is not installed.</summary>
    public static string? Find()
    {
        var viaFc = AskFontConfig();
        if (viaFc != null) return viaFc;
        return s_knownPaths.FirstOrDefault(File.Exists);
    }

    private static string? AskFontConfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", Family })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var path = output.Trim();
            // fc-match always answers with something; only take the face asked for.
            var file = Path.GetFileName(path).ToLowerInvariant();
            return path.Length > 0 && File.Exists(path) && (file.Contains("wqy") || file.Contains("microhei")) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The bytes of a single TrueType face. A collection (.ttc) is turned into a plain font by
    /// putting its first face's table directory at the start; table offsets are absolute, so
    /// they stay valid. Null when the file is neither.
    /// </summary>
    public static byte[]? LoadFace(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (data.Length < 12) return null;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is 0x00010000 or 0x74727565 /* 'true' */ or 0x4F54544F /* 'OTTO' */) return data;
        if (tag != 0x74746366 /* 'ttcf' */) return null;
        var count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (count == 0 || data.Length < 16) return null;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (offset < 0 || offset + 12 > data.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        int dirLength = 12 + 16 * tables;
        if (offset + dirLength > data.Length) return null;
        var face = (byte[])data.Clone();
        Array.Copy(data, offset, face, 0, dirLength);
        return face;
    }
}
