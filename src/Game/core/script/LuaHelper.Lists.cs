using System.Collections;
using Client.Core.Script.Binding;
using Engine.Core;
using Engine.UI;

namespace Client.Core.Script;

/// <summary>
/// The script facade; here, lists filled from a template. A filling reuses the parent's children in order before it
/// makes copies, and leaves the children it did not need inactive, so refilling a list with as many items or fewer
/// creates nothing.
/// </summary>
public static partial class LuaHelper
{
    /// <summary>A table of <paramref name="totalCount"/> items of the template's kind at keys 1 to totalCount.</summary>
    public static LuaTable InitItem<T>(Transform parent, T template, int totalCount)
        where T : Component =>
        InitItem(parent, typeof(T), totalCount, CopyOf(parent, template, typeof(T)));

    public static LuaTable InitButton(Transform parent, UIButton template, int totalCount) => InitItem(parent, template, totalCount);

    public static LuaTable InitToggle(Transform parent, UIToggle template, int totalCount) => InitItem(parent, template, totalCount);

    public static LuaTable InitLabel(Transform parent, UILabel template, int totalCount) => InitItem(parent, template, totalCount);

    public static LuaTable InitSprite(Transform parent, UISprite template, int totalCount) => InitItem(parent, template, totalCount);

    public static LuaTable InitLuaAgentItem(Transform parent, LuaAgent template, int totalCount) => InitItem(parent, template, totalCount);

    public static LuaTable InitLuaGeneralItem(Transform parent, LuaGeneralItem template, int totalCount) => InitItem(parent, template, totalCount);

    public static LuaTable InitTransform(Transform parent, Transform template, int totalCount) => InitItem(parent, template, totalCount);

    /// <summary>The filling with the items beyond the parent's children made by <paramref name="make"/>.</summary>
    internal static LuaTable InitItem(Transform parent, Type kind, int totalCount, Func<Component?> make)
    {
        var filling = new ListFilling(parent, kind, make);
        var table = Env.NewTable();
        for (var key = 1; key <= totalCount; key++)
        {
            table.Set((long)key, ScriptValueOf(filling.Next()));
        }

        filling.DeactivateSurplus();
        return table;
    }

    /// <summary>
    /// The filling spread over frames, as a routine for the client's root to run: after every
    /// |<paramref name="itemsPerFrame"/>| items it waits one frame (0 never waits). Each item is handed to
    /// <paramref name="onItem"/> with its key, the whole table to <paramref name="onDone"/> at the end.
    /// </summary>
    internal static IEnumerator FillOverFrames(Transform parent, Component template, Type kind, int totalCount, int itemsPerFrame,
        LuaFunction? onItem, LuaFunction? onDone)
    {
        var filling = new ListFilling(parent, kind, CopyOf(parent, template, kind));
        var perFrame = Math.Abs((long)itemsPerFrame);
        using var table = Env.NewTable();
        for (var i = 0; i < totalCount; i++)
        {
            var item = filling.Next();
            if (item is LuaGeneralItem general)
            {
                Deliver(table, i + 1, general.GetLuaTable(), onItem);
            }
            else
            {
                using var entry = Env.NewTable();
                entry.Set("item", item);
                Deliver(table, i + 1, entry, onItem);
            }

            if (perFrame > 0 && (i + 1) % perFrame == 0)
            {
                yield return null;
            }
        }

        filling.DeactivateSurplus();
        onDone?.Call(table);
    }

    private static void Deliver(LuaTable table, int key, LuaTable entry, LuaFunction? onItem)
    {
        table.Set((long)key, entry);
        onItem?.Call(entry, key);
    }

    private static Func<Component?> CopyOf(Transform parent, Component template, Type kind)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(template);
        var source = template.GameObject;
        return () => Instantiate(source, parent, string.Empty).GetComponent(kind);
    }
}
