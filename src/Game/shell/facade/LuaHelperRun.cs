using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using yvLockstep;

namespace Client.Shell.Facade;

/// <summary>The current dungeon run as the script facade's numbers read it.</summary>
public sealed class LuaHelperRun : ILuaHelperRun
{
    public bool IsMultiModeDungeon => RoomCtx.Dungeon is { IsMultiMode: true };

    public FScalar NextFScalar() =>
        (GameClientDL.Instance.Random ?? throw new InvalidOperationException("there is no dungeon run to draw a random value from")).NextFScalar();
}
