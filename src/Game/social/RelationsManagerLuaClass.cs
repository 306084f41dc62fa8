/*
 * Binds the relation requests for Lua; SocialLuaClasses.Register puts the built class in the
 * registry at start-up. Each call passes through Act, which takes the manager from stack slot 1,
 * so the script's own arguments are read from slot 2 on. Role ids are range-checked by RoleId
 * before the manager sees them.
 */
using Client.Core.Script.Binding;
using KeraLua;

namespace Client.Social;

/// <summary>
/// What the scripts call on <c>RelationsManager.Instance</c>: the relation requests. A name the script leaves nil
/// reaches the encoder as none, which refuses it.
/// </summary>
internal static class RelationsManagerLuaClass
{
    /// <summary>
    /// Script names come from nameof, so renaming a manager method also renames it for the scripts
    /// that call it.
    /// </summary>
    public static LuaClass Build() =>
        new LuaClass(RelationsManager.ScriptTable, typeof(RelationsManager))
            .StaticProperty(nameof(RelationsManager.Instance), (env, lua) => env.Return(lua, RelationsManager.Instance))
            .Method(nameof(RelationsManager.RequestAddBlockList), Act((env, lua, m) => m.RequestAddBlockList(RoleId(env, lua, 2))))
            .Method(nameof(RelationsManager.DelRelation), Act((env, lua, m) => m.DelRelation(RoleId(env, lua, 2), env.Int(lua, 3))))
            .Method(nameof(RelationsManager.RequestAddFriend), Act((env, lua, m) => m.RequestAddFriend(RoleId(env, lua, 2))))
            .Method(nameof(RelationsManager.ReplyAddFriend), Act((env, lua, m) => m.ReplyAddFriend(env.OptString(lua, 2)!, RoleId(env, lua, 3), env.Bool(lua, 4))))
            .Method(nameof(RelationsManager.FindFriend), Act((env, lua, m) => m.FindFriend(env.OptString(lua, 2)!)))
            .Method(nameof(RelationsManager.RequestFriendRecommend), Act((_, _, m) => m.RequestFriendRecommend()))
            .Method(nameof(RelationsManager.RequestSendPresent), Act((env, lua, m) => m.RequestSendPresent(RoleId(env, lua, 2), env.Int(lua, 3), env.Int(lua, 4))))
            .Method(nameof(RelationsManager.DelApplyFromList), Act((env, lua, m) => m.DelApplyFromList(RoleId(env, lua, 2))))
            .Method(nameof(RelationsManager.RequestSendFriendList), Act((_, _, m) => m.RequestSendFriendList()))
            .Method(nameof(RelationsManager.RequestRelationInfo), Act((env, lua, m) => m.RequestRelationInfo(RoleId(env, lua, 2))));

    /// <summary>
    /// Read as a signed 64-bit value and narrowed with a check: -1 throws OverflowException instead
    /// of wrapping to 4294967295, another role id.
    /// </summary>
    private static uint RoleId(LuaEnv env, Lua lua, int index) => checked((uint)env.Long(lua, index));

    /// <summary>
    /// The 0 returned is the result count, so scripts get no value back from a request.
    /// </summary>
    private static ScriptCall Act(Action<LuaEnv, Lua, RelationsManager> call) => (env, lua) =>
    {
        call(env, lua, env.Object<RelationsManager>(lua, 1));
        return 0;
    };
}
