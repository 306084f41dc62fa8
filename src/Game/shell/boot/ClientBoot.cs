/*
 * Answers the lower parts' questions about the boot by forwarding to the current GameInit, the
 * window manager and EditionConfig. It stores no state, so each answer reflects the moment of the
 * call.
 */
using System.Text.Json.Nodes;
using Client.Core.Session;
using Client.Ui;
using Engine.Core;

namespace Client.Shell.Boot;

/// <summary>The boot behaviour, its settings and edition sources and the message-box window, as the parts below the shell reach them.</summary>
public sealed class ClientBoot : IClientBoot
{
    private const string MessageBoxWindow = "UIMsgBox";

    public Behaviour? Behaviour => GameInit.Instance;

    /// <summary>
    /// Null until a boot behaviour exists. Each read builds a new object, so a kept one does not
    /// follow later changes of the boot's values.
    /// </summary>
    public BootSettings? Settings => GameInit.Instance is { } init
        ? new BootSettings
        {
            NetClientType = init.NetClientType,
            TrustedGameServers = init.TrustedGameServers,
            ChannelCode = init.ChannelCode,
            ChannelName = init.ChannelName,
            ProtocolVersion = init.ProtocolVersion,
            IOSForbidden = init.IOSForbidden,
            forceMultiPlayer = init.forceMultiPlayer,
        }
        : null;

    public bool HasMessageBox => UIManager.Instance.GetUIByName(MessageBoxWindow) is not null;

    public void InitEditionConfigs(JsonObject json) => EditionConfig.InitConfigs(json);

    /// <summary>
    /// Does nothing while there is no boot behaviour.
    /// </summary>
    public void SetTiShenState(bool isTiShen) => GameInit.Instance?.SetTiShenState(isTiShen);
}
