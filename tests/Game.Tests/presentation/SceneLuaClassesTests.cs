/*
 * Runs short Lua scripts against the registered scene classes and compares what they return with
 * the engine objects behind them. The constructor registers the script and presentation classes
 * and then opens a LuaEnv beside a fresh engine host. Objects go into a script through globals and
 * come back as DoString results, so identity can be checked with the very instances on the C#
 * side.
 */
using System.Numerics;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Presentation;
using Client.Tests.Core.Script;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Client.Tests.Presentation;

/// <summary>The scene as the hall scripts build it: objects, placement, components by their template names, the stick.</summary>
[Collection(ScriptCollection.Name)]
public sealed class SceneLuaClassesTests : IDisposable
{
    private readonly Host _host = new();
    private readonly LuaEnv _env;

    public SceneLuaClassesTests()
    {
        ScriptLuaClasses.Register();
        PresentationLuaClasses.Register();
        _env = new LuaEnv();
    }

    /// <summary>
    /// The script environment is closed before the host, because its globals may still refer to
    /// objects in the host's world.
    /// </summary>
    public void Dispose()
    {
        _env.Dispose();
        _host.Quit();
    }

    [Fact]
    public void A_script_makes_an_object_places_it_and_adds_components_by_their_template_names()
    {
        var results = _env.DoString("""
            local go = SceneObjects.New("made")
            SceneObjects.SetPosition(go, 3, 4.5, 0)
            local box = SceneObjects.AddComponent(go, "BoxCollider2D")
            local x, y, z = SceneObjects.GetPosition(go)
            return go, box, SceneObjects.GetComponent(go, "BoxCollider2D"), x, y, z
            """);

        var made = Assert.IsType<GameObject>(results[0]);
        // The script names no world, so this shows that New puts the object into the running
        // host's world.
        Assert.Same(_host.World, made.World);
        Assert.Same(made.GetComponent<BoxCollider2D>(), results[1]);
        Assert.Same(results[1], results[2]);
        // Numbers come back from Lua as doubles, even the 3 that the script wrote as a whole
        // number.
        Assert.Equal<object?>([3d, 4.5d, 0d], results[3..]);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_component_below_is_found_only_under_active_objects(bool childActive, bool found)
    {
        var root = new GameObject("root", _host.World);
        var child = new GameObject("body", _host.World);
        child.Transform.SetParent(root.Transform);
        var animation = child.AddComponent<SkeletonAnimation>();
        // Only the child is switched and the root stays active, so the child's own state decides:
        // the inactive one gives nil, which arrives as null.
        child.SetActive(childActive);
        _env.SetGlobal("root", root);

        var result = _env.DoString("return SceneObjects.GetComponentInChildren(root, \"SkeletonAnimation\")")[0];

        Assert.Equal(found ? animation : null, result);
    }

    [Fact]
    public void A_name_no_template_could_carry_is_a_script_error_naming_it()
    {
        // The object itself is valid, which leaves the component name as the cause of the error.
        var error = Assert.Throws<LuaException>(() => _env.DoString("SceneObjects.AddComponent(SceneObjects.New(\"x\"), \"NoSuchPart\")"));

        Assert.Contains("\"NoSuchPart\"", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.70710677f, -0.70710677f)]
    public void The_stick_gives_its_direction_as_two_numbers(float x, float y)
    {
        var stick = new GameObject("stick", _host.World).AddComponent<UIJoystick>();
        stick.m_lastMoveDir = new Vector2(x, y);
        _env.SetGlobal("stick", stick);

        var results = _env.DoString("return stick:GetMoveDir()");

        // The floats are widened to double and not rewritten as decimal literals: 0.70710677f
        // widened is not the same double as 0.70710677, and the comparison is exact.
        Assert.Equal<object?>([(double)x, (double)y], results);
    }
}
