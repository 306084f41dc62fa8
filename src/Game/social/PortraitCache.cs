using System.Security.Cryptography;
using System.Text;
using Client.Core.Utils;

namespace Client.Social;

/// <summary>
/// The portrait cache folder "portrait" under the documents folder, one PNG per portrait id. Portrait ids come from
/// the game server and the scripts, so a file name is the id itself only when it is a short plain word, and its
/// SHA-256 otherwise; every path is checked to stay in the folder before it is used.
/// </summary>
internal static class PortraitCache
{
    public const int MaxPlainIdLength = 64;

    public static string Folder => Utils.GetDocumentPath() + HeadPortraitMgr.PicCacheDir;

    /// <summary>The file name of a portrait id: the id lower-cased, or its SHA-256 hex when it is not a plain word.</summary>
    public static string FileNameOf(string portraitId)
    {
        ArgumentNullException.ThrowIfNull(portraitId);
        var plain = portraitId.Length is > 0 and <= MaxPlainIdLength &&
            portraitId.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
        var stem = plain
            ? portraitId.ToLowerInvariant()
            : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(portraitId)));
        return stem + ".png";
    }

    /// <summary>The cache path of a portrait id, checked to lie in the cache folder.</summary>
    public static string PathOf(string portraitId) => Utils.CombineUnder(Folder, FileNameOf(portraitId));

    public static bool Exists(string portraitId) => File.Exists(PathOf(portraitId));

    public static byte[]? Read(string portraitId) => Utils.ReadFile(PathOf(portraitId));

    /// <summary>The lower-case MD5 of the cached file, or empty when there is none.</summary>
    public static string Md5(string portraitId)
    {
        var path = PathOf(portraitId);
        return File.Exists(path) ? Utils.FileHashToMD5Hex(path, out _) : string.Empty;
    }

    public static bool Write(string portraitId, byte[] png) => Utils.WriteFile(PathOf(portraitId), png);

    public static void Delete(string portraitId) => Utils.DeleteFile(PathOf(portraitId));
}
