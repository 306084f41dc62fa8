/*
 * Runs the content packer over a RoomContent and checks how walls.shapes files become walls.sdf
 * images in the room bundles. The tests change the content through Write before packing, then look
 * at the loaded bundle, the Skipped flag or the ContentException. Each test has its own content,
 * which Dispose removes from use.
 */
using ContentPacker;
using Engine.Assets;
using WallMapGen;

namespace Client.Tests.Dungeon.Rooms;

public sealed class RoomWallImagePackingTests : IDisposable
{
    private readonly RoomContent _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("sample")]
    [InlineData("corridor")]
    [InlineData("bossden")]
    public async Task The_packer_writes_each_room_wall_image_from_its_shapes_into_the_room_bundle(string room)
    {
        new Packer(new PackerOptions(_content.ContentRoot, _content.Output, null)).Run();

        var bundle = await AssetBundle.LoadFromFileAsync(Path.Combine(_content.Output, $"rooms/{room}.abpack"));
        var image = bundle.LoadAsset("walls.sdf");

        Assert.NotNull(image);
        Assert.Equal($"rooms/{room}/walls.sdf.bytes", image.Name);
        // The expected bytes come from the same parser and writer, so this checks the packer's
        // wiring and not the image format.
        Assert.Equal(WallImageWriter.Write(RoomShapes.Parse(_content.Read($"rooms/{room}/walls.shapes"))), image.Bytes);
        // The asset answers to walls.sdf, with just the last extension dropped.
        Assert.Null(bundle.LoadAsset("walls"));
    }

    [Fact]
    public void Changed_shapes_are_packed_again()
    {
        var options = new PackerOptions(_content.ContentRoot, _content.Output, null);
        new Packer(options).Run();

        // The edit must really alter the text: with unchanged content the second run would have no
        // reason to pack again.
        _content.Write("rooms/sample/walls.shapes", _content.Read("rooms/sample/walls.shapes").Replace("\"radius\": 2", "\"radius\": 3"));

        Assert.False(new Packer(options).Run().Skipped);
    }

    /// <summary>
    /// The first case is cut off before its closing brace; the second is valid JSON with an unknown
    /// shape type, and its message must also give the index.
    /// </summary>
    [Theory]
    [InlineData("{ \"sceneSize\": [32, 24] ", "content/rooms/sample/walls.shapes: unreadable wall shapes: not JSON")]
    [InlineData("""{"sceneSize": [32, 24], "pixelsPerUnit": 4, "maxDistance": 8, "shapes": [{"type": "star", "center": [1, 1]}]}""",
        "content/rooms/sample/walls.shapes: unreadable wall shapes: shapes[0].type must be")]
    public void Unreadable_shapes_fail_the_pack_naming_the_file(string shapes, string message)
    {
        _content.Write("rooms/sample/walls.shapes", shapes);

        var e = Assert.Throws<ContentException>(() => new Packer(new PackerOptions(_content.ContentRoot, _content.Output, null)).Run());

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_checked_in_wall_image_beside_its_shapes_is_refused_as_a_second_asset_of_that_name()
    {
        _content.Write("rooms/sample/walls.sdf.bytes", "stale");

        var e = Assert.Throws<ContentException>(() => new Packer(new PackerOptions(_content.ContentRoot, _content.Output, null)).Run());

        Assert.Contains("rooms/sample/walls.sdf.bytes", e.Message);
    }
}
