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
        : this(initialised: true)
    {
    }

    private SAbilityContainer(bool initialised)
    {
        (_host, _copiedLuaName, var table) = ScriptClassCopy.Make(LuaClassName);
        LuaContainer = new LuaAbilityContainerBridge(table);
        if (initialised)
        {
            LuaContainer.Init();
        }
    }

    /// <summary>
    /// A record made ahead of its monster's birth: only the copy and its bridge are made now; the class's own "Init"
    /// runs at <see cref="Begin"/>, at the point of the birth where a new record would run it.
    /// </summary>
    internal static SAbilityContainer Ahead() => new(initialised: false);

    /// <summary>The record's copy belongs to <paramref name="host"/>.</summary>
    internal bool MadeBy(LuaScriptMgr host) => ReferenceEquals(_host, host);

    /// <summary>Runs the class's "Init" on a record made ahead, which is then as a new one.</summary>
    internal SAbilityContainer Begin()
    {
        (LuaContainer ?? throw new ObjectDisposedException(nameof(SAbilityContainer))).Init();
        return this;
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
