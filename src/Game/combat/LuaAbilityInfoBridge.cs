using Client.Core.Script.Binding;

namespace Client.Combat;

/// <summary>
/// One script ability written out, because the AI reads its abilities every frame: number and boolean fields come
/// back unboxed and the two names come from the environment's interned texts, so a newly born monster's first cast
/// decodes no name its kind has cast before. Reads and the missing function
/// behave as through the general proxy (a bad field is an error naming it).
/// </summary>
public sealed class LuaAbilityInfoBridge(LuaTable table) : LuaAbilityInfo, ILuaTableBridge
{
    public LuaTable Table { get; } = table ?? throw new ArgumentNullException(nameof(table));

    public string Name => Text(nameof(Name));

    public string AbilityKey => Text(nameof(AbilityKey));

    public float SpellRange => Read<float>(nameof(SpellRange));

    public int SpellCD => Read<int>(nameof(SpellCD));

    public bool IsManual => Read<bool>(nameof(IsManual));

    public bool NeedBaTi => Read<bool>(nameof(NeedBaTi));

    public bool NeedHiding => Read<bool>(nameof(NeedHiding));

    public int LifeTeam => Read<int>(nameof(LifeTeam));

    public bool CanSpell() => Table.InvokeMethod<bool>(nameof(CanSpell));

    public override bool Equals(object? obj) => obj is LuaAbilityInfoBridge other && Table.Equals(other.Table);

    public override int GetHashCode() => Table.GetHashCode();

    private T Read<T>(string field)
        where T : struct
    {
        try
        {
            return Table.Read<string, T>(field);
        }
        catch (ScriptArgumentException e)
        {
            throw new ScriptArgumentException($"{field}: {e.Message}");
        }
    }

    private string Text(string field)
    {
        try
        {
            return Table.Read<string, string>(field)!;
        }
        catch (ScriptArgumentException e)
        {
            throw new ScriptArgumentException($"{field}: {e.Message}");
        }
    }
}
