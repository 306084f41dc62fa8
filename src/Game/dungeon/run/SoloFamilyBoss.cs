using Client.Dungeon.Rooms;

namespace Client.Dungeon.Run;

/// <summary>A run whose rooms are generic ones and those of its own template.</summary>
public sealed class SoloFamilyBoss() : GenericDungeon(RoomTemplates.WithGeneric().Add<SoloFamilyBossRoom>("SoloFamilyBoss"));
