using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>What the views read of the current run.</summary>
internal static class ViewRoom
{
    public static bool IsNumberGate => RoomCtx.Dungeon?.Setting?.DungeonType == DungeonType.NumberGate;

    public static bool IsMultiMode => RoomCtx.Dungeon is { IsMultiMode: true };

    public static bool IsLowEffect => RoomCtx.DungeonBlackboard is { IsLowEffect: true };

    /// <summary>The bundle prefix of skill effects: the low-effect set in a dungeon that asks for it.</summary>
    public static string SkillsPrefix => IsLowEffect ? ResTypeSetting.SkillsLowPrefix : ResTypeSetting.SkillsPrefix;

    /// <summary>The main camera's local rotation, which number-gate views take so they face the tilted camera.</summary>
    public static System.Numerics.Quaternion? CameraLocalRotation => Camera.Main?.Transform.LocalRotation;
}
