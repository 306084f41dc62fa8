namespace Client.Resources;

/// <summary>The sub-package downloads. This build ships every bundle in its package and has no sub-package list to read.</summary>
public sealed class SubPackageDownloadProxy
{
    public static SubPackageDownloadProxy Instance { get; } = new();

    public void LoadSubPackageTable() =>
        throw new NotSupportedException("sub-package download is not built: turn UseSubPackage off or ship every bundle in the package");
}
