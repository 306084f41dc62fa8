using yvLockstep;

namespace Client.Combat;

/// <summary>The room's game component: here, the local player's hero and the heroes of the room by role id.</summary>
public sealed class LGameDL : LBehavior
{
    private readonly SortedDictionary<uint, uint> _heroObjects = new();

    public LHero? PlayerHero;

    /// <summary>Records the logic object of a player's hero.</summary>
    public void AddHero(uint roleId, uint instanceId) => _heroObjects[roleId] = instanceId;

    /// <summary>The hero of that role id in the room, or none.</summary>
    public LHero? GetHeroByRoleId(uint roleId) =>
        _heroObjects.TryGetValue(roleId, out uint id) ? Game.FindGameObjectByInstanceID(id)?.GetComponent<LHero>() : null;
}
