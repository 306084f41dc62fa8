namespace Engine.Platform.Device;

/// <summary>The handheld platform's expansion-file service: its folder, the main file's presence and the fetch.</summary>
public interface IExpansionFiles
{
    /// <summary>The folder expansion files live in, or null where there is none.</summary>
    string? Folder { get; }

    bool MainFileExists(string folder);

    void StartFetch();
}

/// <summary>The desktop has no expansion files: no folder, no main file, and a fetch is not supported.</summary>
public sealed class NoExpansionFiles : IExpansionFiles
{
    public string? Folder => null;

    public bool MainFileExists(string folder) => false;

    public void StartFetch() => throw new NotSupportedException("expansion files exist only on the handheld platform");
}
