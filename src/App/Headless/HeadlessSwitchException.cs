
namespace App.Headless;

/// <summary>A headless switch the run refuses: its message names the switch and what it takes.</summary>
public sealed class HeadlessSwitchException(string switchName, string problem) : Exception($"{switchName} {problem}")
{
    public string Switch { get; } = switchName;
}
