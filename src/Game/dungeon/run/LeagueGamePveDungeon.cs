using Client.Dungeon.Rooms;

namespace Client.Dungeon.Run;

/// <summary>A run whose rooms are generic ones and those of its own template.</summary>
public sealed class LeagueGamePveDungeon() : GenericDungeon(RoomTemplates.WithGeneric().Add<LeagueGamePveRoom>("LeagueGamePve"));
