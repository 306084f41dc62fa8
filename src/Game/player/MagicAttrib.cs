using Client.Core.Pool;
using yvLockstep;

namespace Client.Player;

/// <summary>One attribute of an item or a record: its type and value; pooled.</summary>
public sealed class MagicAttrib : IPoolObject
{
    public ushort attribType;

    public LuaLong value;

    public void Recycle()
    {
        attribType = 0;
        value = LuaLong.Zero;
    }
}
