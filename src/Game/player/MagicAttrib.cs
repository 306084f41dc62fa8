using Client.Core.Pool;
using yvLockstep;

namespace Client.Player;

/// <summary>One attribute of an item or a record: its type and value; pooled.</summary>
public sealed class MagicAttrib : IPoolObject
{
    public ushort attribType;

    public LuaLong value;

    public static MagicAttrib SpawnF64(ushort type, LuaLong value) => Take(type, value.Value);

    public static MagicAttrib SpawnInt(ushort type, int value) => Take(type, value);

    public static MagicAttrib SpanRaw(ushort type, long value) => Take(type, value);

    public static void Despawn(MagicAttrib attrib) => ObjectPool<MagicAttrib>.Instance.Despawn(attrib);

    /// <summary>Equal type and value; null equals only null.</summary>
    public static bool operator ==(MagicAttrib? left, MagicAttrib? right) =>
        left is null ? right is null : right is not null && left.attribType == right.attribType && left.value.Value == right.value.Value;

    public static bool operator !=(MagicAttrib? left, MagicAttrib? right) => !(left == right);

    // Equality of objects otherwise stays identity: pooled attributes are held by reference.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public void Recycle()
    {
        attribType = 0;
        value = LuaLong.Zero;
    }

    private static MagicAttrib Take(ushort type, long value)
    {
        var attrib = ObjectPool<MagicAttrib>.Instance.Spawn();
        attrib.attribType = type;
        attrib.value = new LuaLong(value);
        return attrib;
    }
}
