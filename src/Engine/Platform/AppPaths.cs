namespace Engine.Platform;

/// <summary>
/// Where the application's files are: the packaged content that ships beside the executable (read only) and the
/// persistent data folder for what the client writes (downloads, records, settings).
/// </summary>
public sealed class AppPaths
{
    public const string ContentFolderName = "content";

    public AppPaths(string contentFolder, string persistentDataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentFolder);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataFolder);
        ContentFolder = Path.GetFullPath(contentFolder);
        PersistentDataFolder = Path.GetFullPath(persistentDataFolder);
    }

    public string ContentFolder { get; }

    public string PersistentDataFolder { get; }

    /// <summary>The packaged content beside the executable, and a folder named after the application in the user's data folder.</summary>
    public static AppPaths ForApplication(string applicationName)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(userData))
        {
            userData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return new AppPaths(Path.Combine(AppContext.BaseDirectory, ContentFolderName), Path.Combine(userData, applicationName));
    }
}
