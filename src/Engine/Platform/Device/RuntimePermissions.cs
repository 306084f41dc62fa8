namespace Engine.Platform.Device;

/// <summary>The handheld platform's runtime permissions: a granted test and a request whose answer comes later.</summary>
public interface IRuntimePermissions
{
    bool IsGranted(string permission);

    void Request(string permission);
}

/// <summary>The desktop grants every permission; the questions asked are recorded.</summary>
public sealed class DesktopPermissions : IRuntimePermissions
{
    private readonly List<string> _requested = [];

    public IReadOnlyList<string> Requested => _requested;

    public bool IsGranted(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        return true;
    }

    public void Request(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        _requested.Add(permission);
    }
}
