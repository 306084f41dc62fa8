namespace Updater;

/// <summary>The steps of a hot update as the update screen sees them, each with the info text it is raised with.</summary>
public enum enUpdateState
{
    None = 0,

    /// <summary>Reading the packaged "version.json" starts; info "".</summary>
    LoadOrgVersion = 1,

    /// <summary>Fetching the patch list "version.txt" starts; info "".</summary>
    LoadRemoteVersion = 2,

    /// <summary>Comparing the patch list with the packaged version starts; info "".</summary>
    CheckUpdateList = 3,

    /// <summary>Every progress report of a download; info "{AbName},{CurDownloadBytes},{TotalDownloadBytes}".</summary>
    DownloadRes = 4,

    /// <summary>Nothing is left to download; info "".</summary>
    Finished = 5,
}
