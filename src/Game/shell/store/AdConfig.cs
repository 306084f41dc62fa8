namespace Client.Shell.Store;

/// <summary>One row of the "ad" table: a rewarded ad the scripts ask for by <see cref="Id"/>.</summary>
public sealed class AdConfig
{
    public int Id { get; init; }

    /// <summary>The platform's ad unit; rows naming the same unit share its load state.</summary>
    public string PlatformId { get; init; } = string.Empty;

    /// <summary>Handed to the platform as "extra", for the backend's reward callback.</summary>
    public string ServerCallbackUrl { get; init; } = string.Empty;
}

public enum eAdOpenState
{
    Opened = 0,
    NotSupport = 1,
    Skip = 2,
    Unavailable = 3,
}

public enum eAdLoadState
{
    None = 0,
    Loading = 1,
    Loaded = 2,
}
