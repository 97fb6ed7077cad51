using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Engine;

namespace Vesk;

/// <summary>
/// Shared file and folder helpers. Paths that contain <see cref="APKPATH"/> are read through the
/// installed-package reader; everything else through the file system. Helpers answer false or an
/// empty result instead of throwing.
/// </summary>
public static partial class FileHelper
{
    public const string APKPATH = "!/assets/";

    public static bool IsAndroidStreamingAssets([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? path) => path != null && path.Contains(APKPATH, StringComparison.Ordinal);

    public static bool IsFileExist(string fullDir)
    {
        if (string.IsNullOrEmpty(fullDir)) return false;
        if (IsAndroidStreamingAssets(fullDir)) return PackageReader.FileExists(fullDir);
        return File.Exists(fullDir);
    }

    public static bool IsFolderExits(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (IsAndroidStreamingAssets(path)) return PackageReader.FolderExists(path);
        return Directory.Exists(path);
    }

    /// <summary>Creates the folder when it is missing; true only when it was created.</summary>
    public static bool CreateNewFolder(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            if (Directory.Exists(path)) return false;
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public static bool CreateNewFolder(string parentsPath, string newFolderName) =>
        CreateNewFolder(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", parentsPath, newFolderName));

    public static bool CheckFolderInParent(string parentPath, string folderName) =>
        Directory.Exists(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", parentPath, folderName));

    public static string GetSuffix(string filename)
    {
        if (string.IsNullOrEmpty(filename)) return "";
        int dot = filename.LastIndexOf('.');
        return dot < 0 ? "" : filename[(dot + 1)..].ToLowerInvariant();
    }

    public static string GetFilePath(string fileFullPath)
    {
        if (string.IsNullOrEmpty(fileFullPath)) return "";
        int slash = fileFullPath.LastIndexOf('/');
        return slash < 0 ? "" : fileFullPath[..slash];
    }

    public static string GetFileName(string fileFullPath)
    {
        if (string.IsNullOrEmpty(fileFullPath)) return fileFullPath ?? "";
        int slash = fileFullPath.LastIndexOf('/');
        return slash < 0 ? fileFullPath : fileFullPath[(slash + 1)..];
    }

    /// <summary>Moves the file over the destination; false (destination untouched) when the source is missing.</summary>
    public static bool MoveFileSync(string rawPath, string destPath)
    {
        try
        {
            if (!File.Exists(rawPath)) return false;
            File.Move(rawPath, destPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    public static bool DeleteFileSync(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    public static bool DelFile(string file) => DeleteFileSync(file);

    public static bool DelDir(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) return false;
            Directory.Delete(dir, true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>Copies one file (also out of the installed package), replacing the target.</summary>
    public static bool CopyFile(string sourceFile, string targetFileName)
    {
        if (IsAndroidStreamingAssets(sourceFile))
        {
            var bytes = PackageReader.ReadAllBytes(sourceFile);
            if (bytes == null) return false;
            Log.InfoFormat("安卓包内文件释放 {0} {1} len:{2}", sourceFile, targetFileName, bytes.Length);
            return WriteFile(bytes, targetFileName);
        }
        try
        {
            File.Copy(sourceFile, targetFileName, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>Copies a folder tree, replacing files that exist in the target.</summary>
    public static bool CopyDir(string sourceDirectory, string targetDirectory)
    {
        try
        {
            if (!Directory.Exists(sourceDirectory)) return false;
            Directory.CreateDirectory(targetDirectory);
            foreach (var f in Directory.GetFiles(sourceDirectory))
                File.Copy(f, Path.Combine(targetDirectory, Path.GetFileName(f)), overwrite: true);
            foreach (var d in Directory.GetDirectories(sourceDirectory))
                if (!CopyDir(d, Path.Combine(targetDirectory, Path.GetFileName(d)))) return false;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>The file holds exactly these bytes afterwards (its folder is made when missing).</summary>
    public static bool WriteFile(byte[] pReadByte, string fileName)
    {
        if (pReadByte == null || string.IsNullOrEmpty(fileName)) return false;
        try
        {
            var dir = Path.GetDirectoryName(fileName);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(fileName, pReadByte);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>The text as the file's whole content, UTF-8 with a byte-order mark.</summary>
    public static bool WriteToFile(string path, string content)
    {
        try
        {
            File.WriteAllText(path, content ?? "", new UTF8Encoding(true));
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    public static byte[] ReadFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return Array.Empty<byte>();
        if (IsAndroidStreamingAssets(fileName)) return PackageReader.ReadAllBytes(fileName) ?? Array.Empty<byte>();
        try
        {
            return File.ReadAllBytes(fileName);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Array.Empty<byte>();
        }
    }

    public static List<FileInfo> GetAllFileNames(string path, string searchPattern)
    {
        var list = new List<FileInfo>();
        try
        {
            if (!Directory.Exists(path)) return list;
            list.AddRange(new DirectoryInfo(path).GetFiles(string.IsNullOrEmpty(searchPattern) ? "*" : searchPattern, SearchOption.AllDirectories));
        }
        catch (Exception e) when (IsFileError(e)) { }
        return list;
    }

    public static string[] GetFolders(string path)
    {
        try
        {
            if (!Directory.Exists(path)) return Array.Empty<string>();
            return new DirectoryInfo(path).GetDirectories().Select(d => d.Name).ToArray();
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Array.Empty<string>();
        }
    }

    public static long DirSize(DirectoryInfo d)
    {
        try
        {
            if (d == null || !d.Exists) return 0;
            return d.GetFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return 0;
        }
    }

    public static long DirSize(string d) => string.IsNullOrEmpty(d) ? 0 : DirSize(new DirectoryInfo(d));

    /// <summary>
    /// Empties a folder of the data area: a relative path is taken under the persistent data
    /// folder; folders of the installed application and anything outside the persistent data
    /// folder are never cleared.
    /// </summary>
    public static bool ClearDirectory(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var persistent = Application.PersistentDataPath;
        var install = Application.DataPath;
        try
        {
            if (!path.Contains(persistent, StringComparison.Ordinal))
            {
                if (!string.IsNullOrEmpty(install) && path.Contains(install, StringComparison.Ordinal)) return false;
                if (!Directory.Exists(path))
                {
                    var relative = SafePath.Combine(persistent, path);
                    if (relative == null) return false;
                    path = relative;
                }
            }
            if (!SafePath.IsInside(persistent, path)) return false;
            if (!string.IsNullOrEmpty(install) && SafePath.IsInside(install, path)) return false;
            if (!Directory.Exists(path)) return false;
            var dir = new DirectoryInfo(path);
            foreach (var sub in dir.GetDirectories()) sub.Delete(true);
            foreach (var f in dir.GetFiles()) f.Delete();
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>xxHash32 (seed 0) of the whole file as 8 lower-case hexadecimal digits.</summary>
    public static string XXHash(string file) =>
        XxHash32.HashToUInt32(ReadFile(file)).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>xxHash32 (seed 0) of the bytes as decimal text.</summary>
    public static string XXHash(byte[] bytes) =>
        XxHash32.HashToUInt32(bytes ?? Array.Empty<byte>()).ToString(CultureInfo.InvariantCulture);

    internal static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
