/*
 * Drives HeadPortraitMgr inside a PortraitWorld, which InitializeAsync starts before each test and
 * DisposeAsync tears down after it. The upload tests queue HeadPortraitUploadData items, pump
 * manual-clock frames until the callbacks have run, then compare what the local role received, the
 * log and the task values with what was queued. The crop tests call the static ProcessHeadPortrait
 * on textures built by Coded, whose colours hold their own coordinates, so Source can tell which
 * photo pixel a result pixel was read from. The signing test compares ToBase64hmac with a value
 * computed by the platform's own HMAC.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Client.Social;
using Client.Tests.Shell;
using Engine.Diagnostics;
using Engine.Rendering;
using PlayerRecord = Client.Player.Player;

namespace Client.Tests.Social;

/// <summary>The upload queue against the local portrait role, the photo's crop, turn and mask, and the signing operation.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class HeadPortraitUploadTests : IAsyncLifetime
{
    private static readonly byte[] _photo = PortraitWorld.Png(3, 3, new Color(1, 2, 3));

    /// <summary>
    /// Null until InitializeAsync has run. xUnit makes a new instance of the class for each test,
    /// so queue, role and log start fresh each time.
    /// </summary>
    private PortraitWorld _w = null!;

    private HeadPortraitMgr Manager => _w.Manager;

    public async Task InitializeAsync() => _w = await PortraitWorld.StartAsync();

    /// <summary>
    /// Disposing the world also releases the PortraitGate; without it the next portrait test would
    /// wait two minutes and then time out.
    /// </summary>
    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void Uploads_go_one_after_another_in_queue_order_each_reporting_to_its_own_callback()
    {
        var reports = new List<(bool Ok, object? Param)>();
        // Holds the first answer back, so the frame that sees the request arrive comes well before
        // its completion and the state in between can be asserted.
        _w.Role.Delay = TimeSpan.FromMilliseconds(300);
        var fields = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["sign"] = "s1", ["uuid"] = PortraitWorld.SelfGuid };
        Manager.UploadPhoto(new HeadPortraitUploadData { Bytes = _photo, FileName = "Me Photo.PNG", Fields = fields, UploadCompleteFunc = (ok, p) => reports.Add((ok, p)), Param = 1 });
        Manager.UploadPhoto(new HeadPortraitUploadData { Bytes = _photo, FileName = "b.png", UploadCompleteFunc = (ok, p) => reports.Add((ok, p)), Param = 2 });
        _w.PumpUntil(() => _w.Role.Received.Count > 0, "the first upload");
        // The upload in flight still counts as queued: one request has arrived, none has reported,
        // and the count is 2 rather than 1.
        Assert.Equal((1, 0, 2), (_w.Role.Received.Count, reports.Count, Manager.UploadQueueCount));

        _w.PumpUntil(() => reports.Count == 2, "both reports");

        // Param comes back with the callback, so the values 1 and 2 show both the order and which
        // upload each report belongs to.
        Assert.Equal([(true, (object?)1), (true, 2)], reports);
        var uploads = _w.Role.ReceivedFor("upload").ToList();
        Assert.Equal(["sign", "uuid"], uploads[0].Form.Select(f => f.Key));
        // The file name is lower-cased and its space percent-encoded on the way: "Me Photo.PNG"
        // arrives as "me%20photo.png".
        Assert.Equal(("me%20photo.png", "image/png"), (uploads[0].FileName, uploads[0].FileType));
        Assert.Equal(_photo, uploads[0].File);
        // The second item set no fields, so an entry here would have carried over from the first
        // upload.
        Assert.Empty(uploads[1].Form);
        Assert.Equal("b.png", uploads[1].FileName);
        Assert.Equal(0, Manager.UploadQueueCount);
        Assert.Equal(2, _w.World.Lines(LogLevel.Info).Count(l => l == "finished upload photo"));
    }

    [Fact]
    public void A_successful_upload_puts_the_own_photo_under_review_and_raises_the_audit_version_through_its_task_value()
    {
        // Both values start level at 5 and are set before the listener is added, so these two
        // writes are not recorded. The upload must then write 5 + 1 = 6 to the audit task alone
        // and leave the version at 5.
        var tasks = PlayerRecord.me.mTaskValue;
        tasks.SetTaskValue(HeadPortraitMgr.GroupId, HeadPortraitMgr.PortraitVersionTaskId, 5, false);
        tasks.SetTaskValue(HeadPortraitMgr.GroupId, HeadPortraitMgr.PortraitAuditTaskId, 5, false);
        var writes = new List<(ushort, ushort, long)>();
        Client.Player.TaskValueCallback listener = (g, i, v, _) => writes.Add((g, i, v));
        Client.Player.TaskValueMessenger.AddListener(listener, [HeadPortraitMgr.GroupId]);
        try
        {
            var done = false;
            Manager.UploadPhoto(new HeadPortraitUploadData { Bytes = _photo, FileName = "a.png", UploadCompleteFunc = (_, _) => done = true });
            _w.PumpUntil(() => done, "the upload");

            Assert.True(Manager.IsMyHeadPortraitAuditing);
            Assert.Equal([((ushort)HeadPortraitMgr.GroupId, (ushort)HeadPortraitMgr.PortraitAuditTaskId, 6L)], writes);
            Assert.Equal(1, _w.AuditChanges);
        }
        finally
        {
            // The messenger is static and would keep calling this listener in later tests. The
            // delegate is held in a variable so that the one removed is the one added.
            Client.Player.TaskValueMessenger.RemoveListener(listener, [HeadPortraitMgr.GroupId]);
        }
    }

    [Fact]
    public void A_failed_upload_reports_false_and_the_queue_goes_on()
    {
        var reports = new List<bool>();
        // The empty byte array is what makes this item fail. The failed item must still leave the
        // queue, or the second callback would not come and the pump would run into its limit.
        Manager.UploadPhoto(new HeadPortraitUploadData { Bytes = [], FileName = "empty.png", UploadCompleteFunc = (ok, _) => reports.Add(ok) });
        Manager.UploadPhoto(new HeadPortraitUploadData { Bytes = _photo, FileName = "b.png", UploadCompleteFunc = (ok, _) => reports.Add(ok) });

        _w.PumpUntil(() => reports.Count == 2, "both reports");

        Assert.Equal([false, true], reports);
        Assert.Contains(_w.World.Lines(LogLevel.Error), l => l.StartsWith("upload photo failed : ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_signature_is_base64_of_hmac_sha1_of_the_utf8_text()
    {
        // HashData takes the key first, while ToBase64hmac takes the text first. The é becomes two
        // bytes in UTF-8, so signing with a one-byte encoding would give another result.
        var expected = Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes("kéy"), Encoding.UTF8.GetBytes("uuid=1&t=2")));

        Assert.Equal(expected, HeadPortraitMgr.ToBase64hmac("uuid=1&t=2", "kéy"));
        Assert.Equal("+9sdGxiqbAgyS31ktx+3Y3BpDh0=", HeadPortraitMgr.ToBase64hmac(string.Empty, string.Empty));
        // Neither the key nor the signed text may appear in a log message.
        Assert.DoesNotContain(_w.World.Log.Entries, e => e.Message.Contains("kéy", StringComparison.Ordinal) || e.Message.Contains("uuid=1&t=2", StringComparison.Ordinal));
    }

    /// <summary>
    /// 89.5 is half a degree from 90 and 180.9 is 0.9 from 180, so both snap to the turn; 91.5 is
    /// 1.5 away from 90 and counts as no turn at all, just like 45.
    /// </summary>
    [Theory]
    [InlineData(89.5f, 1)]
    [InlineData(180.9f, 2)]
    [InlineData(270f, 3)]
    [InlineData(45f, 0)]
    [InlineData(91.5f, 0)]
    public void An_angle_within_a_degree_of_a_quarter_turn_turns_the_photo_and_any_other_does_not(float angle, int quarterTurns)
    {
        // Each source pixel's red is its column and its green its row, so the result names where it read.
        var photo = Coded(9, 9);
        var result = HeadPortraitMgr.ProcessHeadPortrait(new HeadPortraitProcessInfo
        {
            OrgTex = photo, MaskTex = Opaque(3, 3), CenterPosX = 4, CenterPosY = 4, Width = 3, Height = 3, Angle = angle,
        });

        // The result pixel at offset (1, 0) from the centre reads the source offset that the turn gives it.
        var (dx, dy) = quarterTurns switch { 1 => (0, -1), 2 => (-1, 0), 3 => (0, 1), _ => (1, 0) };
        // In a 3 by 3 result the centre is (1, 1), so (2, 1) is offset (1, 0). One quarter turn
        // expects source (4, 3), two expect (3, 4), three expect (4, 5) and none expects (5, 4).
        Assert.Equal((4 + dx, 4 + dy), Source(result.GetPixel(2, 1)));
    }

    [Theory]
    [InlineData(101, 101)]
    [InlineData(100, 100)]
    [InlineData(100, 101)]
    public void Every_pixel_of_an_odd_or_even_size_is_written(int width, int height)
    {
        // With the centre at 150 and offsets of about 50 each way, reads stay well inside the
        // opaque 300 by 300 photo, so a zero alpha points to a pixel that was skipped.
        var result = HeadPortraitMgr.ProcessHeadPortrait(new HeadPortraitProcessInfo
        {
            OrgTex = Opaque(300, 300), MaskTex = Opaque(width, height), CenterPosX = 150, CenterPosY = 150, Width = width, Height = height,
        });

        Assert.Equal((width, height), (result.Width, result.Height));
        Assert.DoesNotContain(Pixels(result), p => p.A == 0);
    }

    [Fact]
    public void Even_sizes_take_the_offsets_from_minus_half_to_half_less_one()
    {
        var result = HeadPortraitMgr.ProcessHeadPortrait(new HeadPortraitProcessInfo
        {
            OrgTex = Coded(200, 200), MaskTex = Opaque(100, 100), CenterPosX = 100, CenterPosY = 100, Width = 100, Height = 100,
        });

        // A size of 100 spans offsets -50 to 49, so the corners read 100 - 50 = 50 and 100 + 49 =
        // 149.
        Assert.Equal((50, 50), Source(result.GetPixel(0, 0)));
        Assert.Equal((149, 149), Source(result.GetPixel(99, 99)));
    }

    [Fact]
    public void Points_outside_the_photo_and_outside_a_smaller_mask_are_transparent_and_scale_and_mask_alpha_apply()
    {
        var mask = new Texture("mask", 3, 3);
        mask.Fill(0, 0, 3, 3, new Color(0, 0, 0, 128));
        var result = HeadPortraitMgr.ProcessHeadPortrait(new HeadPortraitProcessInfo
        {
            OrgTex = Coded(10, 10), MaskTex = mask, CenterPosX = 1, CenterPosY = 1, Width = 7, Height = 7, Scale = new Vector2(0.5f, 0.5f),
        });

        // Offset (0, -3) lies beyond the mask, which covers offsets -1 to 1, and at half scale it
        // would also read row 1 - 6 = -5 of the photo.
        Assert.Equal(0, result.GetPixel(3, 0).A);
        // Offset (-1, 0) is inside the mask, but half scale doubles it to -2, and column 1 - 2 =
        // -1 is off the photo.
        Assert.Equal(0, result.GetPixel(2, 3).A);
        var centre = result.GetPixel(3, 3);
        Assert.Equal(((1, 1), (byte)128), (Source(centre), centre.A));
        // One result pixel right of the centre reads two photo pixels right, 1 + 1 / 0.5 = 3, and
        // takes its alpha of 128 from the mask.
        Assert.Equal(((3, 1), (byte)128), (Source(result.GetPixel(4, 3)), result.GetPixel(4, 3).A));
    }

    /// <summary>
    /// The coordinates are cast to bytes, so they stay distinct only up to 255; a photo wider or
    /// higher than 256 would repeat them.
    /// </summary>
    private static Texture Coded(int width, int height)
    {
        var texture = new Texture("photo", width, height);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                texture.SetPixel(x, y, new Color((byte)x, (byte)y, 0));
            }
        }

        return texture;
    }

    private static Texture Opaque(int width, int height)
    {
        var texture = new Texture("opaque", width, height);
        texture.Fill(0, 0, width, height, Color.White);
        return texture;
    }

    /// <summary>
    /// Undoes the coding of Coded and ignores alpha, which the tests check separately.
    /// </summary>
    private static (int X, int Y) Source(Color pixel) => (pixel.R, pixel.G);

    private static IEnumerable<Color> Pixels(Texture texture)
    {
        for (var x = 0; x < texture.Width; x++)
        {
            for (var y = 0; y < texture.Height; y++)
            {
                yield return texture.GetPixel(x, y);
            }
        }
    }
}
