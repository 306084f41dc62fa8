using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>A big-world elite room: heroes regain the scripts' MP, and region-born monsters are not spawned.</summary>
public class BigWorldJingYingRoom : GenericRoom
{
    protected override void BuildBornRegionBornMonsterSubTree(BTParallel parallelBornMonster) => BuildRecoverMpSubTree(parallelBornMonster);
}
