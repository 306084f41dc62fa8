/*
 * Checks how a tree of engine game objects is turned into flat logic objects and room settings by
 * GameForward. A test hands JSON to Convert, which parses it, instantiates it in the engine scene
 * and forwards it to the fixture's room; ConvertPacked does the same with a template that has
 * first been packed into a bundle. The outcome is read from the logic scene's roots through Roots,
 * from the room's blackboard and from the returned context. The tests share static state such as
 * LuaHelper.Run, which is saved at construction and put back in Dispose.
 */
using Client.Combat;
using Client.Combat.Sdf;
using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Resources;
using Client.Shell.Facade;
using Client.Tests.Combat;
using Client.Tests.Dungeon.Rooms;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Host;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because LuaHelper.Run
/// and the active logic scene are static. It also makes a new instance for a test case, so the
/// fields below start fresh.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class SceneConversionTests : IDisposable
{
    private readonly ActorWorld _world;
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the value from before
    /// the fixture's world is built.
    /// </summary>
    private readonly ILuaHelperRun? _savedRun = LuaHelper.Run;
    private readonly World _scene = new();
    private readonly TemplateLoader _templates;

    /// <summary>
    /// Component names in the JSON are resolved through this registry, so the dungeon's types have
    /// to be added to the engine's before a template is loaded. ConvertPacked reuses the registry
    /// with a loader of its own.
    /// </summary>
    public SceneConversionTests(SampleBundles bundles)
    {
        _world = new ActorWorld(bundles);
        var registry = ComponentRegistry.WithEngineTypes();
        DungeonTemplateTypes.AddTo(registry);
        _templates = new TemplateLoader(registry, new LoadedBundleSource());
    }

    public void Dispose()
    {
        LuaHelper.Run = _savedRun;
        _log.Dispose();
        _world.Dispose();
    }

    private DungeonRoomBlackboard Blackboard => _world.Blackboard;

    /// <summary>
    /// The tree mixes the cases that decide what is made: a node without components (Points), an
    /// inactive node with an active child (Sleeping and Awake), and two born points with the same
    /// number of which one has a group.
    /// </summary>
    [Fact]
    public void A_room_becomes_flat_logic_objects_breadth_first_with_its_points_and_size()
    {
        var (forward, context) = Convert("""
            {"name": "Room", "components": [{"type": "FGameDL", "_mapSizeX": 30, "_mapSizeY": "20.5", "CameraSize": 9, "FixedCameraY": true}],
             "children": [
               {"name": "Points", "children": [
                 {"name": "Born1", "pos": [1, 2, 0], "components": [{"type": "FBornPoint", "number": 1}]},
                 {"name": "BornA1", "pos": [3, 4, 0], "components": [{"type": "FBornPoint", "number": 1, "group": "A"}]},
                 {"name": "Tele1", "pos": [5, 6, 0], "components": [{"type": "FTelePoint", "number": 1}]}]},
               {"name": "Sleeping", "active": false, "components": [{"type": "FBornPoint", "number": 5}],
                "children": [{"name": "Awake", "components": [{"type": "FTelePoint", "number": 2}]}]},
               {"name": "Wall", "pos": [7, 8, 0], "components": [{"type": "FAirWall", "group": "north", "colliderSize": [6, 1], "rotation": 90}]}]}
            """);

        // Breadth first puts Sleeping and Wall before the children of Points. Points has no
        // components and gets no logic object, yet its children are still converted.
        var made = Roots();
        Assert.Equal(["LRoom", "LSleeping", "LWall", "LBorn1", "LBornA1", "LTele1", "LAwake"], made.Select(go => go.name));
        Assert.All(made, go => Assert.Null(go.parent));
        Assert.All(made, go => Assert.Same(go, forward.GetLGameObject(go.GetInstanceID())));
        // An inactive object gets its logic object but not its components, so born point 5 is
        // missing here while tele point 2, on the child below it, is registered.
        Assert.Null(made[1].GetComponent<LBornPoint>());
        Assert.Same(made[0], context.RootLObject);
        Assert.Same(_world.Room.GameDL, made[0].GetComponent<LGameDL>());
        Assert.Same(context, _world.Room.GameDL!.ForwardCtx);
        // The height arrives as the string "20.5" and must still be read as a number. It is built
        // here as 41 / 2 from whole numbers, which avoids a float.
        Assert.Equal(new FVector2(new FScalar(30), new FScalar(41) / 2), Blackboard.MapSize);
        Assert.True(Blackboard.FixedCameraY);
        Assert.Equal(new FVector2(FScalar.one, FScalar.two), Blackboard.BornPoints[1].BornPosition);
        // Grouped points are kept apart from ungrouped ones, so number 1 in group A does not clash
        // with the plain number 1.
        Assert.Equal(new FVector2(new FScalar(3), new FScalar(4)), Blackboard.GroupBornPoints["A"][1].BornPosition);
        Assert.Equal([1, 2], Blackboard.TelePoints.Keys);
        Assert.Equal(new FVector2(new FScalar(5), new FScalar(6)), Blackboard.TelePoints[1].TelePoint);
        var wall = Assert.Single(Blackboard.RegionBornAirWallSettings["north"]);
        Assert.Equal((new System.Numerics.Vector3(7, 8, 0), new FVector2(new FScalar(6), FScalar.one), 90), (wall.BornPosition, wall.ColliderSize, wall.Rotation));
    }

    [Theory]
    [InlineData("DontForward", false)]
    [InlineData("dontforward", false)]
    [InlineData("DONTFORWARD", false)]
    [InlineData("Decor", true)]
    public void A_marked_object_is_skipped_with_everything_under_it(string name, bool marker)
    {
        // An object is skipped either for its name, whatever its case, or for a DontForward
        // component; the Decor row covers the component with a name that means nothing. Tele point
        // 8 sits on the object itself and born point 9 on its child, so both levels are checked.
        var components = marker ? """{"type": "DontForward"}, {"type": "FTelePoint", "number": 8}""" : """{"type": "FTelePoint", "number": 8}""";
        Convert($$"""
            {"name": "Room", "children": [
              {"name": "{{name}}", "components": [{{components}}], "children": [{"name": "Under", "components": [{"type": "FBornPoint", "number": 9}]}]},
              {"name": "Kept", "components": [{"type": "FTelePoint", "number": 1}]}]}
            """);

        Assert.Equal(["LKept"], Roots().Select(go => go.name));
        Assert.Equal([1], Blackboard.TelePoints.Keys);
        Assert.Empty(Blackboard.BornPoints);
    }

    [Fact]
    public void An_id_the_converter_never_made_finds_nothing()
    {
        var (forward, _) = Convert("""{"name": "Room", "components": [{"type": "FTelePoint", "number": 1}]}""");
        // This object is made directly and not through the converter, so it has a real instance id
        // that the converter's registry does not hold.
        var elsewhere = new LGameObject("elsewhere");

        Assert.Null(forward.GetLGameObject(elsewhere.GetInstanceID()));
        Assert.Null(forward.GetLGameObject(0));
    }

    [Fact]
    public void A_destroyed_object_leaves_the_registry_and_the_others_stay()
    {
        var (forward, _) = Convert("""{"name": "Room", "components": [{"type": "FTelePoint", "number": 1}]}""");
        var gone = forward.CreateLGameObject("gone");
        var kept = forward.CreateLGameObject("kept");
        // The id is read before the object is destroyed, so that the lookup afterwards does not
        // depend on a dead object.
        uint goneId = gone.GetInstanceID();

        LObject.Destroy(gone);
        // One frame runs between the destruction and the lookup, so the test says nothing about
        // what the registry answers within the same frame.
        _world.Frame();

        Assert.Null(forward.GetLGameObject(goneId));
        Assert.Same(kept, forward.GetLGameObject(kept.GetInstanceID()));
    }

    /// <summary>
    /// The two kinds of clash are settled in opposite ways: a repeated point number keeps the first
    /// entry, while a second game root replaces the first in both the context and the room. Neither
    /// stops the conversion.
    /// </summary>
    [Fact]
    public void Repeated_numbers_and_a_second_game_root_are_logged_the_first_point_stays_and_the_later_root_wins()
    {
        var (_, context) = Convert("""
            {"name": "Room", "components": [{"type": "FGameDL"}], "children": [
              {"name": "Born1", "components": [{"type": "FBornPoint", "number": 1}]},
              {"name": "Born1Again", "pos": [4, 0, 0], "components": [{"type": "FBornPoint", "number": 1}]},
              {"name": "Tele3", "components": [{"type": "FTelePoint", "number": 3}]},
              {"name": "Tele3Again", "components": [{"type": "FTelePoint", "number": 3}]},
              {"name": "SecondRoot", "components": [{"type": "FGameDL"}]}]}
            """);

        var roots = Roots();
        Assert.Same(roots.Single(go => go.name == "LBorn1").GetComponent<LBornPoint>(), Blackboard.BornPoints[1]);
        // The losing point still gets its component; it is just not entered in the blackboard.
        Assert.NotNull(roots.Single(go => go.name == "LBorn1Again").GetComponent<LBornPoint>());
        Assert.Same(roots.Single(go => go.name == "LTele3").GetComponent<LTelePoint>(), Blackboard.TelePoints[3]);
        var second = roots.Single(go => go.name == "LSecondRoot");
        Assert.Same(second, context.RootLObject);
        Assert.Same(second.GetComponent<LGameDL>(), _world.Room.GameDL);
        // The messages are compared in sequence, and they follow the order in which the objects
        // are visited.
        Assert.Equal(["Duplicated born point 1", "Duplicated tele point 3", "LGameDL already forwarded."],
            _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void In_a_multi_player_run_a_box_is_cut_to_thousandths_and_a_circle_is_not()
    {
        // The mode and the run are set before converting, because the rounding of positions is
        // decided during the conversion. Dispose restores LuaHelper.Run.
        _world.Dungeon.IsMultiMode = true;
        LuaHelper.Run = new LuaHelperRun();
        Convert("""
            {"name": "Room", "children": [
              {"name": "Box", "pos": [1.23456, 0, 0], "components": [{"type": "BoxCollider2D", "Size": [2, 1]}, {"type": "FBoxCollider2D", "Level": 3}]},
              {"name": "Circle", "pos": [1.23456, 0, 0], "components": [{"type": "CircleCollider2D", "Radius": 0.5}, {"type": "FCircleCollider2D"}]}]}
            """);

        var (box, circle) = (Roots()[0], Roots()[1]);
        // A raw value counts 1/1024ths. The circle keeps 1.23456 * 1024 = 1264.19, cut to 1264;
        // the box is first cut to 1.234, and 1.234 * 1024 = 1263.6 gives 1263.
        Assert.Equal((1263, 1264), (box.transform.position.x.rawValue, circle.transform.position.x.rawValue));
        Assert.Equal((LLayer.Obstacle, LLayer.Obstacle), (box.layer, circle.layer));
        // The box states level 3, and the circle states none and gets 2.
        Assert.Equal((3, 2), (box.GetComponent<LObstacle>()!.Level, circle.GetComponent<LObstacle>()!.Level));
        Assert.Equal(new FVector2(FScalar.two, FScalar.one), box.GetComponent<LBoxCollider2D>()!.size);
        Assert.Equal(FScalar.half, circle.GetComponent<LCircleCollider2D>()!.radius);
        Assert.Equal(FScalar.half, circle.GetComponent<SDFCircle>()!.Radius);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(360)]
    public void A_box_turned_by_r_degrees_stands_turned_by_r_degrees(int degrees)
    {
        // The turn is about z: (0, 0, sin(r/2), cos(r/2)).
        var half = degrees * Math.PI / 360;
        // The half angle is in radians: 90 degrees gives 90 * pi / 360 = pi / 4. At 360 degrees
        // the quaternion is about (0, 0, 0, -1), which is the same turn as none and must not be
        // mistaken for another angle.
        Convert($$"""
            {"name": "Room", "children": [{"name": "Box", "pos": [10, 10, 0], "rot": [0, 0, {{Math.Sin(half)}}, {{Math.Cos(half)}}],
              "components": [{"type": "BoxCollider2D", "Size": [6, 1]}, {"type": "FBoxCollider2D"}]}]}
            """);
        var hits = new LCollider2D[4];

        // The unturned 6 by 1 box covers x 7 to 13 and y 9.5 to 10.5. A probe at (12, 10)
        // therefore touches it and one at (10, 12) does not; a quarter turn swaps the two.
        bool alongX = LPhysics2D.OverlapCircleNonAlloc(new FVector2(new FScalar(12), new FScalar(10)), FScalar.quarter, hits, 1u << LLayer.Obstacle, true) > 0;
        bool alongY = LPhysics2D.OverlapCircleNonAlloc(new FVector2(new FScalar(10), new FScalar(12)), FScalar.quarter, hits, 1u << LLayer.Obstacle, true) > 0;

        Assert.Equal(degrees == 90 ? (false, true) : (true, false), (alongX, alongY));
    }

    /// <summary>
    /// The broken object stands between two good ones, so the result shows that the conversion
    /// stops there without undoing the earlier work: point 1 stays and point 2 is not made.
    /// </summary>
    [Fact]
    public void A_failing_component_ends_the_conversion_and_keeps_what_was_made()
    {
        var forward = new GameObject("Forward", _scene).AddComponent<GameForward>();
        var root = Instantiate("""
            {"name": "Room", "children": [
              {"name": "First", "components": [{"type": "FTelePoint", "number": 1}]},
              {"name": "Broken", "components": [{"type": "FBoxCollider2D"}]},
              {"name": "Never", "components": [{"type": "FTelePoint", "number": 2}]}]}
            """);

        var error = Assert.Throws<InvalidOperationException>(() => forward.Forward(root, _world.Room));
        // The same GameForward is used again after the exception, to show that a failed run does
        // not block the next one.
        forward.Forward(Instantiate("""{"name": "Again", "components": [{"type": "FTelePoint", "number": 3}]}"""), _world.Room);

        Assert.Contains("needs a BoxCollider2D", error.Message);
        Assert.Equal([1, 3], Blackboard.TelePoints.Keys);
    }

    // Points as content/README.md and the room records list them: "group:n,n;group:n" for the grouped ones.
    [Theory]
    [InlineData("sample", 32, 24, "0,1,2,3", "1,2,3,4", "ambush:1,2;boss:1;region:1", 3, "ambush")]
    [InlineData("corridor", 40, 16, "0,1,2,3,4,5", "1,2,3,4", "region:1;turret:1,2", 2, "gate")]
    [InlineData("bossden", 36, 28, "0,1", "1,2,3,4,5", "boss:1;region:1", 3, "arena")]
    public void Each_room_template_converts_from_its_packed_bundle_with_its_points_walls_and_obstacles(
        string room, int width, int height, string tele, string born, string groups, int obstacles, string airWallGroup)
    {
        using var content = new RoomContent();

        ConvertPacked(content, room);

        Assert.Equal(new FVector2(new FScalar(width), new FScalar(height)), Blackboard.MapSize);
        Assert.Equal(Numbers(tele), Blackboard.TelePoints.Keys);
        Assert.Equal(Numbers(born), Blackboard.BornPoints.Keys);
        // Groups and their numbers are sorted before joining, so the text does not depend on the
        // order in which points were met.
        Assert.Equal(groups, string.Join(';', Blackboard.GroupBornPoints.OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key + ":" + string.Join(',', g.Value.Keys.Order()))));
        Assert.Single(Blackboard.RegionBornAirWallSettings[airWallGroup]);
        Assert.Equal(obstacles, Roots().Count(go => go.GetComponent<LObstacle>() is not null));
        Assert.DoesNotContain(Roots(), go => go.name == "LBackdrop");
        // A hero-sized disk sent from the bottom entrance into the outer wall stops against it.
        var walls = _world.Room.SDFMapData!;
        // The wall map has four cells to a unit, so the 32 by 24 room gives 128 by 96.
        Assert.Equal((width * 4, height * 4), (walls.Width, walls.Height));
        var entrance = Blackboard.TelePoints[0].TelePoint;
        var stopped = walls.DiskCast(entrance, new FVector2(FScalar.zero, -FScalar.one), FScalar.half, new FScalar(5), out _);
        // The limit is 1 + 1/2 - 1/4 = 1.25. The half is the disk's radius, as the cast reports
        // its centre, and the quarter allows an error of one map cell.
        Assert.True(stopped.y > FScalar.one + FScalar.half - new FScalar(1) / 4, $"the disk reached y {stopped.y}");
    }

    [Fact]
    public void A_fourth_room_made_as_the_content_readme_shows_passes_the_room_check_and_converts()
    {
        using var content = new RoomContent();
        var readme = File.ReadAllText(Path.Combine(Repository.Content, "README.md"));
        foreach (var file in new[] { "rooms/cellar/cellar.json", "rooms/cellar/walls.shapes" })
        {
            // The header is the file's name plus 11 characters: two backticks, a line break, three
            // backticks, "json" and another line break. The readme has to keep exactly this form,
            // with the block right under the name.
            var block = readme[(readme.IndexOf($"`{file}`\n```json\n", StringComparison.Ordinal) + file.Length + 11)..];
            content.Write(file, block[..block.IndexOf("```", StringComparison.Ordinal)]);
        }
        var record = new DungeonRoomSetting
        {
            Name = "cellar", RoomTemplate = "Generic", MapAssetBundleName = "rooms/cellar", MapAssetName = "cellar",
            BottomTelePoints = [0], TimeOut = 60,
        };
        // Born point 1 here and tele point 0 above have to exist in the readme's template, since
        // the room checks compare the record with it.
        record.WaveBornMonsters.Add(1, [new MonsterBornSetting { Id = 1, BornPoint = 1 }]);
        var dungeon = new DungeonSetting { Id = 9, Rooms = ["cellar"], Stages = [new() { Rooms = [new() { Name = "cellar", Weight = 1 }] }] };
        var templates = ContentPacker.RoomTemplate.ReadAll(content.ContentRoot);

        Assert.Empty(ContentPacker.RoomChecks.CheckTemplates(templates));
        Assert.Empty(ContentPacker.RoomChecks.CheckDungeon(dungeon, name => name == "cellar" ? record : null, templates));
        ConvertPacked(content, "cellar");
        Assert.Equal([0], Blackboard.TelePoints.Keys);
        Assert.Equal([1], Blackboard.BornPoints.Keys);
        Assert.Equal(64, _world.Room.SDFMapData!.Width);
        Assert.Single(Roots(), go => go.GetComponent<LObstacle>() is not null);
    }

    /// <summary>
    /// Packing has to come first, because the loader reads the bundles from the output folder. The
    /// fixture's own loader has a different bundle source, so only its registry is taken over.
    /// </summary>
    private void ConvertPacked(RoomContent content, string room)
    {
        new ContentPacker.Packer(new ContentPacker.PackerOptions(content.ContentRoot, content.Output, null)).Run();
        var loader = new TemplateLoader(_templates.Registry, new Engine.Assets.BundleFolderSource(content.Output));
        var root = loader.LoadTemplate("rooms/" + room, room).Instantiate(_scene);
        new GameObject("Forward", _scene).AddComponent<GameForward>().Forward(root, _world.Room);
    }

    private static int[] Numbers(string list) => [.. list.Split(',').Select(int.Parse)];

    [Fact]
    public void The_instance_pool_s_loader_knows_the_room_components_once_registered()
    {
        // This fills the pool's static registry, unlike the constructor, which fills one private
        // to the fixture.
        DungeonTemplateTypes.Register();

        Assert.All(["FGameDL", "FBornPoint", "FTelePoint", "FAirWall", "FBoxCollider2D", "FCircleCollider2D", "DontForward", "BoxCollider2D", "CircleCollider2D"],
            name => Assert.NotNull(GameObjectPool.TemplateTypes.Find(name)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(200)]
    [InlineData(315)]
    public void Direction_and_rotation_convert_into_each_other(int degrees)
    {
        // The angle is passed as a fraction of a full turn, so 90 degrees is 0.25.
        var direction = FVector2.RotateVector(FVector2.right, new FScalar(degrees) / new FScalar(360));

        var back = Extension.ToFVector2(Extension.ToRotation(direction));

        // Eight raw steps are 8 / 1024, about 0.008. Some slack is needed because fractions such
        // as 200 / 360 have no exact fixed-point value.
        Assert.True(FVector2.Distance(direction, back) <= FScalar.FromRaw(8), $"{direction} came back as {back}");
    }

    [Fact]
    public void An_engine_position_of_a_logic_position_stands_at_z_one() =>
        Assert.Equal(new System.Numerics.Vector3(2.5f, -1f, 1f), Extension.ToVector3(new FVector2(FScalar.FromFloat(2.5f), -FScalar.one)));

    private (GameForward Forward, ForwardContext Context) Convert(string json)
    {
        var forward = new GameObject("Forward", _scene).AddComponent<GameForward>();
        return (forward, forward.Forward(Instantiate(json), _world.Room));
    }

    /// <summary>
    /// Parses the text directly, without a bundle; "room" is just the name given to the template.
    /// </summary>
    private GameObject Instantiate(string json) => _templates.Parse("room", System.Text.Encoding.UTF8.GetBytes(json)).Instantiate(_scene);

    // The room's game object of the fixture is a root too; the conversion's objects are the "L" ones.
    private static List<LGameObject> Roots()
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        var made = new List<LGameObject>();
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].name.StartsWith('L'))
            {
                made.Add(roots[i]);
            }
        }

        return made;
    }
}
