using Client.Core.Script;
using Engine.Core.Templates;

namespace Client.Ui;

/// <summary>
/// The game's components that window templates name, under their class names. The instance pool's own loader knows
/// the engine's components only; whoever builds the game's loader adds these to its registry.
/// </summary>
public static class UiTemplateTypes
{
    private static readonly Type[] _types =
    [
        typeof(UILuaAgent), typeof(UILuaAgentComponent), typeof(UIBaseWindow), typeof(UIGeneralItem),
        typeof(LuaAgent), typeof(LuaGeneralItem), typeof(LuaTablesGeneralItem),
        typeof(UIMenuController), typeof(UIMenuItem), typeof(AutoSetDynSprite), typeof(SetRamp), typeof(MagicItem), typeof(UIVideoPlayer),
        typeof(UIImprovedWrapContent), typeof(HeightChange), typeof(ResetGrid), typeof(ResetPanelClipRect), typeof(ScreenAdapter),
        typeof(SetAnchorSafeArea), typeof(SetAnchorWxGame), typeof(SetIOSSafeArea), typeof(SetWidgetSizeByScreenScale),
        typeof(SetWidgetSizeToFullScreen), typeof(SmartZoomScrollView), typeof(UICircleTable), typeof(UIGridAlignHelper),
        typeof(SetAlphaByDistance), typeof(SetPosYByDistance), typeof(SetScaleByDistance), typeof(SetSortOrder),
        typeof(UIMiniMap), typeof(UIGuideMask), typeof(UILingQiSort), typeof(GeneralHelpUI),
        typeof(UIMainBaseWindow), typeof(UIWealBaseWindow), typeof(TabSwitcher), typeof(TabSwitcherItem), typeof(UILabelEX),
        typeof(UIModelDisplay), typeof(RenderToUITexture), typeof(UIModelCameraControll), typeof(RotateObj), typeof(AutoDisplayModelOnUI),
        typeof(AutoLoadUIEffect), typeof(ResetUIParticleSize), typeof(ClipParticleOnUIPanel), typeof(AutoSetUITexture),
    ];

    /// <summary>A registry of the engine's components and the game's window components.</summary>
    public static ComponentRegistry Registry()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        AddTo(registry);
        return registry;
    }

    public static void AddTo(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var type in _types)
        {
            registry.Register(type, type.Name);
        }
    }
}
