/*
 * Runs Lua snippets against two layout widgets placed in a UI scene, to show that scripts can set
 * their properties, hand them a callback and call their methods. Each test builds the widgets in
 * C#, puts one into a fresh Lua environment as a global, and checks the returned values or the
 * children's positions.
 */
using System.Numerics;
using Client.Core.Script.Binding;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>The recycling list and the circle layout as the scripts drive them.</summary>
[Collection(ScriptCollection.Name)]
public sealed class WidgetScriptTests
{
    private readonly UiScene _scene = new();

    /// <summary>
    /// The classes are registered before a test creates its environment and hands it a widget.
    /// </summary>
    public WidgetScriptTests() => UiLuaClasses.Register();

    [Fact]
    public void A_script_fills_the_list_through_its_callback_and_reads_the_data_indexes()
    {
        var panel = _scene.Add<UIPanel>("View");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, -200, 300, 500));
        panel.GameObject.AddComponent<UIScrollView>().Movement = UIScrollMovement.Vertical;
        var list = _scene.Add<UIImprovedWrapContent>("List", panel.Transform);
        // Four children for at most three items, so one child stays without data and gets no
        // callback.
        for (var i = 0; i < 4; i++)
        {
            _scene.Box($"c{i}", list.Transform, 0, 0, 280, 100);
        }

        _scene.Frames(1);
        using var env = new LuaEnv();
        env.SetGlobal("list", list);

        var result = env.DoString("""
            local filled = {}
            list.OnUpdateItem = function(child, index) filled[#filled + 1] = child .. ":" .. index end
            list:SetMaxCount(3)
            list:Reposition()
            list:RemoveIndex(2)
            return table.concat(filled, " "), list:GetRealIndex(1), list:GetRealIndex(3)
            """);

        // The list is filled with 0, 1 and 2; removing one item leaves two, and 0 and 1 are filled
        // again. Index 3 then has no data, hence -1.
        Assert.Equal(["0:0 1:1 2:2 0:0 1:1", 1L, -1L], result);
    }

    [Fact]
    public void A_script_sets_the_circle_and_places_its_children()
    {
        var table = _scene.Add<UICircleTable>("Circle");
        _scene.Add<UIWidget>("a", table.Transform);
        _scene.Add<UIWidget>("b", table.Transform);
        using var env = new LuaEnv();
        env.SetGlobal("circle", table);

        env.DoString("circle.radius = 50; circle.startAngle = 90; circle:ExecuteSetPos()");

        // Two children stand half a turn apart. The first, at 90 degrees, is at x = 50 and the
        // second at x = -50, so x follows the sine of the angle, not the cosine.
        Assert.Equal(50f, table.Transform.GetChild(0).LocalPosition.X, 3);
        Assert.Equal(-50f, table.Transform.GetChild(1).LocalPosition.X, 3);
    }
}
