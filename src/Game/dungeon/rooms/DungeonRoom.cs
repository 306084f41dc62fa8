using Client.Combat;
using Client.Combat.Sdf;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>One room of a run: its record, its blackboard, its scene converter, its game component and its wall map.</summary>
public class DungeonRoom
{
    public DungeonRoom(DungeonRoomSetting setting)
    {
        Setting = setting ?? throw new ArgumentNullException(nameof(setting));
    }

    /// <summary>Frames since the room began to play.</summary>
    public int FrameCounter { get; set; }

    public DungeonRoomSetting Setting { get; }

    public DungeonRoomBlackboard RoomBlackboard { get; } = new();

    public GameForward Forward { get; } = new();

    public LGameDL? GameDL { get; set; }

    /// <summary>The room's wall map; null when the room template carries no wall image.</summary>
    public SDFMap? SDFMapData { get; set; }

    /// <summary>Right before the room plays: no two layers meet except the room's pairs.</summary>
    public virtual void SetLayerCollidable()
    {
        for (int a = 0; a <= LLayer.Max; a++)
        {
            for (int b = 0; b <= LLayer.Max; b++)
            {
                LPhysics2D.SetLayerCollidable(a, b, false);
            }
        }

        // The pairs that meet in a room, each both ways, in this order; read at the call, since scripts may renumber layers.
        Meet(LLayer.Hero, LLayer.MonsterProjectile);
        Meet(LLayer.Hero, LLayer.DropItem);
        Meet(LLayer.Hero, LLayer.Trigger);
        Meet(LLayer.HeroMinion, LLayer.MonsterProjectile);
        Meet(LLayer.HeroTower, LLayer.MonsterProjectile);
        Meet(LLayer.Monster, LLayer.HeroProjectile);
        Meet(LLayer.Monster, LLayer.Monster);
        Meet(LLayer.Obstacle, LLayer.HeroProjectile);
        Meet(LLayer.Obstacle, LLayer.MonsterProjectile);
        Meet(LLayer.Obstacle, LLayer.Monster);
        Meet(LLayer.HeroMultiProjectile, LLayer.HeroProjectile);
        Meet(LLayer.HeroMultiProjectile, LLayer.Monster);
        Meet(LLayer.HeroMultiProjectile, LLayer.MonsterProjectile);
        Meet(LLayer.HeroMultiProjectile, LLayer.Obstacle);
        Meet(LLayer.MonsterMultiProjectile, LLayer.HeroProjectile);
        Meet(LLayer.MonsterMultiProjectile, LLayer.Hero);
        Meet(LLayer.MonsterMultiProjectile, LLayer.Obstacle);
    }

    private static void Meet(int a, int b) => LPhysics2D.SetLayerCollidable(a, b, true);
}
