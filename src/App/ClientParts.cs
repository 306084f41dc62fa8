using Client.Ai.Hero;
using Client.Ai.Monster;
using Client.Combat;
using Client.Core.Script;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Net.Rpc;
using Client.Player;
using Client.Presentation;
using Client.Resources;
using Client.Shell;
using Client.Social;
using Client.Ui;

namespace App;

/// <summary>
/// Each part of the client offers its own script classes, table readers and template component types here, before
/// anything starts, so that the lower parts never name the higher ones. The registries are process-wide, so this
/// runs once however many times the client starts in the process.
/// </summary>
public static class ClientParts
{
    private static readonly Lazy<bool> _registered = new(RegisterAll);

    public static void Register() => _ = _registered.Value;

    private static bool RegisterAll()
    {
        ShellServices.Register();
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
        NetLuaClasses.Register();
        SocialLuaClasses.Register();
        SocialSettingTables.Register();
        SocialTemplateTypes.Register();
        PlayerLuaClasses.Register();
        PlayerSettingTables.Register();
        PlayerTemplateTypes.Register();
        CombatLuaClasses.Register();
        PresentationLuaClasses.Register();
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
        PresentationTemplateTypes.Register();
        UiTemplateTypes.AddTo(GameObjectPool.TemplateTypes);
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
        return true;
    }
}
