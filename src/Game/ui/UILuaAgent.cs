using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// A window whose behaviour is a script class: each open window gets its own copy, made when the window opens and
/// destroyed when it closes, with a table of the template's bound objects. The copy hears the window's lifecycle
/// and its controls; without a copy every forward does nothing.
/// </summary>
public class UILuaAgent : UIBase
{
    public string LuaClassName = string.Empty;

    public List<LuaBindObject> ObjBindList = [];

    public List<LuaTableBindArray> ArrayBindList = [];

    protected string mLuaTableName = string.Empty;

    protected IUILuaAgent? mLuaAgent;

    protected LuaTable? mBindTable;

    // The instance is enabled when it is made, before the window manager opens it and the copy exists.
    protected bool mNeedExecuteOnActivate;

    /// <summary>The dotted path of this window's copy; empty while there is none.</summary>
    public string LuaTableName => mLuaTableName;

    // The copy while the script environment still runs; a late event after shut-down reaches nothing.
    private IUILuaAgent? Live => LuaScriptMgr.IsLuaEnvDisposed ? null : mLuaAgent;

    public LuaTable? LuaTable => LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaTable>(mLuaTableName);

    public override void OpenWindow(FontAsset? font, UIInfo info)
    {
        mLuaTableName = LuaClassName.Length > 0 ? LuaScriptMgr.Instance?.CopyTable(LuaClassName) ?? string.Empty : string.Empty;
        CreateLuaAgent();
        if (mLuaAgent is { } copy && BaseWindow is { NeedRefreshEvent: true } tabs)
        {
            tabs.RefreshEvent += copy.RefreshEvent;
            tabs.CheckEvent += copy.CheckEvent;
        }

        base.OpenWindow(font, info);
        if (mLuaAgent is null)
        {
            return;
        }

        mBindTable = LuaHelper.BindListToTable(this, ObjBindList, ArrayBindList);
        mLuaAgent.OpenWindow(mBindTable);
        if (mNeedExecuteOnActivate)
        {
            mNeedExecuteOnActivate = false;
            mLuaAgent.OnEnable();
        }
    }

    public override void CloseWindow()
    {
        base.CloseWindow();
        if (!LuaScriptMgr.IsLuaEnvDisposed)
        {
            mLuaAgent?.CloseWindow();
            mBindTable?.Dispose();
        }

        mLuaAgent = null;
        mBindTable = null;
        mLuaTableName = LuaScriptMgr.DestroyCopyAt(mLuaTableName);
    }

    /// <summary>Binds this window's copy as the interface the window talks to.</summary>
    public virtual void CreateLuaAgent()
    {
        if (mLuaTableName.Length > 0)
        {
            mLuaAgent = LuaScriptMgr.Instance?.GetLuaMemberInPath<IUILuaAgent>(mLuaTableName);
        }
    }

    public override void OnClickEvent(GameObject clickObj) => Live?.OnClickEvent(clickObj);

    public void OnToggleChange(UIToggle toggle) => Live?.OnToggleChange(toggle);

    public void OnSliderChange() => Live?.OnSliderChange();

    public void OnTweenOver(GameObject obj) => Live?.OnTweenOver(obj);

    public void OnEventTriggerOnClick(GameObject obj) => Live?.OnEventTriggerOnClick(obj);

    public void OnAssetLoaded(object request) => Live?.OnAssetLoaded(request);

    public void OnGameObjectRequestBack(object request) => Live?.OnGameObjectRequestBack(request);

    protected override void OnEnable()
    {
        if (mLuaAgent is null)
        {
            mNeedExecuteOnActivate = true;
        }
        else
        {
            mLuaAgent.OnEnable();
        }
    }

    protected override void Start() => mLuaAgent?.Start();

    protected override void OnDisable()
    {
        if (!LuaScriptMgr.IsLuaEnvDisposed)
        {
            mLuaAgent?.OnDisable();
        }
    }
}
