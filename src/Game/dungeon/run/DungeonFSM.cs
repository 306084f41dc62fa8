using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>The state machine of one run; its states are <see cref="DungeonFSMState"/>s, found by name ignoring case.</summary>
public sealed class DungeonFSM(Dungeon ownerDungeon) : FSM
{
    public Dungeon OwnerDungeon { get; } = ownerDungeon ?? throw new ArgumentNullException(nameof(ownerDungeon));

    protected override void OnGraphStarted()
    {
        base.OnGraphStarted();
        Log.Info("DungeonFSM OnGraphStarted.");
    }
}
