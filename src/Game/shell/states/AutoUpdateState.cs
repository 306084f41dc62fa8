using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Net.Wire;
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Social;
using Engine.Core;
using Engine.Loop;

namespace Client.Shell.States;

/// <summary>
/// The first state: the resource update runs on the update screen, then the client's persistent root objects are
/// built, and once the bundle manifest has loaded the audio objects join them and the configuration loads.
/// </summary>
public sealed class AutoUpdateState() : GameState(GameStateType.AutoUpdate)
{
    public const float MinimumUpdateSeconds = 1.5f;
    public const string ClientObject = "GameClient";
    public const string ResourceObject = "ResourceLoad";
    public const string TableObject = "TableMgr";

    /// <summary>Frame time before which the state is not left while an update screen shows.</summary>
    public float nTime;

    public StartupFault Fault { get; private set; } = new();

    /// <summary>Creates a child of the client root; the root is there from the root set-up on.</summary>
    internal static GameObject CreateUnderClient(string name)
    {
        var client = GameClient.Instance ?? throw new InvalidOperationException($"\"{name}\" belongs under the client root, which does not exist yet");
        var child = new GameObject(name, client.GameObject.World);
        child.Transform.SetParent(client.GameObject.Transform, false);
        return child;
    }

    protected override void OnEnter()
    {
        Fault = new StartupFault();
        nTime = (float)Time.Elapsed + MinimumUpdateSeconds;
        GameInit.Instance?.Updater?.CheckUpdate();
    }

    protected override void OnFrameUpdate()
    {
        var init = GameInit.Instance ?? throw new InvalidOperationException("the start-up runs on the boot object, which is gone");
        if (Fault.IsSet || (init.Updater is { } updater && !(updater.CheckUpdateOver() && Time.Elapsed > nTime)))
        {
            return;
        }

        if (!init.isInited)
        {
            if (!UsePackagedSettings())
            {
                return;
            }

            BuildRoot(init);
            init.isInited = true;
            return;
        }

        var bundles = AssetBundleManager.Instance ?? throw new InvalidOperationException("the bundle manager of the client root is gone");
        if (bundles.IsInitFailed)
        {
            Fault.Report("the bundle manifest \"StreamingAssets\" could not be loaded");
            return;
        }

        if (!bundles.IsInitialized)
        {
            return;
        }

        CreateUnderClient(AudioObjManager.ObjectName).AddComponent<AudioObjManager>();
        GameFSM.Instance?.ChangeState(GameStateType.LoadConfig);
    }

    protected override void OnExit() => GameInit.Instance?.Updater?.Close();

    /// <summary>
    /// The bundle key before "sc" can open and the wire constants before "Networking" exists, both from the build's
    /// packaged settings; without them nothing could be read or sent, so the start-up stops there.
    /// </summary>
    private bool UsePackagedSettings()
    {
        try
        {
            var settings = PackagedSettings.Read(ResourcePath.StreamingAssetsPath);
            AESCryptoTextProvider.UseKey(settings.BundleKey);
            new NetSettings(settings.WireCipherConstants).Apply();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            Fault.Report(e.Message);
            return false;
        }
    }

    private static void BuildRoot(GameInit init)
    {
        var client = new GameObject(ClientObject, init.GameObject.World);
        client.AddComponent<GameClient>();
        client.World.MarkPersistent(client);

        var resources = CreateUnderClient(ResourceObject);
        var bundles = resources.AddComponent<AssetBundleManager>();
        resources.AddComponent<AssetManager>();
        resources.AddComponent<GameObjectPool>();

        // Before anything can ask for a script or a table: both come out of bundles outside the manifest.
        var source = new AssetManagerBundleSource();
        BundleSources.Current = source;
        bundles.AddUnmanagedAbRef(AssetBundleManager.AppendExtensionToAbName(LuaScriptMgr.ScriptBundleName), AssetBundleManager.IsTextEncrypted);

        var chat = CreateUnderClient(ChatManager.ObjectName);
        chat.AddComponent<ChatManager>();
        chat.AddComponent<HeadPortraitMgr>();
        chat.AddComponent<ChatBubbleMgr>();

        CreateUnderClient(TableObject).AddComponent<TableMgr>().Connect(source, LuaScriptMgr.OnConfigLoad);

        if (!init.UseLocalResource && init.UseSubPackage)
        {
            SubPackageDownloadProxy.Instance.LoadSubPackageTable();
        }
    }
}
