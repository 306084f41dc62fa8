using Engine.Core;

namespace Client.Dungeon.Host;

/// <summary>Marks an object of a room template that, with everything under it, stays out of the logic world.</summary>
public sealed class DontForward : Behaviour
{
}
