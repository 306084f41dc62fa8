/*
 * Loads a room's scene and the target marker from bundles through the dungeon host, then checks
 * what a full clear takes away. Loading is asynchronous: a request is started, the fixture's clock
 * runs engine frames until the result or the failure appears, and the scene becomes the current
 * room's Forward. The resource fixture owns the engine host, and the dungeon host is added to it.
 */
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Resources;
using Client.Tests.Resources;
using Engine.Assets;
using Engine.Core;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Host;

/// <summary>A room's scene loaded from its bundle through the resources core, converted, announced, and dropped by a full clear.</summary>
[Collection(ResourceCollection.Name)]
public sealed class RoomSceneLoadTests : IDisposable
{
    private const string Scene = """{"name": "scene", "children": [{"name": "floor"}]}""";

    private readonly ResourceFixture _fx = new();
    private readonly GameClientDL _dl;
    private readonly DungeonRoom _room;
    private int _scenesLoaded;

    public RoomSceneLoadTests()
    {
        // The room bundle also holds a plain text asset, which exists but cannot serve as a scene.
        _fx.Bundle("rooms/r1.abpack", null, ("scene.json", AssetKind.Template, Scene), ("notes.txt", AssetKind.Bytes, "text"))
            .Bundle("effect/bat_xuanzhong.abpack", null, ("bat_xuanzhong.json", AssetKind.Template, """{"name": "bat_xuanzhong"}""")).Start();
        // The fixture is given a host, so it would not quit it on dispose; disposing _fx is
        // enough.
        _dl = new GameClientDLFixture(_fx.Host).DL;
        var dungeon = new RunDungeon();
        _room = dungeon.AddRoom<DungeonRoom>("r1", new DungeonFSMState(), new DungeonRoomSetting())!;
        // The room has to be current before a load, as the finished scene is handed to it.
        dungeon.CurrentRoom = _room;
        _dl.CurrentDungeon = dungeon;
        _fx.Host.SceneLoaded += () => _scenesLoaded++;
    }

    public void Dispose() => _fx.Dispose();

    private static DungeonRoomSetting Map(string bundle, string asset) => new() { MapAssetBundleName = bundle, MapAssetName = asset };

    [Fact]
    public void A_loaded_scene_stands_at_the_top_level_at_the_origin_becomes_the_room_s_converter_and_is_announced()
    {
        Assert.True(_dl.StartLoadRoomAsset(Map("rooms/r1", "scene")));
        // The start call returns before the scene is there, so frames are run until the converter
        // appears, up to the limit of 100.
        _fx.Clock.RunUntil(() => _room.Forward is not null, 100);

        var scene = _room.Forward!.GameObject;
        Assert.Equal(("scene", (Transform?)null, System.Numerics.Vector3.Zero, true), (scene.Name, scene.Transform.Parent, scene.Transform.Position, scene.ActiveInHierarchy));
        Assert.Equal((1, false), (_scenesLoaded, _dl.mapRequest!.IsFailed));
    }

    /// <summary>
    /// The cases are an unknown bundle, a path that climbs out with "..", an asset the bundle does
    /// not hold, and an asset of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("rooms/none", "scene", "rooms/none")]
    [InlineData("../rooms/r1", "scene", "../rooms/r1")]
    [InlineData("rooms/r1", "missing", "missing")]
    [InlineData("rooms/r1", "notes", "not a scene template")]
    public void A_scene_that_cannot_be_had_fails_its_request_and_nothing_is_converted(string bundle, string asset, string named)
    {
        // The names are present, so the request is accepted; the failure shows later, on the
        // request itself.
        Assert.True(_dl.StartLoadRoomAsset(Map(bundle, asset)));
        _fx.Clock.RunUntil(() => _dl.mapRequest!.IsFailed, 100);

        // The name may stand in the request's error or in the log, so both are searched as one
        // text.
        Assert.Contains(named, _dl.mapRequest!.Error + " " + string.Join(" ", _fx.Log.Entries.Select(e => e.Message)), StringComparison.Ordinal);
        Assert.Equal(((GameForward?)null, 0), (_room.Forward, _scenesLoaded));
    }

    [Fact]
    public void A_room_without_scene_names_cannot_be_requested()
    {
        Assert.False(_dl.StartLoadRoomAsset(Map("", "")));

        // Empty names are refused before a request is made, so callers must check the returned
        // bool and not wait on mapRequest.
        Assert.Null(_dl.mapRequest);
    }

    [Fact]
    public void The_target_marker_waits_under_the_host_far_outside_every_room()
    {
        // A scale other than one shows that the marker's local scale is taken from the host's.
        _dl.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);

        _dl.StartLoadXuanZhongAsset();
        _fx.Clock.RunUntil(() => _dl.xuanZhongObj is not null, 100);

        var marker = _dl.xuanZhongObj!.Transform;
        Assert.Equal((_dl.Transform, new System.Numerics.Vector3(99999, 99999, 0), new System.Numerics.Vector3(2, 2, 1), true),
            (marker.Parent, marker.LocalPosition, marker.LocalScale, marker.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void A_full_clear_drops_the_run_its_scene_and_views_the_marker_and_the_map_request_and_resets_the_lockstep_world()
    {
        _dl.StartLoadRoomAsset(Map("rooms/r1", "scene"));
        _fx.Clock.RunUntil(() => _room.Forward is not null, 100);
        var scene = _room.Forward!.GameObject;
        var view = _dl.NewGameObject("hero");
        var marker = new GameObject("bat_xuanzhong", _fx.Host.World);
        // The marker and its request are set by hand, since the clear is tested here and not the
        // load.
        _dl.xuanZhongObj = marker;
        _dl.xuanZhongRequest = new GameObjectRequest();
        var dungeon = _dl.CurrentDungeon!;
        LockStepManager.Play();

        _dl.FullClear();
        // The destroyed objects are checked after a frame has passed, while dungeon, scene and
        // view were captured before the clear dropped the references to them.
        _fx.Clock.RunFrames(1);

        Assert.Equal((0, true, true, true), (dungeon.AllRooms.Count, scene.IsDestroyed, view.IsDestroyed, marker.IsDestroyed));
        Assert.Equal(((RunDungeon?)null, (AssetRequest?)null, (GameObjectRequest?)null, (GameObject?)null), (_dl.CurrentDungeon, _dl.mapRequest, _dl.xuanZhongRequest, _dl.xuanZhongObj));
        Assert.Equal(("ObjRoot", false, false), (_dl.objRoot.Name, _dl.objRoot.IsDestroyed, LockStepManager.isRunning));
    }

    [Fact]
    public void A_full_clear_without_a_run_still_rebuilds_the_view_root_and_resets_the_lockstep_world()
    {
        _dl.CurrentDungeon = null;
        _dl.CurrentDungeonId = 4;
        // Kept because FullClear puts a new object in objRoot; the old one must be destroyed and
        // the new one alive.
        var root = _dl.objRoot;
        LockStepManager.Play();

        _dl.FullClear();
        _fx.Clock.RunFrames(1);

        // The requested id stays 4: a full clear does not free the host for a new StartGame.
        Assert.Equal((true, false, false, 4), (root.IsDestroyed, _dl.objRoot.IsDestroyed, LockStepManager.isRunning, _dl.CurrentDungeonId));
    }
}
