using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>The room's converter from scene to logic objects, with its cache of the logic objects it made by instance id.</summary>
public sealed class GameForward
{
    private readonly SortedDictionary<uint, LGameObject> _created = new();

    /// <summary>A root logic object of that name in the active logic scene, cached under its instance id.</summary>
    public LGameObject CreateLGameObject(string name)
    {
        var go = new LGameObject(name);
        _created[go.GetInstanceID()] = go;
        return go;
    }

    public LGameObject? GetLGameObject(uint instanceId) => _created.GetValueOrDefault(instanceId);
}
