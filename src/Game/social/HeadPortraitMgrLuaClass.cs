/*
 * Binds the portrait manager into Lua as one class table: each entry reads typed arguments from
 * the Lua stack, calls the manager and passes back what it returns. Static functions take their
 * arguments from index 1, while instance methods find the manager at 1 and their arguments from 2
 * on. Calls without a result go through Done or Act, which report zero results to Lua. UploadData
 * turns the arguments of an upload into a record that outlives the script call.
 */
using System.Globalization;
using System.Numerics;
using Client.Core.Script.Binding;
using Engine.Rendering;
using KeraLua;

namespace Client.Social;

/// <summary>
/// What the scripts call on <c>HeadPortraitMgr.Instance</c>: the switches and address of custom portraits, the
/// answers to portrait-data queries, the review state and versions, the frame table, uploads, the photo crop and the signing operation.
/// The scripts' own query function lives in the same global table, beside these members.
/// </summary>
internal static class HeadPortraitMgrLuaClass
{
    /// <summary>
    /// QueryFunctionPath in the manager starts with this same name, so the two must change
    /// together, or the query would be looked up in another table than the one holding these
    /// members.
    /// </summary>
    public const string ScriptTable = "HeadPortraitMgr";

    /// <summary>
    /// Indexes count the manager itself: mgr:UpdatePortraitData(a, b, nil, 3, 1) puts mgr at 1, a
    /// at 2, b at 3 and 3 and 1 at 5 and 6, and the nil at 4 becomes empty text. Both version
    /// properties have getters only here, so scripts can read but not assign them.
    /// </summary>
    public static LuaClass Build() =>
        new LuaClass(ScriptTable, typeof(HeadPortraitMgr))
            .StaticProperty(nameof(HeadPortraitMgr.Instance), (env, lua) => env.Return(lua, HeadPortraitMgr.Instance))
            .StaticProperty(nameof(HeadPortraitMgr.UseCustomPortrait), (env, lua) => env.Return(lua, HeadPortraitMgr.UseCustomPortrait),
                (env, lua) => Done(() => HeadPortraitMgr.UseCustomPortrait = env.Bool(lua, 2)))
            .StaticProperty(nameof(HeadPortraitMgr.SelfPortraitId), (env, lua) => env.Return(lua, HeadPortraitMgr.SelfPortraitId))
            .Static(nameof(HeadPortraitMgr.ToBase64hmac), (env, lua) => env.Return(lua, HeadPortraitMgr.ToBase64hmac(env.String(lua, 1), env.String(lua, 2))))
            .Static(nameof(HeadPortraitMgr.GetHeadFrameInfo), (env, lua) => env.Return(lua, HeadPortraitMgr.GetHeadFrameInfo(env.Int(lua, 1))))
            .Getter(nameof(HeadPortraitMgr.HeadPortraitUrl), (env, lua, i) => env.Object<HeadPortraitMgr>(lua, i).HeadPortraitUrl)
            .Setter(nameof(HeadPortraitMgr.HeadPortraitUrl), (env, lua, i, v) => env.Object<HeadPortraitMgr>(lua, i).HeadPortraitUrl = env.String(lua, v))
            .Getter(nameof(HeadPortraitMgr.MaxRequestSameTime), (env, lua, i) => (long)env.Object<HeadPortraitMgr>(lua, i).MaxRequestSameTime)
            .Setter(nameof(HeadPortraitMgr.MaxRequestSameTime), (env, lua, i, v) => env.Object<HeadPortraitMgr>(lua, i).MaxRequestSameTime = env.Int(lua, v))
            .Getter(nameof(HeadPortraitMgr.IsMyHeadPortraitAuditing), (env, lua, i) => env.Object<HeadPortraitMgr>(lua, i).IsMyHeadPortraitAuditing)
            .Getter(nameof(HeadPortraitMgr.MyPortraitVersion), (env, lua, i) => (long)env.Object<HeadPortraitMgr>(lua, i).MyPortraitVersion)
            .Getter(nameof(HeadPortraitMgr.MyPortraitAuditVersion), (env, lua, i) => (long)env.Object<HeadPortraitMgr>(lua, i).MyPortraitAuditVersion)
            .Method(nameof(HeadPortraitMgr.QueryHeadPortraitData), Act((env, lua, m) => m.QueryHeadPortraitData(env.String(lua, 2), env.Bool(lua, 3), env.Bool(lua, 4))))
            .Method(nameof(HeadPortraitMgr.UpdatePortraitData), Act((env, lua, m) =>
                m.UpdatePortraitData(env.String(lua, 2), env.Long(lua, 3), env.OptString(lua, 4) ?? string.Empty, env.Int(lua, 5), env.Int(lua, 6))))
            .Method(nameof(HeadPortraitMgr.ManualSetPortraitData), Act((env, lua, m) =>
                m.ManualSetPortraitData(env.String(lua, 2), env.Long(lua, 3), env.Int(lua, 4), env.Int(lua, 5), env.Int(lua, 6))))
            .Method(nameof(HeadPortraitMgr.ManualQueryHeadPortraitData), Act((env, lua, m) => m.ManualQueryHeadPortraitData(env.String(lua, 2))))
            .Method(nameof(HeadPortraitMgr.UploadPhoto), Act((env, lua, m) => m.UploadPhoto(UploadData(env, lua))))
            .Static(nameof(HeadPortraitMgr.ProcessHeadPortrait), (env, lua) => env.Return(lua, HeadPortraitMgr.ProcessHeadPortrait(new HeadPortraitProcessInfo
            {
                OrgTex = env.Object<Texture>(lua, 1),
                MaskTex = env.Object<Texture>(lua, 2),
                CenterPosX = env.Int(lua, 3),
                CenterPosY = env.Int(lua, 4),
                Width = env.Int(lua, 5),
                Height = env.Int(lua, 6),
                Scale = new Vector2((float)env.Number(lua, 7), (float)env.Number(lua, 8)),
                Angle = (float)env.Number(lua, 9),
            })));

    // UploadPhoto(bytes, fileName, fields or nil, callback(ok, param) or nil, param): the callback is held until it is called once.
    private static HeadPortraitUploadData UploadData(LuaEnv env, Lua lua)
    {
        // The table handle is needed only while its pairs are copied below; ToDictionary copies at
        // once, so it can be released on return although the upload is still queued.
        using var fields = env.ToObject(lua, 4, typeof(LuaTable)) as LuaTable;
        // Not in a using like the fields, because the function must survive this method until the
        // upload ends. The full name is needed since KeraLua has a LuaFunction too.
        var callback = env.ToObject(lua, 5, typeof(Client.Core.Script.Binding.LuaFunction)) as Client.Core.Script.Binding.LuaFunction;
        // Field keys become invariant text, so a key 7 is sent as "7". They must stay distinct as
        // text: 1 and "1" in one table make ToDictionary throw.
        return new HeadPortraitUploadData
        {
            Bytes = (byte[])env.ToObject(lua, 2, typeof(byte[]))!,
            FileName = env.String(lua, 3),
            Fields = fields?.OrderedPairs<string>().ToDictionary(p => Convert.ToString(p.Key, CultureInfo.InvariantCulture)!, p => p.Value ?? string.Empty, StringComparer.Ordinal),
            Param = env.ToObject(lua, 6, typeof(object)),
            UploadCompleteFunc = callback is null ? null : (ok, param) =>
            {
                // Releases the function after the call, even when the script raises an error,
                // which makes this delegate good for one call only.
                using (callback)
                {
                    callback.Call(ok, param);
                }
            },
        };
    }

    private static int Done(Action set)
    {
        set();
        // A Lua function returns how many results it left on the stack; 0 gives the script none.
        return 0;
    }

    /// <summary>
    /// Looks up the manager at index 1 on each call instead of capturing Instance, so scripts must
    /// call with a colon; a dot call would shift the arguments by one.
    /// </summary>
    private static ScriptCall Act(Action<LuaEnv, Lua, HeadPortraitMgr> call) => (env, lua) =>
    {
        call(env, lua, env.Object<HeadPortraitMgr>(lua, 1));
        return 0;
    };
}
