using Client.Core.Script.Binding;

namespace Client.Combat;

/// <summary>
/// One handle per ability table that shots of the current room were fired from, shared by every shot of that ability:
/// a fight fires a few abilities over and over, and a handle per shot would be a new object each time. Each handle
/// counts the shots that hold it and is disposed only when none does: a new room, or another script environment,
/// starts a fresh set, and the handles of the set before go as soon as their last shot lets go (at once when none
/// holds them). Main thread only.
/// </summary>
internal sealed class AbilityHandles
{
    private const string Field = "LuaAbility";

    private readonly Dictionary<nint, int> _at = new();
    private readonly List<LuaTable> _held = new();
    private readonly Dictionary<LuaTable, int> _shots = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<LuaTable> _earlier = new(ReferenceEqualityComparer.Instance);
    private object? _room;
    private LuaEnv? _env;

    /// <summary>
    /// The ability a shot's spawn table names, through the handle kept for it in <paramref name="room"/>, counted as
    /// held by one more shot until <see cref="LetGo"/>.
    /// </summary>
    public LuaTable? Take(LuaTable spawn, object? room)
    {
        if (!ReferenceEquals(room, _room) || !ReferenceEquals(spawn.Env, _env))
        {
            StartSet();
            _room = room;
            _env = spawn.Env;
        }

        if (spawn.ReadKeptTable(Field, _at, _held) is not { } ability)
        {
            return null;
        }

        _shots[ability] = _shots.GetValueOrDefault(ability) + 1;
        return ability;
    }

    /// <summary>A shot no longer holds <paramref name="ability"/>, a handle <see cref="Take"/> gave it.</summary>
    public void LetGo(LuaTable ability)
    {
        int shots = _shots[ability] - 1;
        if (shots > 0)
        {
            _shots[ability] = shots;
            return;
        }

        _shots.Remove(ability);
        if (_earlier.Remove(ability))
        {
            ability.Dispose();
        }
    }

    // The handles no shot holds go now; the rest wait for their last shot.
    private void StartSet()
    {
        foreach (var handle in _held)
        {
            if (_shots.ContainsKey(handle))
            {
                _earlier.Add(handle);
            }
            else
            {
                handle.Dispose();
            }
        }

        _held.Clear();
        _at.Clear();
    }
}
