namespace Client.Resources;

/// <summary>
/// The hot update's settings that the patch entries derive their paths and addresses from. The hot-update
/// manager fills them once it has read the packaged and the remote version files.
/// </summary>
public static class PatchSettings
{
    /// <summary>Whether fetched bundles are first downloaded to "resdownload" to be recompressed.</summary>
    public static bool NeedRecompressAssetBundle { get; set; }

    /// <summary>Base address of the hot-update file server; it ends with "/".</summary>
    public static string RemoteUrl { get; set; } = string.Empty;

    /// <summary>The resource version of the remote patch list; names the server folder of its files.</summary>
    public static int RemoteVersion { get; set; }
}
