/*
 * Describes six types of the login road to the Lua scripts and hands the descriptions to the class
 * registry in one call. Each builder chains members onto a LuaClass, and each member's lambda
 * reads its object and arguments from the Lua stack by position before calling the C# member.
 * Instance methods find their object at 1 and their arguments from 2, while static functions read
 * from 1. The Call helpers wrap steps that hand nothing back, Sequence and Map copy collections
 * into new tables, and Element turns JSON text into a record. The class holds no state, so what a
 * script reads comes from the live objects at that moment.
 */
using Client.Core.Script.Binding;
using Client.Net.Messages;
using KeraLua;

namespace Client.Shell.LoginRoad;

/// <summary>
/// What the scripts see of the login road: the login data and its steps, the server list with its two server records,
/// the role records and the role-name check. Collections reach the scripts as fresh tables (arrays from 1, maps
/// by id). The password is not among the members: scripts can set it but never read it back. The scripts find the
/// running client's login data at <c>GameLogin.Instance</c>.
/// </summary>
internal static class LoginLuaClasses
{
    /// <summary>
    /// The builders run anew on each call, and nothing is cached here. A class gets to the registry
    /// only through this argument list, so a new builder has to be added here as well.
    /// </summary>
    public static void Register() =>
        LuaClassRegistry.Register(GameLoginClass(), ServerLstMgrClass(), RegionServerInfoClass(), ServerInfoClass(), RoleListItemClass(), ChooseRoleManagerClass());

    /// <summary>
    /// The login steps go through Call, so a script gets no return value from them and has to read
    /// the getters afterwards. RoleListReceived is the one property with a setter. OnLogout and
    /// OnAccountChanged accept a missing argument and pass on an empty string, whereas OnLogin
    /// requires its text. SetRoleList takes a Lua table in key order and builds the whole list
    /// first, so an entry that comes out as null raises a script error before the login data is
    /// touched. The "#2" in that message counts the object itself as argument 1.
    /// </summary>
    private static LuaClass GameLoginClass() =>
        new LuaClass(nameof(GameLogin), typeof(GameLogin))
            // The client root is hidden from the scripts; its login data is how the login windows reach the road.
            .StaticProperty("Instance", (env, lua) => env.Return(lua, GameClient.Instance?.Login))
            .Getter(nameof(GameLogin.UserId), (env, lua, i) => Login(env, lua, i).UserId)
            .Getter(nameof(GameLogin.Token), (env, lua, i) => Login(env, lua, i).Token)
            .Getter(nameof(GameLogin.FullUserId), (env, lua, i) => Login(env, lua, i).FullUserId)
            .Getter(nameof(GameLogin.RolesList), (env, lua, i) => Sequence(env, Login(env, lua, i).RolesList))
            .Getter(nameof(GameLogin.TotalRolesList), (env, lua, i) => Sequence(env, Login(env, lua, i).TotalRolesList))
            .Getter(nameof(GameLogin.CurSelRoleIndex), (env, lua, i) => Login(env, lua, i).CurSelRoleIndex)
            .Getter(nameof(GameLogin.RoleListReceived), (env, lua, i) => Login(env, lua, i).RoleListReceived)
            .Setter(nameof(GameLogin.RoleListReceived), (env, lua, i, v) => Login(env, lua, i).RoleListReceived = env.Bool(lua, v))
            .Method(nameof(GameLogin.StartSDKLogin), Call<GameLogin>(login => login.StartSDKLogin()))
            .Method(nameof(GameLogin.OnLogin), Call<GameLogin>((login, env, lua) => login.OnLogin(env.String(lua, 2))))
            .Method(nameof(GameLogin.OnLogout), Call<GameLogin>((login, env, lua) => login.OnLogout(env.OptString(lua, 2) ?? string.Empty)))
            .Method(nameof(GameLogin.OnAccountChanged), Call<GameLogin>((login, env, lua) => login.OnAccountChanged(env.OptString(lua, 2) ?? string.Empty)))
            .Method(nameof(GameLogin.SetAccountAndPwd), Call<GameLogin>((login, env, lua) => login.SetAccountAndPwd(env.String(lua, 2), env.String(lua, 3))))
            .Method(nameof(GameLogin.StartLogin), Call<GameLogin>(login => login.StartLogin()))
            .Method(nameof(GameLogin.PwNetLogin), Call<GameLogin>(login => login.PwNetLogin()))
            .Method(nameof(GameLogin.SetRoleList), Call<GameLogin>((login, env, lua) =>
                login.SetRoleList(env.Object<LuaTable>(lua, 2).OrderedValues<RoleListItem>().Select(role =>
                    role ?? throw new ScriptArgumentException("bad argument #2 to SetRoleList (a role list holds roles only)")).ToList())))
            .Method(nameof(GameLogin.SelectRole), Call<GameLogin>((login, env, lua) => login.SelectRole(env.Int(lua, 2))))
            .Method(nameof(GameLogin.OnCreateRole), Call<GameLogin>((login, env, lua) => login.OnCreateRole(
                env.String(lua, 2), env.Int(lua, 3), env.Int(lua, 4), env.Int(lua, 5), env.Int(lua, 6), env.Int(lua, 7), env.String(lua, 8))))
            .Method(nameof(GameLogin.ClearData), Call<GameLogin>(login => login.ClearData()))
            .Static(nameof(GameLogin.GetDeviceInfo), (env, lua) => env.Return(lua, GameLogin.GetDeviceInfo()))
            .Static(nameof(GameLogin.GetMacAddress), (env, lua) => env.Return(lua, GameLogin.GetMacAddress()));

    /// <summary>
    /// The four text settings are static properties that scripts can also assign, and SetText
    /// supplies their setters. The two dictionaries and two lists are copied into a new table on
    /// each read, so adding to such a table leaves the manager's own collection unchanged; changes
    /// have to go through the methods. Methods that yield a result are written out with env.Return,
    /// because Call would drop it.
    /// </summary>
    private static LuaClass ServerLstMgrClass() =>
        new LuaClass(nameof(ServerLstMgr), typeof(ServerLstMgr))
            .StaticProperty(nameof(ServerLstMgr.Instance), (env, lua) => env.Return(lua, ServerLstMgr.Instance))
            .StaticProperty(nameof(ServerLstMgr.ServerListUrlFormat), (env, lua) => env.Return(lua, ServerLstMgr.ServerListUrlFormat), SetText(text => ServerLstMgr.ServerListUrlFormat = text))
            .StaticProperty(nameof(ServerLstMgr.MyServerUrlFormat), (env, lua) => env.Return(lua, ServerLstMgr.MyServerUrlFormat), SetText(text => ServerLstMgr.MyServerUrlFormat = text))
            .StaticProperty(nameof(ServerLstMgr.LastLoginKey), (env, lua) => env.Return(lua, ServerLstMgr.LastLoginKey), SetText(text => ServerLstMgr.LastLoginKey = text))
            .StaticProperty(nameof(ServerLstMgr.LastUserAccountKey), (env, lua) => env.Return(lua, ServerLstMgr.LastUserAccountKey), SetText(text => ServerLstMgr.LastUserAccountKey = text))
            .Static(nameof(ServerLstMgr.String2Version), (env, lua) => env.Return(lua, ServerLstMgr.String2Version(env.String(lua, 1))))
            .Members(true, nameof(ServerLstMgr.bUseBakAddress), nameof(ServerLstMgr.CurServerInfo), nameof(ServerLstMgr.LastLoginServerId), nameof(ServerLstMgr.CurrentServerUrl))
            .Getter(nameof(ServerLstMgr.mRegionServerDic), (env, lua, i) => Map(env, Manager(env, lua, i).mRegionServerDic))
            .Getter(nameof(ServerLstMgr.mServerInfoDic), (env, lua, i) => Map(env, Manager(env, lua, i).mServerInfoDic))
            .Getter(nameof(ServerLstMgr.RecommendLst), (env, lua, i) => Sequence(env, Manager(env, lua, i).RecommendLst))
            .Getter(nameof(ServerLstMgr.MyServersList), (env, lua, i) => Sequence(env, Manager(env, lua, i).MyServersList))
            .Method(nameof(ServerLstMgr.RequestServerLst), Call<ServerLstMgr>(manager => manager.RequestServerLst()))
            .Method(nameof(ServerLstMgr.SetServerLst), Call<ServerLstMgr>((manager, env, lua) => manager.SetServerLst(env.String(lua, 2))))
            .Method(nameof(ServerLstMgr.SetCurServerInfo), Call<ServerLstMgr>((manager, env, lua) => manager.SetCurServerInfo(env.Int(lua, 2))))
            .Method(nameof(ServerLstMgr.GetServerInfo), (env, lua) => env.Return(lua, env.Object<ServerLstMgr>(lua, 1).GetServerInfo(env.Int(lua, 2))))
            .Method(nameof(ServerLstMgr.GetRegionServer), (env, lua) => env.Return(lua, env.Object<ServerLstMgr>(lua, 1).GetRegionServer(env.Int(lua, 2))))
            .Method(nameof(ServerLstMgr.GetRegionServers), (env, lua) => env.Return(lua, Sequence(env, env.Object<ServerLstMgr>(lua, 1).GetRegionServers(env.Int(lua, 2)))))
            .Method(nameof(ServerLstMgr.RequestMyServerLst), Call<ServerLstMgr>(manager => manager.RequestMyServerLst()))
            .Method(nameof(ServerLstMgr.IsCurSelServerLogined), (env, lua) => env.Return(lua, env.Object<ServerLstMgr>(lua, 1).IsCurSelServerLogined()))
            .Method(nameof(ServerLstMgr.ReadLastLoginInfo), Call<ServerLstMgr>(manager => manager.ReadLastLoginInfo()))
            .Method(nameof(ServerLstMgr.WriteLastLoginInfo), Call<ServerLstMgr>(manager => manager.WriteLastLoginInfo()))
            .Method(nameof(ServerLstMgr.LastAccount), (env, lua) => env.Return(lua, env.Object<ServerLstMgr>(lua, 1).LastAccount()));

    // The list's elements reach the scripts as JSON text; the records are read from it as from the list.
    private static LuaClass RegionServerInfoClass() =>
        new LuaClass(nameof(RegionServerInfo), typeof(RegionServerInfo))
            .Members(
                true,
                nameof(RegionServerInfo.ServerId), nameof(RegionServerInfo.MergeServerId), nameof(RegionServerInfo.InternalName),
                nameof(RegionServerInfo.ClientName), nameof(RegionServerInfo.ClientIndex), nameof(RegionServerInfo.MinVersion),
                nameof(RegionServerInfo.InternetIp), nameof(RegionServerInfo.InternetPort), nameof(RegionServerInfo.WebSocketDomain),
                nameof(RegionServerInfo.WebSocketPort), nameof(RegionServerInfo.WebSokcetSSL))
            .Getter(nameof(RegionServerInfo.mServerInfos), (env, lua, i) => Map(env, env.Object<RegionServerInfo>(lua, i).mServerInfos))
            .Static(nameof(RegionServerInfo.ParseFromJson), (env, lua) => env.Return(lua, Element(env.String(lua, 1), RegionServerInfo.ParseFromJson)))
            .Method(nameof(RegionServerInfo.AddServerInfo), (env, lua) =>
            {
                // The region is fetched before the JSON text is read, so a wrong object is
                // reported ahead of a wrong text. AddServerInfo is then passed as the reader, and
                // its result, which may be null, becomes the script's return value.
                var region = env.Object<RegionServerInfo>(lua, 1);
                return env.Return(lua, Element(env.String(lua, 2), region.AddServerInfo));
            })
            .Method(nameof(RegionServerInfo.GetServerInfo), (env, lua) => env.Return(lua, env.Object<RegionServerInfo>(lua, 1).GetServerInfo(env.Int(lua, 2))))
            .Method(nameof(RegionServerInfo.GetServerInfos), (env, lua) =>
                env.Return(lua, Sequence(env, env.Object<RegionServerInfo>(lua, 1).GetServerInfos(env.Int(lua, 2), env.Int(lua, 3), env.Int(lua, 4)))))
            .Method(nameof(RegionServerInfo.GetGroupList), (env, lua) =>
                env.Return(lua, Sequence(env, env.Object<RegionServerInfo>(lua, 1).GetGroupList(env.Int(lua, 2), env.Int(lua, 3)))))
            .Method(nameof(RegionServerInfo.GetServerByClientIndex), (env, lua) =>
                env.Return(lua, env.Object<RegionServerInfo>(lua, 1).GetServerByClientIndex(env.Int(lua, 2))));

    /// <summary>
    /// ParseFromJson is static, so its text is argument 1, not 2. It shares Element with the region
    /// record, which gives both the same script error for text that is not JSON.
    /// </summary>
    private static LuaClass ServerInfoClass() =>
        new LuaClass(nameof(ServerInfo), typeof(ServerInfo))
            .Members(
                true,
                nameof(ServerInfo.RegionServer), nameof(ServerInfo.VirtualId), nameof(ServerInfo.InternalName), nameof(ServerInfo.ClientIndex),
                nameof(ServerInfo.ClientName), nameof(ServerInfo.IsRecommend), nameof(ServerInfo.ServerState), nameof(ServerInfo.Version))
            .Static(nameof(ServerInfo.ParseFromJson), (env, lua) => env.Return(lua, Element(env.String(lua, 1), ServerInfo.ParseFromJson)));

    /// <summary>
    /// The member names come from reflection over the public instance fields, not from a written
    /// list as in the other builders. A public field added to RoleListItem is therefore visible to
    /// scripts at once, and a renamed one changes its script name, while a property would not
    /// appear.
    /// </summary>
    private static LuaClass RoleListItemClass() =>
        new LuaClass(nameof(RoleListItem), typeof(RoleListItem))
            .Members(false, typeof(RoleListItem).GetFields().Where(f => !f.IsStatic && !f.IsLiteral).Select(f => f.Name).ToArray());

    /// <summary>
    /// VerifyRoleName goes through Call, so the script receives no verdict as a return value from
    /// this call.
    /// </summary>
    private static LuaClass ChooseRoleManagerClass() =>
        new LuaClass(nameof(ChooseRoleManager), typeof(ChooseRoleManager))
            .StaticProperty(nameof(ChooseRoleManager.Instance), (env, lua) => env.Return(lua, ChooseRoleManager.Instance))
            .Method(nameof(ChooseRoleManager.VerifyRoleName), Call<ChooseRoleManager>((manager, env, lua) => manager.VerifyRoleName(env.String(lua, 2))));

    /// <summary>
    /// The index comes from the getter or setter that calls this, because the object's stack
    /// position is given to those lambdas, not fixed at 1 as in methods.
    /// </summary>
    private static GameLogin Login(LuaEnv env, Lua lua, int index) => env.Object<GameLogin>(lua, index);

    /// <summary>
    /// Serves the collection getters, which get the stack index passed in; the manager's methods
    /// read the object from position 1 themselves.
    /// </summary>
    private static ServerLstMgr Manager(LuaEnv env, Lua lua, int index) => env.Object<ServerLstMgr>(lua, index);

    /// <summary>
    /// For steps without script arguments. The number of lambda parameters picks the overload: one
    /// parameter selects this one, three select the next. Further arguments from the script are not
    /// looked at.
    /// </summary>
    private static ScriptCall Call<T>(Action<T> call)
        where T : class => (env, lua) =>
    {
        // Resolving the object comes first, so the step does not run when argument 1 is not a T
        // and the lookup throws.
        call(env.Object<T>(lua, 1));
        // A script call returns the number of results it leaves for Lua, so 0 means the script
        // gets none.
        return 0;
    };

    /// <summary>
    /// For steps with script arguments, which the lambda reads itself from position 2 on. In
    /// login:OnLogin(text), for example, the login data is argument 1 and the text is argument 2.
    /// </summary>
    private static ScriptCall Call<T>(Action<T, LuaEnv, Lua> call)
        where T : class => (env, lua) =>
    {
        // The object is resolved before the lambda reads any argument, so a wrong object is
        // reported before a wrong argument.
        call(env.Object<T>(lua, 1), env, lua);
        return 0;
    };

    // A static property's new value is the second argument, after the class table.
    private static ScriptCall SetText(Action<string> set) => (env, lua) =>
    {
        set(env.String(lua, 2));
        // An assignment yields no value, so no results are reported to Lua.
        return 0;
    };

    /// <summary>
    /// Parses the text and lets the given reader build a record from the root element. A null from
    /// the reader is passed on to the caller and is not an error here.
    /// </summary>
    private static T? Element<T>(string json, Func<System.Text.Json.JsonElement, T?> read)
        where T : class
    {
        // The reader runs inside the try as well, so a JsonException it throws is converted too.
        // Other exception types pass through unchanged.
        try
        {
            // The document is disposed when this method leaves, and its elements cannot be read
            // after that. A reader must therefore copy out what it needs and must not keep the
            // JsonElement.
            using var document = System.Text.Json.JsonDocument.Parse(json);
            return read(document.RootElement);
        }
        catch (System.Text.Json.JsonException e)
        {
            // Turned into a script argument error, the same type SetRoleList raises for a bad
            // list, with the parser's message kept so the script author can find the spot.
            throw new ScriptArgumentException("the text is not JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Copies the items in their enumeration order to keys 1, 2, 3 and so on: three servers land at
    /// 1, 2 and 3. An empty sequence gives an empty table, not nil, so scripts can loop without a
    /// check. The items must not be null.
    /// </summary>
    private static LuaTable Sequence<T>(LuaEnv env, IEnumerable<T> items)
    {
        var table = env.NewTable();
        // Lua arrays start at 1, so an item's key is its C# index plus one.
        long key = 1;
        foreach (var item in items)
        {
            // The key moves on for each item, whatever its value, so later items keep their
            // positions.
            table.Set(key++, item);
        }

        return table;
    }

    /// <summary>
    /// Keeps the dictionary's ids as keys: ids 7 and 12 give entries at 7 and 12 with nothing
    /// between. Scripts have to walk such a table with pairs, since ipairs and the length operator
    /// expect keys running from 1 without gaps.
    /// </summary>
    private static LuaTable Map<T>(LuaEnv env, Dictionary<int, T> items)
    {
        var table = env.NewTable();
        foreach (var (key, value) in items)
        {
            // Widening the id to long matches the key type used in Sequence and cannot overflow;
            // negative ids keep their sign.
            table.Set((long)key, value);
        }

        return table;
    }
}
