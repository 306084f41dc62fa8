/*
 * Runs JSON shape lists through RoomShapes.Parse and WallImageWriter.Write, then loads the bytes
 * with SDFMap by way of WallImages.Map, so the generator and the reader are checked against each
 * other. The queries compare the loaded field with distances worked out by hand from the shapes.
 * Other tests cover the refusal of bad lists and the exit codes of the command-line tool, which
 * works on real files in a temporary folder.
 */
using WallMapGen;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

public sealed class WallMapGenTests
{
    /// <summary>
    /// The box spans x from 12 to 16 over the full height, and the circle reaches 1.5 around (4,
    /// 4). At 4 pixels per unit, the 16 x 8 room becomes 64 x 32 pixels.
    /// </summary>
    private const string TwoWalls = """
        {
          "sceneSize": [16, 8], "pixelsPerUnit": 4, "maxDistance": 8,
          "shapes": [
            { "type": "box", "center": [14, 4], "size": [4, 8] },
            { "type": "circle", "center": [4, 4], "radius": 1.5 }
          ]
        }
        """;

    [Fact]
    public void A_generated_image_reads_back_as_the_room_it_was_made_from()
    {
        var map = Map(WallImageWriter.Write(RoomShapes.Parse(TwoWalls)));

        Assert.Equal((64, 32, 8), (map.Width, map.Height, map.MaxDistance));
        Assert.Equal(V(16, 8), map.SceneSize);
        // 4 pixels per unit in fixed point, where one unit is 1024 raw: 4 * 1024 = 4096.
        Assert.Equal(4096, map.LocalToMap.rawValue);
        Assert.True(map.QueryWorld(V(14, 4)) < -FScalar.one);
        Assert.True(map.QueryWorld(V(4, 4)) < -FScalar.half);
        // The box begins at x = 12, so (11, 4) is 1 unit from it. On the next line, (4, 6.5) is
        // 2.5 from the circle's centre, which less the radius of 1.5 is also 1.
        SDFMapMovementTests.AssertNear(FScalar.one, map.QueryWorld(V(11, 4)), 160);
        SDFMapMovementTests.AssertNear(FScalar.one, map.QueryWorld(V(4, 6.5)), 160);
        // The box is 2 units away here and the circle 4.5, so the box decides the normal, which
        // points away from it towards -x.
        Assert.Equal(V(-1, 0), map.QueryNormal(V(10, 4)));
    }

    // A wall over x ≥ 180 of a 200-unit room: a pixel is a wall pixel exactly when its centre, (x + 0.5) / ppu,
    // lies beyond 180, however many pixels a unit has.
    [Theory]
    [InlineData(4, 720)]
    [InlineData(3, 540)]
    [InlineData(5, 900)]
    [InlineData(7, 1260)]
    public void Wall_pixels_end_where_the_shape_ends_at_any_pixels_per_unit(int pixelsPerUnit, int firstWallPixel)
    {
        // The box covers x from 180 to 200, so the first wall pixel is 180 * pixelsPerUnit. With 3
        // per unit, pixel 539 has its centre at 179.83 and pixel 540 at 180.17. The doubled dollar
        // sign lets single braces stand as JSON.
        string room = $$"""
            { "sceneSize": [200, 2], "pixelsPerUnit": {{pixelsPerUnit}}, "maxDistance": 8,
              "shapes": [{ "type": "box", "center": [190, 1], "size": [20, 2] }] }
            """;

        var map = Map(WallImageWriter.Write(RoomShapes.Parse(room)));

        Assert.True(map.GetPixel(firstWallPixel - 1, 0) > FScalar.zero, "the last free pixel");
        Assert.True(map.GetPixel(firstWallPixel, 0) < FScalar.zero, "the first wall pixel");
    }

    [Fact]
    public void The_same_shapes_give_the_same_bytes_twice()
    {
        Assert.Equal(WallImageWriter.Write(RoomShapes.Parse(TwoWalls)), WallImageWriter.Write(RoomShapes.Parse(TwoWalls)));
    }

    /// <summary>
    /// Each row breaks one thing, and its text is only a fragment of the expected message. In the
    /// row with a width of 2000, 2000 * 4 = 8000 pixels exceeds the limit of 4096.
    /// </summary>
    [Theory]
    [InlineData("[]", "the root must be an object")]
    [InlineData("{", "not JSON")]
    [InlineData("""{"pixelsPerUnit": 4, "maxDistance": 8, "shapes": []}""", "sceneSize is missing")]
    [InlineData("""{"sceneSize": [16.5, 8], "pixelsPerUnit": 4, "maxDistance": 8, "shapes": []}""", "sceneSize must be two whole numbers")]
    [InlineData("""{"sceneSize": [2000, 8], "pixelsPerUnit": 4, "maxDistance": 8, "shapes": []}""", "within 4096 pixels")]
    [InlineData("""{"sceneSize": [16, 8], "pixelsPerUnit": 0, "maxDistance": 8, "shapes": []}""", "pixelsPerUnit must be a whole number")]
    [InlineData("""{"sceneSize": [16, 8], "pixelsPerUnit": 4, "maxDistance": -1, "shapes": []}""", "maxDistance must be a whole number")]
    [InlineData("""{"sceneSize": [16, 8], "pixelsPerUnit": 4, "maxDistance": 8, "shapes": [{"type": "star", "center": [1, 1]}]}""", "shapes[0].type must be")]
    [InlineData("""{"sceneSize": [16, 8], "pixelsPerUnit": 4, "maxDistance": 8, "shapes": [{"type": "circle", "center": [1, 1], "radius": 0}]}""", "shapes[0].radius must be positive")]
    [InlineData("""{"sceneSize": [16, 8], "pixelsPerUnit": 4, "maxDistance": 8, "shapes": [{"type": "box", "center": [1]}]}""", "shapes[0].center must be an array of two numbers")]
    [InlineData("""{"sceneSize": [16, 8], "pixelsPerUnit": 4, "maxDistance": 8, "shapes": [{"type": "box", "center": [1, 1], "size": [1, "2"]}]}""", "shapes[0].size[1] must be a number")]
    public void A_bad_shape_list_is_refused_with_the_place_of_the_fault(string json, string message)
    {
        // Assert.Throws accepts only the exact type, so text that is not JSON must also surface as
        // a FormatException and not as the JSON parser's own exception.
        var e = Assert.Throws<FormatException>(() => RoomShapes.Parse(json));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_tool_writes_the_image_file_and_reports_bad_input()
    {
        string folder = Directory.CreateTempSubdirectory("wallmapgen").FullName;
        try
        {
            string shapes = Path.Combine(folder, "room.shapes"), image = Path.Combine(folder, "room.sdf.bytes");
            File.WriteAllText(shapes, TwoWalls);

            Assert.Equal(0, Program.Main([shapes, image]));
            Assert.Equal(WallImageWriter.Write(RoomShapes.Parse(TwoWalls)), File.ReadAllBytes(image));
            // A successful run must leave no temporary file beside the image.
            Assert.False(File.Exists(image + ".tmp"));

            // An empty object parses as JSON but lacks the required fields. Bad content and a
            // missing input file both give 1, while a wrong argument count or an empty path gives
            // 2.
            File.WriteAllText(shapes, "{}");
            Assert.Equal(1, Program.Main([shapes, image]));
            Assert.Equal(1, Program.Main([Path.Combine(folder, "missing.shapes"), image]));
            Assert.Equal(2, Program.Main([shapes]));
            Assert.Equal(2, Program.Main(["", image]));
            Assert.Equal(2, Program.Main([shapes, ""]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
