/*
 * Builds the script-side descriptions of the state machine, the reconnect manager and the
 * app-module bridge, and registers them together with the shell's other script classes. Each
 * description pairs a member name with a delegate that takes its arguments from the Lua stack,
 * converts them, calls the C# member and returns the number of results. Two helpers cut the
 * repetition: Call serves reconnect methods without arguments, and Texts serves bridge calls that
 * take only strings. Register has to run before the script host starts, and it also gives the
 * script facade the run object it works with.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Client.Shell.Bridge;
using Client.Shell.Facade;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Shell.Store;
using KeraLua;

namespace Client.Shell;

/// <summary>
/// What the scripts see of the shell: the state machine, the login road (<see cref="LoginLuaClasses"/>), the
/// reconnect manager, the app-module bridge's calls, and the script facade's members and run that need the actors.
/// </summary>
public static partial class ShellLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register()
    {
        // The factory methods only build descriptions; scripts can reach these classes once the
        // registry has them.
        LuaClassRegistry.Register(GameFSMClass(), ReconnectManagerClass(), NtModuleClass());
        LoginLuaClasses.Register();
        LuaHelperQueries.Register();
        LuaHelperObjects.Register();
        LuaHelperLists.Register();
        LuaHelperWeb.Register();
        // This is an assignment rather than a registration: the facade holds one run object, and
        // calling Register again would replace it with a new one.
        LuaHelper.Run = new LuaHelperRun();
        LuaClassRegistry.Register(PlayerRandNameClass(), DataReportManagerClass());
        StoreLuaClasses.Register();
    }

    /// <summary>
    /// Enum arguments arrive from scripts as plain integers and are cast, so the numbers of
    /// GameStateType and GameStateEvent are part of what scripts rely on; renumbering a member
    /// changes what an existing script asks for.
    /// </summary>
    private static LuaClass GameFSMClass() =>
        new LuaClass(nameof(GameFSM), typeof(GameFSM))
            .StaticProperty(nameof(GameFSM.Instance), (env, lua) => env.Return(lua, GameFSM.Instance), (env, lua) =>
            {
                // The setter finds the new value in slot 2. Nil clears the instance, and anything
                // else has to be a GameFSM object.
                GameFSM.Instance = lua.IsNil(2) ? null : env.Object<GameFSM>(lua, 2);
                return 0;
            })
            .Method(nameof(GameFSM.ChangeState), (env, lua) =>
            {
                // A script passing 7 asks for Hall, and 3 for Login.
                env.Object<GameFSM>(lua, 1).ChangeState((GameStateType)env.Int(lua, 2));
                return 0;
            })
            .Method(nameof(GameFSM.OnGameEvent), (env, lua) =>
            {
                // The event's data is optional: a script that leaves out the third argument, or
                // passes nil, raises the event with null arguments.
                env.Object<GameFSM>(lua, 1).OnGameEvent((GameStateEvent)env.Int(lua, 2), lua.IsNoneOrNil(3) ? null : env.Object<GameStateEventArgs>(lua, 3));
                return 0;
            })
            .Method(nameof(GameFSM.GameUpdate), (env, lua) =>
            {
                env.Object<GameFSM>(lua, 1).GameUpdate();
                return 0;
            })
            .Getter(nameof(GameFSM.CurrentState), (env, lua, i) => env.Object<GameFSM>(lua, i).CurrentState);

    // The instance is the networking object's own; scripts read it but never replace it.
    private static LuaClass ReconnectManagerClass() =>
        new LuaClass(nameof(ReconnectManager), typeof(ReconnectManager))
            .StaticProperty(nameof(ReconnectManager.Instance), (env, lua) => env.Return(lua, ReconnectManager.Instance))
            .Method(nameof(ReconnectManager.GameUpdate), Call(m => m.GameUpdate()))
            .Method(nameof(ReconnectManager.SetMaxRetryCount), (env, lua) =>
            {
                env.Object<ReconnectManager>(lua, 1).SetMaxRetryCount(env.Int(lua, 2));
                return 0;
            })
            .Method(nameof(ReconnectManager.ShutdownByServer), (env, lua) =>
            {
                // The reason crosses as its enum number, like the state numbers of the state
                // machine.
                env.Object<ReconnectManager>(lua, 1).ShutdownByServer((ShutdownReason)env.Int(lua, 2));
                return 0;
            })
            .Method(nameof(ReconnectManager.Reconnect), (env, lua) =>
            {
                env.Object<ReconnectManager>(lua, 1).Reconnect(env.Bool(lua, 2));
                return 0;
            })
            .Method(nameof(ReconnectManager.ReconnectSuccess), Call(m => m.ReconnectSuccess()))
            .Method(nameof(ReconnectManager.ReconnectFailed), Call(m => m.ReconnectFailed()))
            .Method(nameof(ReconnectManager.ReconnectReplace), Call(m => m.ReconnectReplace()))
            .Getter(nameof(ReconnectManager.IsReconnecting), (env, lua, i) => env.Object<ReconnectManager>(lua, i).IsReconnecting);

    /// <summary>
    /// Wraps a reconnect method that takes nothing and returns nothing. Methods with an argument,
    /// such as Reconnect with its flag, need their own delegate because this one reads only the
    /// object.
    /// </summary>
    private static ScriptCall Call(Action<ReconnectManager> call) => (env, lua) =>
    {
        // The object is fetched from slot 1 on each call, so the wrapper holds no particular
        // manager and can be built before one exists.
        call(env.Object<ReconnectManager>(lua, 1));
        return 0;
    };

    // The bridge's calls are class-wide; each takes its texts from the script's arguments in order.
    private static LuaClass NtModuleClass() =>
        new LuaClass(nameof(NtModule), typeof(NtModule))
            .Static(nameof(NtModule.Login), Texts(1, a => NtModule.Login(a[0])))
            .Static(nameof(NtModule.Logout), Texts(1, a => NtModule.Logout(a[0])))
            .Static(nameof(NtModule.DoSwitchAccount), Texts(1, a => NtModule.DoSwitchAccount(a[0])))
            .Static(nameof(NtModule.LoadAdVideo), Texts(1, a => NtModule.LoadAdVideo(a[0])))
            .Static(nameof(NtModule.ShowAdVideo), Texts(1, a => NtModule.ShowAdVideo(a[0])))
            .Static(nameof(NtModule.OnGameEvent), Texts(1, a => NtModule.OnGameEvent(a[0])))
            .Static(nameof(NtModule.CallSpecailFunc), Texts(1, a => NtModule.CallSpecailFunc(a[0])))
            .Static(nameof(NtModule.OnShowDialog), Texts(6, a => NtModule.OnShowDialog(a[0], a[1], a[2], a[3], a[4], a[5])))
            .Static(nameof(NtModule.showExitDialog), (env, lua) => env.Return(lua, NtModule.showExitDialog()))
            .Static(nameof(NtModule.OnSelectPhoto), Texts(0, _ => NtModule.OnSelectPhoto()))
            .Static(nameof(NtModule.OnSavePhoto), Texts(1, a => NtModule.OnSavePhoto(a[0])))
            .Static(nameof(NtModule.checkPhotoPermission), (env, lua) => env.Return(lua, NtModule.checkPhotoPermission()))
            .Static(nameof(NtModule.checkRecordAudioPermission), (env, lua) => env.Return(lua, NtModule.checkRecordAudioPermission()))
            .Static(nameof(NtModule.canRecordAudio), (env, lua) => env.Return(lua, NtModule.canRecordAudio()))
            .Static(nameof(NtModule.OnGetBatteryLevel), (env, lua) => env.Return(lua, (double)NtModule.OnGetBatteryLevel()))
            .Static(nameof(NtModule.OnGetSignalLevel), (env, lua) => env.Return(lua, (double)NtModule.OnGetSignalLevel()))
            .Static(nameof(NtModule.InstallApp), Texts(2, a => NtModule.InstallApp(a[0], a[1])))
            .Static(nameof(NtModule.RestartApp), Texts(0, _ => NtModule.RestartApp()))
            .Static(nameof(NtModule.GetHotfixState), (env, lua) => env.Return(lua, (long)NtModule.GetHotfixState()))
            .Static(nameof(NtModule.GetScreenBrightness), (env, lua) => env.Return(lua, (double)NtModule.GetScreenBrightness()))
            .Static(nameof(NtModule.SetScreenBrightness), (env, lua) =>
            {
                // Script numbers are read as doubles and narrowed to the float the bridge takes;
                // the brightness, battery and signal getters widen the other way.
                NtModule.SetScreenBrightness((float)env.Number(lua, 1));
                return 0;
            })
            .Static(nameof(NtModule.DoCopy), Texts(1, a => NtModule.DoCopy(a[0])))
            .StaticProperty(nameof(NtModule.SessionID), (env, lua) => env.Return(lua, NtModule.SessionID))
            .Method(nameof(NtModule.canSavePhoto), (env, lua) => env.Return(lua, env.Object<NtModule>(lua, 1).canSavePhoto()));

    /// <summary>
    /// Builds the delegate for a bridge call that takes only texts and returns nothing to the
    /// script. The count must cover the highest index the lambda uses: OnShowDialog reads a[0] to
    /// a[5] and so asks for 6, and a smaller count would make the lambda fail with an index error.
    /// Script arguments beyond the count are not read.
    /// </summary>
    private static ScriptCall Texts(int count, Action<string[]> call) => (env, lua) =>
    {
        // A new array is made per call, so calls share no texts; with a count of 0 it is empty and
        // the loop does not run.
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            // Lua slots count from 1 and the array from 0. For InstallApp, slot 1 goes to a[0] and
            // slot 2 to a[1]. There is no object in slot 1, because these calls are static.
            texts[i] = env.String(lua, i + 1);
        }

        // The bridge is called only after the last text has been read, so an argument that cannot
        // be read stops the call before it has any effect.
        call(texts);
        return 0;
    };
}
