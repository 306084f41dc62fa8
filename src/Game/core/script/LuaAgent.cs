using Client.Core.Script.Binding;
using Engine.Core;

namespace Client.Core.Script;

/// <summary>
/// A component whose behaviour is its own copy of a script class: the copy gets a table of the objects bound in the
/// editor and hears the component's enable, start, disable and destruction. Without a copy it does nothing.
/// </summary>
public class LuaAgent : Behaviour
{
    public string LuaClassName = string.Empty;

    public List<LuaBindObject> ObjBindList = new();

    public List<LuaTableBindArray> ArrayBindList = new();

    protected string mLuaTableName = string.Empty;

    protected ILuaAgent? mLuaAgent;
    private LuaTable? _bindTable;

    public string LuaTableName => mLuaTableName;

    public LuaTable? LuaTable => LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaTable>(mLuaTableName);

    internal bool IsBound => mLuaAgent is not null;

    /// <summary>Binds the copy as the interface this component talks to; derived components bind their own.</summary>
    public virtual void CreateLuaAgent()
    {
        if (mLuaTableName.Length > 0)
        {
            mLuaAgent = LuaScriptMgr.Instance?.GetLuaMemberInPath<ILuaAgent>(mLuaTableName);
        }
    }

    protected override void Awake()
    {
        // An agent without a class has nothing to copy and must not reach the scripts at all.
        mLuaTableName = LuaClassName.Length > 0 ? LuaScriptMgr.Instance?.CopyTable(LuaClassName) ?? string.Empty : string.Empty;
        CreateLuaAgent();
        if (mLuaAgent is null)
        {
            return;
        }

        _bindTable = LuaHelper.BindListToTable(this, ObjBindList, ArrayBindList);
        mLuaAgent.Awake(_bindTable);
    }

    /// <summary>Passes a finished asset request on to the copy; without a copy (or a script environment) it is dropped.</summary>
    public void OnAssetLoaded(object request)
    {
        if (!LuaScriptMgr.IsLuaEnvDisposed)
        {
            mLuaAgent?.OnAssetLoaded(request);
        }
    }

    /// <summary>Passes a finished instance request on to the copy, as <see cref="OnAssetLoaded"/>.</summary>
    public void OnGameObjectRequestBack(object request)
    {
        if (!LuaScriptMgr.IsLuaEnvDisposed)
        {
            mLuaAgent?.OnGameObjectRequestBack(request);
        }
    }

    protected override void OnEnable() => mLuaAgent?.OnEnable();

    protected override void Start() => mLuaAgent?.Start();

    protected override void OnDisable()
    {
        if (!LuaScriptMgr.IsLuaEnvDisposed)
        {
            mLuaAgent?.OnDisable();
        }
    }

    protected override void OnDestroy()
    {
        if (!LuaScriptMgr.IsLuaEnvDisposed)
        {
            mLuaAgent?.OnDestroy();
            _bindTable?.Dispose();
        }

        mLuaAgent = null;
        _bindTable = null;
        mLuaTableName = LuaScriptMgr.DestroyCopyAt(mLuaTableName);
    }
}

/// <summary>Exposes the objects bound in the editor to the scripts as one table, built on first request.</summary>
public class LuaGeneralItem : Behaviour
{
    public List<LuaBindObject> ObjBindList = new();

    protected LuaTable? mLuaTable;

    public virtual LuaTable GetLuaTable()
    {
        if (mLuaTable is null)
        {
            mLuaTable = LuaHelper.BindListToTable(ObjBindList);
            mLuaTable.Set("agent", this);
        }

        return mLuaTable;
    }

    protected override void OnDestroy()
    {
        if (!LuaScriptMgr.IsLuaEnvDisposed && LuaScriptMgr.Instance?.GlobalLuaEnv is not null)
        {
            mLuaTable?.Dispose();
            mLuaTable = null;
        }
    }
}

/// <summary>A general item that also binds arrays of objects.</summary>
public class LuaTablesGeneralItem : LuaGeneralItem
{
    public List<LuaTableBindArray> ArrayBindList = new();

    public override LuaTable GetLuaTable()
    {
        if (mLuaTable is null)
        {
            base.GetLuaTable();
            LuaHelper.BindListToTable(mLuaTable!, ArrayBindList);
        }

        return mLuaTable!;
    }
}
