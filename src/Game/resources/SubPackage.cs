using System.Globalization;
using Engine.Assets;
using Engine.Diagnostics;
using Updater;

namespace Client.Resources;

/// <summary>
/// One entry of the sub-package list: a bundle (or a group pack of several bundles) left out of the installed
/// package and fetched once the player reaches its level, from the sub-package folder of its own version.
/// </summary>
public sealed class SubPackage : ResInfo
{
    /// <summary>The player level from which the entry is wanted.</summary>
    public int NeedLvl { get; set; }

    /// <summary>Known to be present and intact; once true it is not tested again.</summary>
    public bool HasVerification { get; private set; }

    /// <summary>0 for a single bundle; above 0 for a group pack that holds several bundles.</summary>
    public int Group { get; set; }

    /// <summary>For a bundle delivered inside a group pack, the pack's name.</summary>
    public string? GroupPackage { get; set; }

    /// <summary>The component whose list holds the entry; its record set tells an unpacked group pack.</summary>
    internal SubPackageDownloadProxy? Owner { get; set; }

    public override string Url =>
        string.Format(CultureInfo.InvariantCulture, "{0}subpackage/{1}/{2}", ResUpdateMgr.Instance.RemoteUrl, Version, EscapedName);

    /// <summary>
    /// One list line: AbName, Md5, Size, NeedLvl, Group, then optionally Version and GroupPackage, separated by TAB;
    /// null for fewer than five fields and, with an error, for a bundle or pack name that could leave its folder.
    /// A number that does not read counts 0; a version of 0 is the default version.
    /// </summary>
    public static new SubPackage? Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var fields = line.Split('\t');
        if (fields.Length < 5)
        {
            return null;
        }

        if (!IsSafeName(fields[0]) || (fields.Length > 6 && fields[6].Length > 0 && !IsSafeName(fields[6])))
        {
            return null;
        }

        var entry = new SubPackage
        {
            AbName = fields[0],
            Md5 = fields[1],
            Size = ReadNumber(fields[2]),
            NeedLvl = ReadNumber(fields[3]),
            Group = ReadNumber(fields[4]),
            Version = fields.Length > 5 ? ReadNumber(fields[5]) : 0,
            GroupPackage = fields.Length > 6 ? fields[6] : null,
        };
        if (entry.Version == 0)
        {
            entry.Version = SubPackageDownloadProxy.defaultVersion;
        }

        return entry;
    }

    /// <summary>The present-and-intact test; a false result is computed again on the next call.</summary>
    public bool CheckVerification()
    {
        if (HasVerification)
        {
            return true;
        }

        HasVerification = Group > 0 ? Owner?.IsRecord(AbName) == true
            : ResUpdateMgr.Instance.NeedRecompressAssetBundle ? IsRecompressed
            : IsDownLoaded;
        return HasVerification;
    }

    public void VerificationComplete() => HasVerification = true;

    /// <summary>32 lowercase hexadecimal digits: anything else never matches a file.</summary>
    internal static bool IsWellFormedMd5(string md5) =>
        md5.Length == 32 && md5.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static bool IsSafeName(string name)
    {
        if (BundleNames.IsValid(name, out var reason))
        {
            return true;
        }

        Log.Error("refused sub-package entry \"{0}\": {1}", name, reason);
        return false;
    }

    private static int ReadNumber(string field) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
