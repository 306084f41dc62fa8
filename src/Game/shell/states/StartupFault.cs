using Client.Core.Messenger;
using Engine.Diagnostics;

namespace Client.Shell.States;

/// <summary>
/// A start-up wait that can never end: the loading screen's caption names what is missing and the log holds it
/// at error level, instead of a bar that stays where it is for ever. The state that reports it goes no further.
/// </summary>
public sealed class StartupFault
{
    public string? Missing { get; private set; }

    public bool IsSet => Missing is not null;

    /// <summary>Only the first report of a state counts; the later ones follow from it.</summary>
    public void Report(string missing)
    {
        if (IsSet)
        {
            return;
        }

        Missing = missing;
        var text = "The client cannot start: " + missing;
        Log.Error(text);
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_LoadingTips, text);
    }
}
