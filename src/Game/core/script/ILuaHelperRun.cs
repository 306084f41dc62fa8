using yvLockstep;

namespace Client.Core.Script;

/// <summary>
/// What the script facade's numbers read of the dungeon run: the part of the client that owns the run installs it
/// in <see cref="LuaHelper.Run"/>, so that this folder never names the run itself.
/// </summary>
public interface ILuaHelperRun
{
    /// <summary>True while a run exists and is played by several players.</summary>
    bool IsMultiModeDungeon { get; }

    /// <summary>The run generator's next fraction in [0, 1); fails when there is no run generator.</summary>
    FScalar NextFScalar();
}
