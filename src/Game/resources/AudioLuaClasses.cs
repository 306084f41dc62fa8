/*
 * Describes the audio types to the Lua script host as LuaClass tables, each member being a small
 * delegate that reads its arguments from the Lua stack, calls the C# member and pushes the result.
 * Register hands the three tables to LuaClassRegistry, built by one method per class. In instance
 * methods stack index 1 is the object itself and the script's own arguments start at 2. A
 * delegate's return value is the number of results it left on the stack, so calls without a result
 * return 0. The helpers at the end hold the shared conversions: Call, Found, PlayType and AudioId.
 */
using Client.Core.Script.Binding;
using Engine.Audio;
using KeraLua;

namespace Client.Resources;

/// <summary>What scripts see of the audio: the manager, the settings, the templates and the audio object manager.</summary>
public static class AudioLuaClasses
{
    /// <summary>
    /// Looked up by reflection once, so that Found does not repeat the lookup on each call. A
    /// public field added to KAUDIO_DATA shows up in the script's table under its C# name without a
    /// change here.
    /// </summary>
    private static readonly System.Reflection.FieldInfo[] _templateFields = typeof(KAUDIO_DATA).GetFields();

    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() =>
        LuaClassRegistry.Register(AudioManagerClass(), AudioSettingClass(), AudioObjManagerClass());

    /// <summary>
    /// Play and StopPlayType take a play type that scripts may leave out, while Stop and
    /// GetAudioObj take an audio id that AudioId checks first.
    /// </summary>
    private static LuaClass AudioManagerClass() =>
        new LuaClass(nameof(AudioManager), typeof(AudioManager))
            .StaticProperty(nameof(AudioManager.Instance), (env, lua) => env.Return(lua, AudioManager.Instance))
            .Getter(nameof(AudioManager.audioSetting), (env, lua, i) => env.Object<AudioManager>(lua, i).audioSetting)
            .Method(nameof(AudioManager.OnConfigLoad), (env, lua) =>
            {
                // The table's bytes arrive as a C# byte array object, not as a Lua string.
                env.Object<AudioManager>(lua, 1).OnConfigLoad(env.String(lua, 2), env.Object<byte[]>(lua, 3));
                return 0;
            })
            .Method(nameof(AudioManager.TryGeAudioData), (env, lua) =>
            {
                // The out value cannot go back to Lua directly, so Found turns flag and template
                // into two results.
                var found = env.Object<AudioManager>(lua, 1).TryGeAudioData(env.Int(lua, 2), out var data);
                return Found(env, lua, found, data);
            })
            .Method(nameof(AudioManager.Play), (env, lua) =>
                env.Return(lua, env.Object<AudioManager>(lua, 1).Play(env.Int(lua, 2), PlayType(env, lua, 3))))
            .Method(nameof(AudioManager.PlayChat), (env, lua) =>
                env.Return(lua, env.Object<AudioManager>(lua, 1).PlayChat(env.Object<AudioClip>(lua, 2))))
            .Method(nameof(AudioManager.GetAudioObj), (env, lua) =>
                env.Return(lua, env.Object<AudioManager>(lua, 1).GetAudioObj(AudioId(env, lua, 2))))
            .Method(nameof(AudioManager.Stop), (env, lua) =>
            {
                env.Object<AudioManager>(lua, 1).Stop(AudioId(env, lua, 2));
                return 0;
            })
            .Method(nameof(AudioManager.StopPlayType), (env, lua) =>
            {
                // A missing play type becomes NONE here, which stops just the audios filed under
                // NONE; it does not mean all types.
                env.Object<AudioManager>(lua, 1).StopPlayType(PlayType(env, lua, 2));
                return 0;
            })
            .Method(nameof(AudioManager.StopByTemplateId), (env, lua) =>
            {
                // This number is a template id, not an audio id, so it is read as a plain int
                // without the AudioId check.
                env.Object<AudioManager>(lua, 1).StopByTemplateId(env.Int(lua, 2));
                return 0;
            });

    /// <summary>
    /// The switches and volumes are static properties, so their setters read the new value from
    /// index 2 and need no AudioSetting object.
    /// </summary>
    private static LuaClass AudioSettingClass() =>
        new LuaClass(nameof(AudioSetting), typeof(AudioSetting))
            .Method(nameof(AudioSetting.Load), (env, lua) =>
            {
                env.Object<AudioSetting>(lua, 1).Load(env.Object<byte[]>(lua, 2));
                return 0;
            })
            .Method(nameof(AudioSetting.GetAudioData), (env, lua) =>
            {
                var found = env.Object<AudioSetting>(lua, 1).GetAudioData(env.Int(lua, 2), out var data);
                return Found(env, lua, found, data);
            })
            .StaticProperty(nameof(AudioSetting.MusicOn), (env, lua) => env.Return(lua, AudioSetting.MusicOn), (env, lua) =>
            {
                AudioSetting.MusicOn = env.Bool(lua, 2);
                return 0;
            })
            .StaticProperty(nameof(AudioSetting.SoundOn), (env, lua) => env.Return(lua, AudioSetting.SoundOn), (env, lua) =>
            {
                AudioSetting.SoundOn = env.Bool(lua, 2);
                return 0;
            })
            .StaticProperty(nameof(AudioSetting.MusicVolume), (env, lua) => env.Return(lua, AudioSetting.MusicVolume), (env, lua) =>
            {
                // Lua numbers are read as doubles and narrowed to the float the setting holds.
                AudioSetting.MusicVolume = (float)env.Number(lua, 2);
                return 0;
            })
            .StaticProperty(nameof(AudioSetting.SoundVolume), (env, lua) => env.Return(lua, AudioSetting.SoundVolume), (env, lua) =>
            {
                AudioSetting.SoundVolume = (float)env.Number(lua, 2);
                return 0;
            });

    /// <summary>
    /// Members without a result go through Call; those that return something spell out their own
    /// delegate. For instance properties the registry passes the stack indexes in: i is the object,
    /// v the new value.
    /// </summary>
    private static LuaClass AudioObjManagerClass() =>
        new LuaClass(nameof(AudioObjManager), typeof(AudioObjManager))
            .StaticProperty(nameof(AudioObjManager.Instance), (env, lua) => env.Return(lua, AudioObjManager.Instance))
            .Method(nameof(AudioObjManager.MusicMute), Call((m, env, lua) => m.MusicMute(env.Bool(lua, 2))))
            .Method(nameof(AudioObjManager.SoundMute), Call((m, env, lua) => m.SoundMute(env.Bool(lua, 2))))
            .Method(nameof(AudioObjManager.SetMixerByBgm), Call((m, _, _) => m.SetMixerByBgm()))
            .Method(nameof(AudioObjManager.SetMixerBySound), Call((m, _, _) => m.SetMixerBySound()))
            .Method(nameof(AudioObjManager.GetAudioMixGroup), (env, lua) =>
                env.Return(lua, env.Object<AudioObjManager>(lua, 1).GetAudioMixGroup(PlayType(env, lua, 2))))
            .Method(nameof(AudioObjManager.ClearPool), Call((m, env, lua) => m.ClearPool(env.Int(lua, 2))))
            .Method(nameof(AudioObjManager.Preload), Call((m, env, lua) => m.Preload(env.Int(lua, 2))))
            .Method(nameof(AudioObjManager.UnPreload), Call((m, env, lua) => m.UnPreload(env.Int(lua, 2))))
            .Method(nameof(AudioObjManager.Create), (env, lua) =>
            {
                var manager = env.Object<AudioObjManager>(lua, 1);
                // Without a second argument the script gets a bare pooled object; otherwise index
                // 2 is the audio id and index 3 the template id. Neither form enters the audio in
                // AudioManager's tables, so it does not count towards the play limits, and the
                // script hands it back through Remove or RemoveDelay.
                return env.Return(lua, lua.IsNoneOrNil(2) ? manager.Create() : manager.Create(AudioId(env, lua, 2), env.Int(lua, 3)));
            })
            .Method(nameof(AudioObjManager.RemoveDelay), Call((m, env, lua) => m.RemoveDelay(env.Object<AudioObj>(lua, 2))))
            .Method(nameof(AudioObjManager.Remove), Call((m, env, lua) => m.Remove(env.Object<AudioObj>(lua, 2))))
            .Getter(nameof(AudioObjManager.MusicOn), (env, lua, i) => env.Object<AudioObjManager>(lua, i).MusicOn)
            .Setter(nameof(AudioObjManager.MusicOn), (env, lua, i, v) => env.Object<AudioObjManager>(lua, i).MusicOn = env.Bool(lua, v))
            .Getter(nameof(AudioObjManager.SoundOn), (env, lua, i) => env.Object<AudioObjManager>(lua, i).SoundOn)
            .Setter(nameof(AudioObjManager.SoundOn), (env, lua, i, v) => env.Object<AudioObjManager>(lua, i).SoundOn = env.Bool(lua, v))
            .Getter(nameof(AudioObjManager.MusicVolume), (env, lua, i) => env.Object<AudioObjManager>(lua, i).MusicVolume)
            .Setter(nameof(AudioObjManager.MusicVolume), (env, lua, i, v) => env.Object<AudioObjManager>(lua, i).MusicVolume = (float)env.Number(lua, v))
            .Getter(nameof(AudioObjManager.SoundVolume), (env, lua, i) => env.Object<AudioObjManager>(lua, i).SoundVolume)
            .Setter(nameof(AudioObjManager.SoundVolume), (env, lua, i, v) => env.Object<AudioObjManager>(lua, i).SoundVolume = (float)env.Number(lua, v))
            .Getter(nameof(AudioObjManager.mDebug), (env, lua, i) => env.Object<AudioObjManager>(lua, i).mDebug)
            .Setter(nameof(AudioObjManager.mDebug), (env, lua, i, v) => env.Object<AudioObjManager>(lua, i).mDebug = env.Bool(lua, v));

    /// <summary>
    /// Adapts an action on the manager to a script call: it fetches the manager from index 1, runs
    /// the action and reports no results.
    /// </summary>
    private static ScriptCall Call(Action<AudioObjManager, LuaEnv, Lua> action) => (env, lua) =>
    {
        action(env.Object<AudioObjManager>(lua, 1), env, lua);
        return 0;
    };

    // Scripts call the out form as "found, template = ...", the template being a table of its fields, a copy as in C#.
    private static int Found(LuaEnv env, Lua lua, bool found, KAUDIO_DATA data)
    {
        // The flag is pushed before the table because Lua hands results over in push order, which
        // gives "found, template".
        env.Return(lua, found);
        // The table is built even when nothing was found, so the second result is never nil. The
        // second number reserves one named slot per field.
        lua.CreateTable(0, _templateFields.Length);
        foreach (var field in _templateFields)
        {
            // With the value on top the table sits at -2; SetField pops the value, which leaves
            // the table on top again for the next field.
            env.Push(lua, field.GetValue(data));
            lua.SetField(-2, field.Name);
        }

        // Two results: the flag and the table.
        return 2;
    }

    /// <summary>
    /// Nil or a missing argument becomes NONE, which AudioManager.Play takes as the template's own
    /// play type.
    /// </summary>
    private static KE_AUDIO_PLAYTYPE PlayType(LuaEnv env, Lua lua, int index) =>
        lua.IsNoneOrNil(index) ? KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE : (KE_AUDIO_PLAYTYPE)env.Int(lua, index);

    /// <summary>
    /// Reads the id as a long because a uint can exceed int.MaxValue: 3000000000 passes, while -1
    /// or 4294967296 throws a ScriptArgumentException instead of wrapping to another audio's id. 0,
    /// which Play returns for a refused play, passes too.
    /// </summary>
    private static uint AudioId(LuaEnv env, Lua lua, int index)
    {
        var id = env.Long(lua, index);
        return id is >= 0 and <= uint.MaxValue
            ? (uint)id
            : throw new ScriptArgumentException($"bad argument #{index} ({id} is not an audio id)");
    }
}
