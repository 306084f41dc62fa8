namespace Updater;

/// <summary>Why a hot update stopped, each with the info text it is reported with.</summary>
public enum enUpdateErrCode
{
    None = 0,

    /// <summary>"version.json" could not be read (info: the path) or did not parse (info: the reason).</summary>
    LoadOrgVersionFailed = 1,

    /// <summary>The patch list could not be fetched, is not a patch list ("error file"), or did not parse; also a refused update address.</summary>
    LoadRemoteVersionFailed = 2,

    /// <summary>A download failed (info: its address) or files still mismatch after the second pass (info: their number).</summary>
    DownLoadError = 3,

    Other = 4,
}
