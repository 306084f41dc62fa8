namespace Client.Dungeon.Settings;

/// <summary>A dungeon as the scripts describe it: identity, kind, template, its rooms and its stages in play order.</summary>
public sealed class DungeonSetting
{
    public int Id;

    public string Name = string.Empty;

    public DungeonType DungeonType;

    /// <summary>The template the host plays the run with.</summary>
    public string DungeonTemplate = string.Empty;

    public int ChoiceAbilityLevelId;

    /// <summary>Hero level to the experience that level needs to reach the next.</summary>
    public SortedDictionary<int, int> HeroLevelUpExps = new();

    /// <summary>Every room of the dungeon; the template creates them in this order.</summary>
    public List<string> Rooms = new();

    /// <summary>A stage index is an index into this list.</summary>
    public List<DungeonStageSetting> Stages = new();
}
