using Engine.Diagnostics;

namespace Client.Core.Utils;

public static partial class Utils
{
    private static readonly string[] _urlSchemes = ["http://", "ftp://", "https://", "file://", "jar:file://"];

    /// <summary>The app's persistent data folder; the shell sets it at start-up from the platform's paths.</summary>
    public static string? PersistentDataPath { get; set; }

    public static string GetDocumentPath() =>
        (PersistentDataPath ?? throw new InvalidOperationException("Utils.PersistentDataPath has not been set yet.")) +
        "/Documents/";

    public static string GetFileUrl(string path) => GetFileUrl(path, CurrentFileUrlPlatform);

    internal static string GetFileUrl(string path, FileUrlPlatform platform)
    {
        if (_urlSchemes.Any(scheme => path.StartsWith(scheme, StringComparison.Ordinal)))
        {
            return path;
        }

        return platform switch
        {
            FileUrlPlatform.Android => "file://" + path,
            FileUrlPlatform.Desktop => path,
            _ => "file:///" + path,
        };
    }

    /// <summary>
    /// The path of <paramref name="name"/> inside <paramref name="root"/>. Names built from outside data (a chat
    /// partner's id, a portrait id) must not reach files elsewhere, so any name that is empty, rooted, holds a
    /// backslash, a colon, a NUL or a ".." segment, or otherwise resolves outside the root is refused.
    /// </summary>
    public static string CombineUnder(string root, string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.StartsWith('/') ||
            name.AsSpan().IndexOfAny('\\', ':', '\0') >= 0 || name.Split('/').Contains(".."))
        {
            throw new ArgumentException($"The file name \"{name}\" would leave its folder.", nameof(name));
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, name));
        if (!full.StartsWith(fullRoot, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The file name \"{name}\" would leave its folder.", nameof(name));
        }

        return full;
    }

    public static bool IsFileExist(string path) => File.Exists(path);

    public static bool IsDirectoryExist(string path) => Directory.Exists(path);

    /// <summary>The whole file, or null when it is missing or cannot be read completely.</summary>
    public static byte[]? ReadFile(string path)
    {
        Log.Info("read file " + path);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception exception)
        {
            Log.Info("Read file : {0} occur some error. log : {1}", path, exception);
            return null;
        }
    }

    /// <summary>
    /// Writes the bytes beside the file and then puts them in its place, so a crash or a full disk leaves either
    /// the old file or the new one, never a half-written one.
    /// </summary>
    public static bool WriteFile(string path, byte[] bytes)
    {
        Log.Info("write file " + path);
        var temporary = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception exception)
        {
            Log.Info("Write file : {0} occur some error. log : {1}", path, exception);
            TryDelete(temporary);
            return false;
        }
    }

    public static bool CreateDirectory(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool DeleteDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            return false;
        }

        try
        {
            Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception exception)
        {
            Log.Info("Delete directory : {0} occur some error. log : {1}", path, exception);
            return false;
        }
    }

    public static bool DeleteFile(string path)
    {
        Log.Info("delete file " + path);
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception exception)
        {
            Log.Info("Delete file : {0} occur some error. log : {1}", path, exception);
            return false;
        }
    }

    /// <summary>
    /// Every file under the folder: its own files in listing order, each sub-folder's list put before the last
    /// entry gathered so far; null when the folder cannot be listed.
    /// </summary>
    public static List<string>? GetDirectionFile(string path)
    {
        try
        {
            var files = new List<string>(Directory.GetFiles(path));
            foreach (var folder in Directory.GetDirectories(path))
            {
                var inner = GetDirectionFile(folder);
                if (inner is not null)
                {
                    files.InsertRange(Math.Max(files.Count - 1, 0), inner);
                }
            }

            return files;
        }
        catch (Exception exception)
        {
            Log.Info("Get Direction file : {0} occur some error. log : {1}", path, exception);
            return null;
        }
    }

    public static void CopyDirectory(string sourcePath, string destinationPath, Action<int, int, string>? callback) =>
        Copy(sourcePath, destinationPath, callback);

    /// <summary>
    /// Copies the source folder itself, under its own name, into the destination, overwriting files; reports each
    /// copied file as (files copied so far in its folder, entries of that folder, source file). Errors reach the caller.
    /// </summary>
    public static void Copy(string sourcePath, string destinationPath, Action<int, int, string>? callback)
    {
        sourcePath = sourcePath.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);
        destinationPath = destinationPath.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);
        var entries = Directory.GetFileSystemEntries(sourcePath);
        var target = Path.Combine(destinationPath, Path.GetFileName(Path.TrimEndingDirectorySeparator(sourcePath)));
        var copied = 0;
        foreach (var entry in entries)
        {
            if (Directory.Exists(entry))
            {
                Copy(entry, target, callback);
                continue;
            }

            Directory.CreateDirectory(target);
            File.Copy(entry, Path.Combine(target, Path.GetFileName(entry)), overwrite: true);
            copied++;
            callback?.Invoke(copied, entries.Length, entry);
        }
    }

    private static FileUrlPlatform CurrentFileUrlPlatform =>
        OperatingSystem.IsAndroid() ? FileUrlPlatform.Android
        : OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsLinux() ? FileUrlPlatform.Desktop
        : FileUrlPlatform.Other;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The write already failed and says so; a stray temporary file is replaced by the next write.
        }
    }
}

internal enum FileUrlPlatform
{
    Android,
    Desktop,
    Other,
}
