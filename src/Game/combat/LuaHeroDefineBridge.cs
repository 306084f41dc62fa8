using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The hero definition written out, because every life's shield capacity reads two of its numbers at the life's
/// birth: numbers come back unboxed. Reads behave as through the general proxy (a bad field is an error naming it,
/// the table field is a new handle at each read).
/// </summary>
public sealed class LuaHeroDefineBridge(LuaTable table) : LuaHeroDefine, ILuaTableBridge
{
    public LuaTable Table { get; } = table ?? throw new ArgumentNullException(nameof(table));

    public FScalar MoveCenterRadius => Read<FScalar>(nameof(MoveCenterRadius));

    public FVector2 MoveCenterOffset => Read<FVector2>(nameof(MoveCenterOffset));

    public FVector2 FirePosOffset => Read<FVector2>(nameof(FirePosOffset));

    public FVector2 HitPosOffset => Read<FVector2>(nameof(HitPosOffset));

    public FScalar HitColliderRadius => Read<FScalar>(nameof(HitColliderRadius));

    public LuaTable? XianQiOffset
    {
        get
        {
            try
            {
                return Table.Get<LuaTable>(nameof(XianQiOffset));
            }
            catch (ScriptArgumentException e)
            {
                throw new ScriptArgumentException($"{nameof(XianQiOffset)}: {e.Message}");
            }
        }
    }

    public float PreShieldHp => Read<float>(nameof(PreShieldHp));

    public int MaxShieldNum => Read<int>(nameof(MaxShieldNum));

    public override bool Equals(object? obj) => obj is LuaHeroDefineBridge other && Table.Equals(other.Table);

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
}
