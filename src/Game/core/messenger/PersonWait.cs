namespace Client.Core.Messenger;

/// <summary>
/// A window that now stands still until a person answers it (the privacy notice, the update screen's retry after its
/// own retries, a download question, a message box) says so here, naming what waits and why. Nothing in the client
/// needs to hear it; a run without a person listens so that it ends at once instead of waiting for ever.
/// </summary>
public static class PersonWait
{
    /// <summary>The event, with the text naming the window and its reason.</summary>
    public const string EventName = "WaitForPerson";

    public static void Announce(string what) => Messenger<string>.Broadcast(EventName, what);
}
