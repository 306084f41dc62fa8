using Raylib_cs;

namespace Engine.Platform.Device;

public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>The window's clipboard; needs an open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value ?? throw new ArgumentNullException(nameof(value)));
    }
}

/// <summary>A clipboard held in memory, for the platform without a window; every copy is recorded.</summary>
public sealed class RecordedClipboard : IClipboard
{
    private readonly List<string> _copies = [];

    public IReadOnlyList<string> Copies => _copies;

    public string Text
    {
        get => _copies.Count == 0 ? string.Empty : _copies[^1];
        set => _copies.Add(value ?? throw new ArgumentNullException(nameof(value)));
    }
}
