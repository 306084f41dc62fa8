using Client.Core.Script;

namespace Client.Combat;

/// <summary>An actor's abilities between rooms: its own copy of the script class "AbilityContainer".</summary>
public sealed class SAbilityContainer : IDisposable
{
    public const string LuaClassName = "AbilityContainer";

    /// <summary>The behaviour that loads this record disposes it when it is destroyed.</summary>
    public bool AutoDispose;

    public LuaAbilityContainer? LuaContainer;

    public string _copiedLuaName;

    private readonly LuaScriptMgr _host;
    private bool _disposed;

    public SAbilityContainer()
    {
        (_host, _copiedLuaName, var table) = ScriptClassCopy.Make(LuaClassName);
        LuaContainer = new LuaAbilityContainerBridge(table);
        LuaContainer.Init();
    }

    // A record made without a host never got a copy; one dropped undisposed hands its copy to the host's next frame.
    ~SAbilityContainer() => _host?.DestroyCopiedTableLater(_copiedLuaName);

    /// <summary>Once: destroys the copy and forgets it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!string.IsNullOrWhiteSpace(_copiedLuaName))
        {
            _host.DestroyCopiedTable(_copiedLuaName);
        }

        _copiedLuaName = string.Empty;
        (LuaContainer as LuaAbilityContainerBridge)?.Table.Dispose();
        LuaContainer = null;
        GC.SuppressFinalize(this);
    }
}
