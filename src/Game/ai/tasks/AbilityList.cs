using Client.Ai.Monster;
using Client.Combat;
using Client.Core.Script.Binding;

namespace Client.Ai.Tasks;

/// <summary>
/// The owner's abilities as its script container lists them: positions 0 … Count − 1, each holding an ability index.
/// The container holds the list's and the records' script handles.
/// </summary>
internal readonly struct AbilityList
{
    private readonly LuaAbilityContainer? _container;
    private readonly LuaTable? _indexes;

    private AbilityList(LuaAbilityContainer? container, LuaTable? indexes)
    {
        _container = container;
        _indexes = indexes;
        Count = indexes?.Length ?? 0;
    }

    public int Count { get; }

    public static AbilityList Of(LMonsterAI ai)
    {
        var container = ai.GetComponent<LAbilityContainer>()?.LuaContainer;
        return new AbilityList(container, container?.AbilityIndexes);
    }

    public static AbilityList Of(LAbilityContainer? owner)
    {
        var container = owner?.LuaContainer;
        return new AbilityList(container, container?.AbilityIndexes);
    }

    /// <summary>The ability index the position holds.</summary>
    public int IndexAt(int position) => _indexes!.Read<int, int>(position + 1);

    /// <summary>Forgets the chosen ability; its record stays the container's.</summary>
    public static void Release(MonsterAIBlackboard blackboard) => blackboard.NextAbility = null;

    /// <summary>The record of the ability at the position, or none.</summary>
    public LuaAbilityInfo? InfoAt(int position) =>
        _container is not null && _indexes is not null && position >= 0 && position < Count
            ? _container.GetAbilityInfoByIndex(_indexes.Read<int, int>(position + 1))
            : null;

    /// <summary>The ability at the position when the AI may cast it now on its own (manual abilities are the player's).</summary>
    public LuaAbilityInfo? AcceptableAt(int position) =>
        InfoAt(position) is { IsManual: false } info && info.CanSpell() ? info : null;
}
