namespace Client.Core.Session;

/// <summary>
/// The application shell's side of the contracts the parts below it use, handed in once at start-up (and by test
/// worlds that need them). Each is absent until then, and a part reads an absent one as it reads a shell whose object
/// is not there: no state machine takes the event, nobody is reconnecting, there is no boot behaviour.
/// </summary>
public static class ShellAccess
{
    /// <summary>The logic ticks per second of a client root that names no other rate.</summary>
    public const ulong LogicFrameRate = 18;

    public static IGameEvents? GameEvents { get; set; }

    public static ISessionStatus? Status { get; set; }

    public static IClientBoot? Boot { get; set; }
}
