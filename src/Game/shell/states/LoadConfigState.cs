/*
 * Brings up settings, scripts and base art as a sequence polled once per frame. Entry reads the
 * edition and creates the script host; each frame then checks for failures, waits for the scripts,
 * starts parsing and asset loading once, and finally waits for the foreground tables and icons
 * before moving to the networking state. A set fault stops the sequence for the rest of this
 * entry.
 */
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Ui;

namespace Client.Shell.States;

/// <summary>
/// Reads the edition, starts the script host and the configuration tables, and loads the base atlases, icons and
/// shaders; it waits for the scripts, the foreground tables and the icon bundles only, and stops with a message when
/// one of them can never come.
/// </summary>
public sealed class LoadConfigState() : GameState(GameStateType.LoadConfig)
{
    public const string LuaScriptObject = "LuaScriptMgr";
    public const string LoadingTip = "配置加载中...";

    public StartupFault Fault { get; private set; } = new();

    protected override void OnEnter()
    {
        Fault = new StartupFault();
        var init = GameInit.Instance ?? throw new InvalidOperationException("the start-up runs on the boot object, which is gone");
        try
        {
            EditionConfig.ReadEditionInfo(init.EditionType);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            // These two exception types become a message on the loading screen, while other types
            // propagate. Returning here leaves the script host uncreated, and the set fault keeps
            // the frame update idle.
            Fault.Report(ex.Message);
            return;
        }

        AutoUpdateState.CreateUnderClient(LuaScriptObject).AddComponent<LuaScriptMgr>();
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_LoadingTips, LoadingTip);
    }

    protected override void OnFrameUpdate()
    {
        if (Fault.IsSet || HasFailed())
        {
            return;
        }

        var tables = TableMgr.Instance ?? throw new InvalidOperationException("the table manager of the client root is gone");
        if (LuaScriptMgr.Instance is not { IsInitialized: true })
        {
            // Runs again on each frame until the scripts report that they are initialised; parsing
            // below has to wait for that.
            tables.StartLoad();
            return;
        }

        var client = GameClient.Instance ?? throw new InvalidOperationException("the client root is gone");
        if (!client.isTableLoading)
        {
            // The flag lives on the client root and is set before the calls, so later frames skip
            // this block and only poll for completion.
            client.isTableLoading = true;
            tables.StartParseConfig();
            UIManager.Instance.InitBaseAtlas();
            DynamicAtlasMgr.Instance.LoadIconAsset();
            ShaderManager.Instance.LoadShaderBundle();
            return;
        }

        if (tables.IsForegroundLoadFinish && DynamicAtlasMgr.Instance.IsIconAssetLoadOver)
        {
            GameFSM.Instance?.ChangeState(GameStateType.InitNetworking);
        }
    }

    /// <summary>
    /// Checks scripts, then tables, then icons, and reports the first failure found; the result is
    /// true once a fault is set.
    /// </summary>
    private bool HasFailed()
    {
        if (LuaScriptMgr.Instance?.BootFailure is { } boot)
        {
            Fault.Report($"the scripts of \"{LuaScriptMgr.ScriptBundleName}\" did not boot: {boot.Message}");
        }
        else if (TableMgr.Instance?.LoadFailure is { } tables)
        {
            Fault.Report($"the settings bundle \"{TableMgr.SettingBundleName}\" could not be read: {tables.Message}");
        }
        else if (DynamicAtlasMgr.Instance.IconLoadFailure is { } icons)
        {
            Fault.Report($"the icon bundle \"{icons}\" could not be loaded");
        }

        return Fault.IsSet;
    }
}
