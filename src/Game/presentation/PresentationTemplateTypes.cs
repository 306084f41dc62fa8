/*
 * Holds the list of component types that templates may name and enters each into a
 * ComponentRegistry under its class name. Register fills the instance pool's registry through
 * AddTo, which accepts any other registry as well, so both work from the same list.
 */
using Client.Resources;
using Engine.Core.Templates;

namespace Client.Presentation;

/// <summary>The view components that boot, window and model templates name, under their class names.</summary>
public static class PresentationTemplateTypes
{
    /// <summary>
    /// A view component that templates name needs an entry here to be registered by this class.
    /// Renaming a listed class also changes the name templates must use.
    /// </summary>
    private static readonly Type[] _types =
    [
        typeof(CameraProxy),
        typeof(UIJoystick),
        typeof(UIJoystickPro),
        typeof(NumGate),
        typeof(NumGateItem),
        typeof(Actor),
        typeof(AutoPlayAnimation),
        typeof(CameraDrag),
        typeof(CanPausedParticle),
        typeof(DontDestory),
        typeof(LineRendererChildPoint),
        typeof(ProjectileCurve),
        typeof(RenderVisibleNotice),
        typeof(SpriteAtlasRefCollect),
        typeof(TrailReset),
        typeof(KongQiMen),
        typeof(LifeBarMgr),
        typeof(LifeBarItem),
        typeof(BossLifeItem),
        typeof(AnimationHide),
        typeof(GateBarMgr),
        typeof(GateBarItem),
        typeof(JumpWordController),
        typeof(JumpWordItem),
        typeof(MarkerMgr),
        typeof(MarkerItem),
        typeof(UIHeadInfo),
        typeof(HeroHeadItems),
        typeof(RPGPlayer),
        typeof(RpgNpc),
        typeof(RpgNpcUI),
        typeof(RpgPendant),
        typeof(RpgPendantData),
        typeof(TriggerHeadCollider),
        typeof(BigWorldHuluFollow),
        typeof(BigWorldNavMeshAgentFollow),
        typeof(PositionTracker),
        typeof(RPGMap),
        typeof(RPGManager),
    ];

    /// <summary>Start-up calls this once: the instance pool's loader then knows the views' components.</summary>
    public static void Register() => AddTo(GameObjectPool.TemplateTypes);

    public static void AddTo(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var type in _types)
        {
            // Type.Name leaves out the namespace, so Client.Presentation.NumGate is registered as
            // "NumGate"; two listed classes must therefore not share a simple name.
            registry.Register(type, type.Name);
        }
    }
}
