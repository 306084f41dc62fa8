namespace yvLockstep;

/// <summary>The result of every graph node and task.</summary>
public enum Status
{
    Failure = 0,
    Success = 1,
    Running = 2,

    /// <summary>Not run since the last reset.</summary>
    Resting = 3,
    Error = 4,

    /// <summary>Neither success nor failure: a sequencer goes on, a selector tries its next child.</summary>
    Optional = 5,
}
