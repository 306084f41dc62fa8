using Engine.Core;

namespace Client.Presentation;

/// <summary>The hall map's object as scripts see it: the NPCs placed on it. The hall scripts build the map themselves.</summary>
public sealed class RPGMap : Behaviour
{
    public List<RpgNpc> NPCs { get; } = [];

    // The scripts make the map and its NPCs; these entry points stay for them and have nothing of their own to do.
    public void Init()
    {
    }

    public void InitMap()
    {
    }

    public void InitNPC()
    {
    }
}
