using yvLockstep;

namespace App.Headless;

/// <summary>
/// How a stretch of a headless run ended: null <see cref="Failure"/> when it reached where it was going, the frames it
/// took, one hash per simulated frame, the kept records when asked for, and what it saw on the way (the states
/// entered, the run's settlement).
/// </summary>
public sealed record HeadlessResult(
    string? Failure, int Frames, IReadOnlyList<FrameHash> Hashes, IReadOnlyList<DigestRecord> Records, IReadOnlyList<string> Events)
{
    public bool Succeeded => Failure is null;
}
