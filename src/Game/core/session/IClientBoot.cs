using System.Text.Json.Nodes;
using Engine.Core;

namespace Client.Core.Session;

/// <summary>
/// The client's boot as the parts below the shell use it: the boot behaviour that runs their multi-frame work, its
/// settings, the edition sources it keeps and the message-box window the hot update asks its questions through.
/// </summary>
public interface IClientBoot
{
    /// <summary>The boot behaviour, which stays active for the whole run; none before it exists or once it is gone.</summary>
    Behaviour? Behaviour { get; }

    /// <summary>The boot settings as they stand now; none while there is no boot behaviour.</summary>
    BootSettings? Settings { get; }

    /// <summary>The message-box window is loaded.</summary>
    bool HasMessageBox { get; }

    /// <summary>Fills the edition's addresses that the source names, keeping the others.</summary>
    void InitEditionConfigs(JsonObject json);

    /// <summary>Switches the store-review mode of the boot behaviour; nothing while there is none.</summary>
    void SetTiShenState(bool isTiShen);
}
