namespace Client.Dungeon.Settings;

/// <summary>The scripts' dungeon setting manager, found at "LuaDungeonSettingManager".</summary>
public interface LuaDungeonSettingManger
{
    /// <summary>The dungeon's description, or null for an id the scripts do not know.</summary>
    LuaDungeonSetting? GetDungeonSetting(int dungeonId);
}

public interface LuaDungeonSetting
{
    int Id { get; }

    string? Name { get; }

    int DungeonType { get; }

    string? DungeonTemplate { get; }

    int ChoiceAbilityLevelId { get; }

    IReadOnlyList<LuaHeroLevelUpExp>? HeroLevelUpExps { get; }

    IReadOnlyList<string>? Rooms { get; }

    IReadOnlyList<LuaDungeonStageSetting>? Stages { get; }
}

public interface LuaHeroLevelUpExp
{
    int Level { get; }

    int Exp { get; }
}

public interface LuaDungeonStageSetting
{
    int ClearCount { get; }

    IReadOnlyList<string>? BossRooms { get; }

    IReadOnlyList<LuaRoomRandomSetting>? Rooms { get; }

    IReadOnlyList<LuaStageClearAttribFactor>? AttribFactors { get; }
}

public interface LuaRoomRandomSetting
{
    string? Name { get; }

    int Weight { get; }

    int Sole { get; }

    int LingQiDropMax { get; }

    int JingJie { get; }
}

public interface LuaStageClearAttribFactor
{
    /// <summary>In ten-thousandths.</summary>
    int Hp { get; }

    /// <summary>In ten-thousandths.</summary>
    int Attack { get; }
}
