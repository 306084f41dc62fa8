/*
 * Adapts the facade's object, list, text and JSON methods to the script calling convention, in
 * which arguments come from numbered stack slots and the returned int is the count of results
 * pushed. Three methods register the members on the class they are given, and the small helpers
 * below them hold the stack layout shared by a family of calls. Where one script name covers
 * several C# overloads, the lambda picks one by argument count or by the Lua type of an argument.
 * Tables created here for a script are held in a using, so the C# handle is released once the
 * result has been handed over.
 */
using System.Text.Json.Nodes;
using Client.Core.Script.Binding;
using Engine.Core;
using Engine.UI;
using KeraLua;

namespace Client.Core.Script;

/// <summary>The facade's objects, lists, texts and JSON values as scripts call them.</summary>
internal static partial class LuaHelperLuaClass
{
    private static void AddObjectsAndLists(LuaClass c)
    {
        // Two or more arguments select the placed and named copy, whose name is read from slot 3
        // even if only two were given; a single argument selects the plain copy, which returns
        // null for a component.
        c.Static(nameof(LuaHelper.Instantiate), (env, lua) => lua.GetTop() >= 2
                ? env.Return(lua, LuaHelper.Instantiate(env.Object<GameObject>(lua, 1), env.Object<Transform>(lua, 2), env.String(lua, 3)))
                : env.Return(lua, LuaHelper.Instantiate(env.Object<EngineObject>(lua, 1))))
            .Static(nameof(LuaHelper.GetLuaGeneralItem), (env, lua) => env.Return(lua, LuaHelper.GetLuaGeneralItem(env.Object<GameObject>(lua, 1))))
            .Static(nameof(LuaHelper.BindListToTable), (env, lua) =>
            {
                // With two arguments the script supplies the table to fill and gets no result;
                // with one, a new table is built and returned.
                if (lua.GetTop() >= 2)
                {
                    LuaHelper.BindListToTable(env.Object<LuaTable>(lua, 1), env.Object<List<LuaTableBindArray>>(lua, 2));
                    return 0;
                }

                // The return expression is evaluated before the using disposes the handle, so the
                // table is still valid when Return takes it.
                using var table = LuaHelper.BindListToTable(env.Object<List<LuaBindObject>>(lua, 1));
                return env.Return(lua, table);
            });
        // The Init methods lend only their names here. AddList calls the generic InitItem
        // directly, so a change inside InitButton, for example, would not reach scripts.
        AddList<UIButton>(c, nameof(LuaHelper.InitButton));
        AddList<UIToggle>(c, nameof(LuaHelper.InitToggle));
        AddList<UILabel>(c, nameof(LuaHelper.InitLabel));
        AddList<UISprite>(c, nameof(LuaHelper.InitSprite));
        AddList<LuaAgent>(c, nameof(LuaHelper.InitLuaAgentItem));
        AddList<LuaGeneralItem>(c, nameof(LuaHelper.InitLuaGeneralItem));
        AddList<Transform>(c, nameof(LuaHelper.InitTransform));
    }

    /// <summary>A list filling of one item kind: (parent, template, totalCount) -> table.</summary>
    internal static void AddList<T>(LuaClass c, string name)
        where T : Component =>
        c.Static(name, (env, lua) =>
        {
            // A count of 0 or less gives an empty table, yet the filling still deactivates the
            // parent's surplus children, so a script can clear a list this way.
            using var table = LuaHelper.InitItem(env.Object<Transform>(lua, 1), env.Object<T>(lua, 2), env.Int(lua, 3));
            return env.Return(lua, table);
        });

    private static void AddText(LuaClass c) =>
        c.Static(nameof(LuaHelper.GetUTF8BytesLengh), (env, lua) => env.Return(lua, LuaHelper.GetUTF8BytesLengh(env.String(lua, 1))))
            .Static(nameof(LuaHelper.GetStringCharCount), (env, lua) => env.Return(lua, LuaHelper.GetStringCharCount(env.String(lua, 1))))
            .Static(nameof(LuaHelper.StringRemove), (env, lua) =>
                env.Return(lua, LuaHelper.StringRemove(env.String(lua, 1), env.String(lua, 2), env.Int(lua, 3))))
            .Static(nameof(LuaHelper.StringFormat), (env, lua) =>
            {
                // Placeholders count from 0 while the table counts from 1: "{0}/{1}" with {"3",
                // "5"} gives "3/5". Entries are formatted as strings, so a numeric specifier such
                // as {0:N2} has no effect, and a null entry becomes empty text.
                using var args = env.Object<LuaTable>(lua, 2);
                return env.Return(lua, LuaHelper.StringFormat(env.String(lua, 1), args.OrderedValues<string>().Select(a => a ?? string.Empty).ToArray()));
            })
            .Static(nameof(LuaHelper.MatchesRegular), (env, lua) => env.Return(lua, LuaHelper.MatchesRegular(env.String(lua, 1), env.String(lua, 2))))
            // Enumerations reach scripts as their numbers, so a script integer already is one.
            .Static(nameof(LuaHelper.EnumToInt), (env, lua) => lua.IsInteger(1)
                ? env.Return(lua, env.Int(lua, 1))
                : env.Return(lua, LuaHelper.EnumToInt(env.ToObject(lua, 1, typeof(object)))));

    /// <summary>
    /// Setters take their value from slot 3, after container and key; adders take it from slot 2,
    /// as an array needs no key. For the readers, the same method name is passed twice and the
    /// delegate types pick the key overload and the index overload.
    /// </summary>
    private static void AddJson(LuaClass c)
    {
        c.Static(nameof(LuaHelper.SetJsonValueString), (env, lua) => Set(env, lua, (json, key) => LuaHelper.SetJsonValueString(json, key, env.String(lua, 3))))
            .Static(nameof(LuaHelper.SetJsonValueInt), (env, lua) => Set(env, lua, (json, key) => LuaHelper.SetJsonValueInt(json, key, env.Int(lua, 3))))
            .Static(nameof(LuaHelper.SetJsonValueLong), (env, lua) => Set(env, lua, (json, key) => LuaHelper.SetJsonValueLong(json, key, env.Long(lua, 3))))
            .Static(nameof(LuaHelper.SetJsonValueBool), (env, lua) => Set(env, lua, (json, key) => LuaHelper.SetJsonValueBool(json, key, env.Bool(lua, 3))))
            .Static(nameof(LuaHelper.SetJsonValueData), (env, lua) => Set(env, lua, (json, key) => LuaHelper.SetJsonValueData(json, key, Node(env, lua, 3))))
            .Static(nameof(LuaHelper.AddJsonValueString), (env, lua) => Add(env, lua, json => LuaHelper.AddJsonValueString(json, env.String(lua, 2))))
            .Static(nameof(LuaHelper.AddJsonValueInt), (env, lua) => Add(env, lua, json => LuaHelper.AddJsonValueInt(json, env.Int(lua, 2))))
            .Static(nameof(LuaHelper.AddJsonValueLong), (env, lua) => Add(env, lua, json => LuaHelper.AddJsonValueLong(json, env.Long(lua, 2))))
            .Static(nameof(LuaHelper.AddJsonValueBool), (env, lua) => Add(env, lua, json => LuaHelper.AddJsonValueBool(json, env.Bool(lua, 2))))
            .Static(nameof(LuaHelper.AddJsonValueData), (env, lua) => Add(env, lua, json => LuaHelper.AddJsonValueData(json, Node(env, lua, 2))))
            .Static(nameof(LuaHelper.String2JsonValue), (env, lua) => env.Return(lua, LuaHelper.String2JsonValue(env.String(lua, 1))))
            .Static(nameof(LuaHelper.GetJsonValueString), Get(LuaHelper.GetJsonValueString, LuaHelper.GetJsonValueString))
            .Static(nameof(LuaHelper.GetJsonValueInt), Get(LuaHelper.GetJsonValueInt, LuaHelper.GetJsonValueInt))
            .Static(nameof(LuaHelper.GetJsonValueLong), Get(LuaHelper.GetJsonValueLong, LuaHelper.GetJsonValueLong))
            .Static(nameof(LuaHelper.GetJsonValueBool), Get(LuaHelper.GetJsonValueBool, LuaHelper.GetJsonValueBool))
            .Static(nameof(LuaHelper.GetJsonValueData), Get(LuaHelper.GetJsonValueData, LuaHelper.GetJsonValueData));
    }

    /// <summary>
    /// Container and key are read before the callback runs, and the callback reads the value, so a
    /// wrong container raises before a wrong value does. The callback runs at once, while the
    /// captured stack slots still hold this call's arguments.
    /// </summary>
    private static int Set(LuaEnv env, Lua lua, Action<JsonObject, string> set)
    {
        set(env.Object<JsonObject>(lua, 1), env.String(lua, 2));
        return 0;
    }

    /// <summary>
    /// The same order holds here: the array is checked first, then the callback reads the value to
    /// append.
    /// </summary>
    private static int Add(LuaEnv env, Lua lua, Action<JsonArray> add)
    {
        add(env.Object<JsonArray>(lua, 1));
        return 0;
    }

    /// <summary>A reader taking a member's key (a script text) or an element's index (a script integer).</summary>
    private static ScriptCall Get<T>(Func<JsonNode?, string, T> byKey, Func<JsonNode?, int, T> byIndex) => (env, lua) =>
        env.Return(lua, lua.IsInteger(2) ? byIndex(Node(env, lua, 1), env.Int(lua, 2)) : byKey(Node(env, lua, 1), env.String(lua, 2)));

    /// <summary>
    /// Nil or a missing argument becomes a null node, which System.Text.Json uses for JSON null, so
    /// the data setters and the readers receive null instead of a conversion error.
    /// </summary>
    private static JsonNode? Node(LuaEnv env, Lua lua, int index) => lua.IsNoneOrNil(index) ? null : env.Object<JsonNode>(lua, index);
}
