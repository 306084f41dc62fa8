using Engine.Audio;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.Device;
using Engine.Rendering;
using LocalServer;

namespace App;

/// <summary>
/// What the start takes from whoever runs it: the folders, the renderer and the input. The caller also owns the
/// clock: it runs the frames of <see cref="ClientApp.Host"/> (the window at its frame rate, a test by hand).
/// </summary>
public sealed record AppStartOptions
{
    public required AppPaths Paths { get; init; }

    public required IRenderer Renderer { get; init; }

    public required IInputSource Input { get; init; }

    /// <summary>The sound device; none keeps only the time of what plays.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Runs on the new host before anything is made: the window gives it its screen size and focus there.</summary>
    public Action<Host>? PrepareHost { get; init; }

    /// <summary>The system clipboard; without one the scripts' clipboard calls fail with an error line.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>
    /// Changes the local test server's seed before it starts (an account without roles, a fault to play); the
    /// build's own seed is the packaged content's. Unused when the build names no server on this machine.
    /// </summary>
    public Func<LocalPeersOptions, LocalPeersOptions>? LocalServer { get; init; }

    /// <summary>The development account of the app module settings the client signs in with: 1 or 2.</summary>
    public int Account { get; init; } = 1;

    /// <summary>Where a quit asked from outside the frames (a signal) reaches the client; one made earlier quits it at its first frame.</summary>
    public QuitRequest? Quit { get; init; }
}
