using Client.Combat;
using Client.Core.Script;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>What the room states share: the local player's hero record and the clean-up between rooms.</summary>
internal static class RoomFlow
{
    /// <summary>The run's hero record kept under the local player's role name; none while the run holds none.</summary>
    public static SHero? LocalHero(Dungeon dungeon) => dungeon.AllHeroes.GetValueOrDefault(Player.Player.me.RoleName);

    /// <summary>MP after a room's gain: capped at the maximum when one is known, and never below 0 for a negative gain.</summary>
    public static LuaLong GainMp(LuaLong mp, int mpAdd, LuaLong? maxMp)
    {
        var gained = mp + LuaLong.FromInt32(mpAdd);
        if (maxMp is { } max && gained > max)
        {
            return max;
        }

        return mpAdd < 0 && gained < LuaLong.Zero ? LuaLong.Zero : gained;
    }

    /// <summary>Between rooms: the pooled smoothing states and the script garbage of the room go.</summary>
    public static void ReleaseRoomLeftovers()
    {
        GGEPIE.StatePool.ClearAll();
        LuaScriptMgr.Instance?.GlobalLuaEnv?.FullGC();
    }
}
