/*
 * Kinds of monster, numbered to match the scripts' MonsterType, which is cast unchecked.
 */
namespace Client.Dungeon.Settings;

public enum MonsterType
{
    Creeps = 0,
    Boss = 1,
    HeroMinion = 2,
    HeroTower = 3,
    Dangers = 10,
    Destroyable = 11,
    Beacon = 12,
    RunBox = 13,
}
