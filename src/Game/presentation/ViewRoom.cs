using Client.Core.Utils;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>What the views read of the current run.</summary>
internal static class ViewRoom
{
    private static readonly PrefixedNames _skillBundles = new(ResTypeSetting.SkillsPrefix);
    private static readonly PrefixedNames _lowSkillBundles = new(ResTypeSetting.SkillsLowPrefix);

    public static bool IsNumberGate => RoomCtx.Dungeon?.Setting?.DungeonType == DungeonType.NumberGate;

    public static bool IsMultiMode => RoomCtx.Dungeon is { IsMultiMode: true };

    public static bool IsLowEffect => RoomCtx.DungeonBlackboard is { IsLowEffect: true };

    /// <summary>
    /// A skill effect's bundle: under the low-effect set in a dungeon that asks for it; the same string each time,
    /// as projectiles ask at every shot and hit.
    /// </summary>
    public static string SkillBundle(string effect) => (IsLowEffect ? _lowSkillBundles : _skillBundles).Of(effect);

    /// <summary>The main camera's local rotation, which number-gate views take so they face the tilted camera.</summary>
    public static System.Numerics.Quaternion? CameraLocalRotation => Camera.Main?.Transform.LocalRotation;
}
