using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The script container written out, because the frame loop ticks every container every frame: the calls without
/// arguments and with one or two plain arguments allocate nothing. A missing function raises "no such function " +
/// name, as through the general proxy. The index list and each ability record are kept while the script answers
/// with the same table, so that reading them every frame takes no new handle.
/// </summary>
public sealed class LuaAbilityContainerBridge(LuaTable table) : LuaAbilityContainer, ILuaTableBridge
{
    private readonly Dictionary<int, LuaAbilityInfoBridge> _infos = new();
    private LuaTable? _abilityIndexes;

    public LuaTable Table { get; } = table ?? throw new ArgumentNullException(nameof(table));

    public bool Spelling => Table.Read<string, bool>(nameof(Spelling));

    public LuaTable? AbilityIndexes => _abilityIndexes = Table.ReadTable(nameof(AbilityIndexes), _abilityIndexes);

    public void Init() => Table.InvokeMethod(nameof(Init));

    public void SetCSContainer(LAbilityContainer? container) => Table.InvokeMethod(nameof(SetCSContainer), container);

    public void SetSHero(SHero sHero) => Table.InvokeMethod(nameof(SetSHero), sHero);

    public void SetLuaAttribute(LuaTable attribute, bool isFaXiang) => Table.InvokeMethod(nameof(SetLuaAttribute), attribute, isFaXiang);

    public void Update() => Table.InvokeMethod(nameof(Update));

    public void AddAbility(string abilityKey) => Table.InvokeMethod(nameof(AddAbility), abilityKey);

    public LuaAbilityInfo? GetAbilityInfoByIndex(int index)
    {
        _infos.TryGetValue(index, out var known);
        var record = Table.InvokeMethodForTable(nameof(GetAbilityInfoByIndex), index, known?.Table);
        if (record is null)
        {
            _infos.Remove(index);
            return null;
        }

        if (!ReferenceEquals(record, known?.Table))
        {
            known = new LuaAbilityInfoBridge(record);
            _infos[index] = known;
        }

        return known;
    }

    public void PreSpellAbilityByIndex(int index) => Table.InvokeMethod(nameof(PreSpellAbilityByIndex), index);

    public bool SpellAbilityByIndex(int index) => Table.InvokeMethod<int, bool>(nameof(SpellAbilityByIndex), index);

    public void BreakSpell() => Table.InvokeMethod(nameof(BreakSpell));

    public void SetNormalAbility(string abilityKey) => Table.InvokeMethod(nameof(SetNormalAbility), abilityKey);

    public void Reset() => Table.InvokeMethod(nameof(Reset));

    public void OnDied() => Table.InvokeMethod(nameof(OnDied));

    public void MarkPlayerHero(bool isPlayerHero) => Table.InvokeMethod(nameof(MarkPlayerHero), isPlayerHero);

    public FScalar GetAlertRadius() => Radius(nameof(GetAlertRadius));

    public FScalar GetAttackRadius() => Radius(nameof(GetAttackRadius));

    public void TriggerEvent(int code, LuaTable? data) => Table.InvokeMethod(nameof(TriggerEvent), code, data);

    public override bool Equals(object? obj) => obj is LuaAbilityContainerBridge other && Table.Equals(other.Table);

    public override int GetHashCode() => Table.GetHashCode();

    private FScalar Radius(string operation) => Table.CallMethod(operation) is [FScalar radius, ..] ? radius : FScalar.zero;
}
