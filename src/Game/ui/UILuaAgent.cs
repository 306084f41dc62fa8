using Client.Core.Script;

namespace Client.Ui;

/// <summary>
/// A window whose behaviour is its own copy of a script class, made when the window wakes. The copy hears the
/// asset and instance requests the window asked for.
/// </summary>
public class UILuaAgent : UIBase
{
    public string LuaClassName = string.Empty;

    private string _luaTableName = string.Empty;
    private ILuaAgentBase? _luaAgent;

    /// <summary>The dotted path of the copy; empty when the window was never bound.</summary>
    public string LuaTableName => _luaTableName;

    public void OnAssetLoaded(object request)
    {
        if (!LuaScriptMgr.IsLuaEnvDisposed)
        {
            _luaAgent?.OnAssetLoaded(request);
        }
    }

    public void OnGameObjectRequestBack(object request)
    {
        if (!LuaScriptMgr.IsLuaEnvDisposed)
        {
            _luaAgent?.OnGameObjectRequestBack(request);
        }
    }

    protected override void Awake()
    {
        _luaTableName = LuaClassName.Length > 0 ? LuaScriptMgr.Instance?.CopyTable(LuaClassName) ?? string.Empty : string.Empty;
        _luaAgent = _luaTableName.Length > 0 ? LuaScriptMgr.Instance?.GetLuaMemberInPath<ILuaAgentBase>(_luaTableName) : null;
    }

    protected override void OnDestroy()
    {
        _luaAgent = null;
        if (_luaTableName.Length > 0 && LuaScriptMgr.Instance is { } host)
        {
            host.DestroyCopiedTable(_luaTableName);
            _luaTableName = string.Empty;
        }
    }
}
