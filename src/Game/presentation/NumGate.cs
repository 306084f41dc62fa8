namespace Client.Presentation;

/// <summary>
/// The number-gate scroller. It has no view that scrolls it, so the current section stays where it was
/// last set, and the number-gate waves place their monsters by it.
/// </summary>
public sealed class NumGate
{
    public static NumGate Instance { get; } = new();

    /// <summary>The section the scroller stands in; the first is 0.</summary>
    public int curSection;

    private NumGate()
    {
    }
}
