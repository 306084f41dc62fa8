using Client.Core.Script.Binding;

namespace Client.Combat;

/// <summary>
/// One handle per ability table that shots of the current room were fired from, shared by every shot of that ability:
/// a fight fires a few abilities over and over, and a handle per shot would be a new object each time. The handles
/// go when the room does; a new room, or another script environment, starts with none. Main thread only.
/// </summary>
internal sealed class AbilityHandles
{
    private const string Field = "LuaAbility";

    private readonly Dictionary<nint, int> _at = new();
    private readonly List<LuaTable> _held = new();
    private object? _room;
    private LuaEnv? _env;

    /// <summary>The ability a shot's spawn table names, through the handle kept for it in <paramref name="room"/>.</summary>
    public LuaTable? Read(LuaTable spawn, object? room)
    {
        if (!ReferenceEquals(room, _room) || !ReferenceEquals(spawn.Env, _env))
        {
            Release();
            _room = room;
            _env = spawn.Env;
        }

        return spawn.ReadKeptTable(Field, _at, _held);
    }

    private void Release()
    {
        foreach (var handle in _held)
        {
            handle.Dispose();
        }

        _held.Clear();
        _at.Clear();
    }
}
