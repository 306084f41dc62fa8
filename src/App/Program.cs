using Client.Ai.Hero;
using Client.Ai.Monster;
using Client.Combat;
using Client.Core.Script;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Net;
using Client.Player;
using Client.Resources;
using Client.Shell;
using Client.Social;
using Client.Ui;
using Engine.Assets;
using Engine.Audio;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.Device;
using Engine.Platform.Sdk;
using Engine.Rendering;
using yvLockstep;
using EngineScreen = Engine.Platform.ScreenInfo;

namespace App;

public static class Program
{
    private const string ApplicationName = "Client";

    public static int Main()
    {
        try
        {
            LockstepLog.SetSink(ForwardKitLog);
            RegisterClientParts();
            var paths = AppPaths.ForApplication(ApplicationName);
            var loader = new TemplateLoader(GameObjectPool.TemplateTypes, new BundleFolderSource(paths.ContentFolder));
            using var window = RaylibWindow.Open(ApplicationName, EngineScreen.DesignWidth, EngineScreen.DesignHeight);
            using var renderer = new RaylibRenderer();
            using var audio = RaylibAudioBackend.Open();
            var host = new Host(renderer, new RaylibInputSource()) { Preferences = Preferences.InDataFolder(paths), Audio = audio };
            host.Time.TargetFrameRate = 60;
            window.PrepareFrame(host);
            ClientLayers.Define(host.World.Layers);
            EditionConfig.Resources = new BuiltinResources(paths.ContentFolder);
            DynamicAtlasMgr.BuiltinResources = EditionConfig.Resources;
            DynamicSpriteHooks.Register(host.World);
            NtModule.Platform = new NtModulePlatform
            {
                Permissions = new DesktopPermissions(),
                Brightness = new DesktopBrightness(host.MainThread),
                Clipboard = new RaylibClipboard(),
                CrashReporter = new RecordingCrashReporter(),
                Analytics = new RecordingAnalytics(JsonLinesAnalyticsSink.InDataFolder(paths)),
            };
            loader.LoadTemplate("ui/boot", "boot").Instantiate(host.World);
            loader.LoadTemplate("ui/boot", "updatescreen").Instantiate(host.World);
            window.Run(host);
            return 0;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "the client stopped");
            return 1;
        }
    }

    // Each part of the client offers its own script classes (and, as the parts come, its table readers) here, before
    // anything starts, so that the lower parts never name the higher ones.
    private static void RegisterClientParts()
    {
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
        NetLuaClasses.Register();
        SocialLuaClasses.Register();
        PlayerLuaClasses.Register();
        CombatLuaClasses.Register();
        MonsterAILuaClasses.Register();
        ScriptAILuaClasses.Register();
        HeroScriptAILuaClasses.Register();
        HeroAILuaClasses.Register();
        DungeonLuaClasses.Register();
        DungeonTemplateTypes.Register();
        DungeonTemplates.Register();
        DungeonSettingTables.Register();
        ShellSettingTables.Register();
        ShellTemplateTypes.Register();
        UiSettingTables.Register();
        ShellLuaClasses.Register();
        UiLuaClasses.Register();
        WindowTableLuaClasses.Register();
        ScriptWindowLuaClasses.Register();
        AtlasLuaClasses.Register();
        ShaderLuaClasses.Register();
        AudioLuaClasses.Register();
        AudioSettingTables.Register();
        AudioTemplateTypes.Register();
    }

    // The simulation kit knows no engine; its lines join the engine log here.
    private static void ForwardKitLog(LockstepLogLevel level, string message, Exception? exception)
    {
        switch (level)
        {
            case LockstepLogLevel.Info:
                Log.Info(message);
                break;
            case LockstepLogLevel.Warning:
                Log.Warning(message);
                break;
            case LockstepLogLevel.Error:
                Log.Error(message);
                break;
            default:
                if (exception is null)
                {
                    Log.Error(message);
                }
                else
                {
                    Log.Exception(exception);
                }

                break;
        }
    }
}
