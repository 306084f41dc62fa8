using Client.Net.Connection;
using Client.Net.Messages;
using Engine.Diagnostics;

namespace Client.Net.Rpc;

/// <summary>
/// The server's texts (message 55) for whoever listens, and the scripts' text commands to the server (message 46).
/// Commands go out only in builds whose debug switch turns them on: a script must not reach the server's command
/// line in a released client.
/// </summary>
public sealed class DebugAdapter
{
    public const string CommandPrefix = "lua|-1";

    private static readonly Lazy<DebugAdapter> _single = new(() => new DebugAdapter());

    private DebugAdapter()
    {
    }

    public event Action<string>? OnReceiveMessage;

    public static DebugAdapter Instance => _single.Value;

    /// <summary>The build's debug switch for server commands; off unless the build's settings turn it on.</summary>
    public static bool ServerCommandsEnabled { get; set; }

    public void ReceiveMessage(string text) => OnReceiveMessage?.Invoke(text);

    /// <summary>Sends "lua|-1", the command and one 0 character as message 46; nothing while the switch is off.</summary>
    public bool ExecuteServerCommand(string command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (!ServerCommandsEnabled)
        {
            Log.Warning("ExecuteServerCommand is turned off in this build; the command is not sent.");
            return false;
        }

        var message = new DebugProto { ProtocolType = (byte)C2SProto.c2s_format_msg, Msg = CommandPrefix + command + "\0" };
        return PwNetAgent.Instance?.Send(message) ?? false;
    }
}
