namespace Client.Dungeon.Settings;

/// <summary>A room's surprise event; the run's blackboard holds the current room's.</summary>
public sealed class SurpriseSetting
{
}
