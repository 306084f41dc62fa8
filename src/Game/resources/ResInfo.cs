using System.Globalization;
using Client.Core.Utils;
using Engine.Assets;
using Engine.Diagnostics;
using Updater;

namespace Client.Resources;

/// <summary>
/// One patch entry, a line of the remote patch list: a bundle's name, MD5, size and resource version, and
/// where it is downloaded to, where it finally lives and from which address it is fetched.
/// </summary>
public class ResInfo
{
    private string _resPath = string.Empty;
    private string _resDownloadPath = string.Empty;

    public string AbName { get; set; } = string.Empty;

    /// <summary>32 lowercase hexadecimal digits; compared exactly with computed digests.</summary>
    public string Md5 { get; set; } = string.Empty;

    public int Size { get; set; }

    /// <summary>The resource version in which this file last changed.</summary>
    public int Version { get; set; }

    /// <summary>{persistent}/respath/{AbName}, unless redirected to the download path.</summary>
    public string ResPath
    {
        get
        {
            if (_resPath.Length == 0)
            {
                _resPath = ResourcePath.CombineFileSavePath(ResourcePath.ResSavePath, AbName);
            }

            return _resPath;
        }
    }

    /// <summary>Where the download lands: <see cref="ResPath"/> itself unless fetched files are recompressed first.</summary>
    public string ResDownloadPath
    {
        get
        {
            if (!ResUpdateMgr.Instance.NeedRecompressAssetBundle)
            {
                return ResPath;
            }

            if (_resDownloadPath.Length == 0)
            {
                _resDownloadPath = ResourcePath.CombineFileSavePath(ResourcePath.ResDownloadPath, AbName);
            }

            return _resDownloadPath;
        }
    }

    public string ResDownloadDirectory =>
        ResUpdateMgr.Instance.NeedRecompressAssetBundle ? ResourcePath.ResDownloadPath : ResourcePath.ResSavePath;

    /// <summary>The address of the file on the server; it uses the patch list's version, not the entry's own. Each name segment is escaped.</summary>
    public virtual string Url =>
        string.Format(CultureInfo.InvariantCulture, "{0}patch/{1}/{2}", ResUpdateMgr.Instance.RemoteUrl, ResUpdateMgr.Instance.RemoteVersion, EscapedName);

    /// <summary>A file lies at the download path and its MD5, computed now, is the entry's.</summary>
    public bool IsDownLoaded =>
        File.Exists(ResDownloadPath) && string.Equals(Utils.FileHashToMD5Hex(ResDownloadPath, out _), Md5, StringComparison.Ordinal);

    /// <summary>False while recompression is off; else the recompression cache's record of this entry.</summary>
    public bool IsRecompressed => ResUpdateMgr.Instance.NeedRecompressAssetBundle && AssetBundleRecompressMgr.Instance.IsRecompressed(this);

    protected string EscapedName => string.Join('/', AbName.Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// One entry line: AbName, Md5, Size, Version separated by TAB, later fields ignored; null for fewer than four
    /// fields and, with an error, for a name that could leave the bundle folders.
    /// </summary>
    public static ResInfo? Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var fields = line.Split('\t');
        if (fields.Length < 4)
        {
            return null;
        }

        if (!BundleNames.IsValid(fields[0], out var reason))
        {
            Log.Error("refused patch entry \"{0}\": {1}", fields[0], reason);
            return null;
        }

        return new ResInfo
        {
            AbName = fields[0],
            Md5 = fields[1],
            Size = ReadInt(fields[2]),
            Version = ReadInt(fields[3]),
        };
    }

    public void UseDownloadPathAsResPath() => _resPath = ResDownloadPath;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}\t{3}", AbName, Md5, Size, Version);

    private static int ReadInt(string field) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
