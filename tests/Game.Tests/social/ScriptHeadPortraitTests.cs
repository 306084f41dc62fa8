/*
 * Checks the portrait manager against the sample Lua module, which is packed into a bundle from
 * the content folder. Boot starts a script world from a chosen bundle and adds a fresh manager to
 * it, so a test has to boot before it queries, sets members or uploads. Queries travel from the
 * manager into the script and come back as stored portrait data plus a messenger notice, which the
 * listener collects. The upload test runs the same module against a loopback HTTP server.
 */
using System.Text;
using Client.Core.Messenger;
using Client.Social;
using Client.Tests.Core.Script;
using Engine.Core;

namespace Client.Tests.Social;

/// <summary>The sample scripts' portrait query: asked through the client's script function, answered through the manager's members.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptHeadPortraitTests : IDisposable
{
    /// <summary>
    /// Read from the repository's content, so a change to the sample module is tested here without
    /// a copy to update.
    /// </summary>
    private static readonly string SampleModule = File.ReadAllText(Path.Combine(Repository.Root, "content", "scripts", "social", "headportraitmgr.lua"));

    private static readonly string WithSample = SampleBundles.Pack(false, new Dictionary<string, string>
    {
        ["preload"] = "tbLoadScript = { \"social/headportraitmgr\" }",
        ["social/headportraitmgr"] = SampleModule,
    });

    /// <summary>
    /// Boots cleanly but loads no module, which leaves the script function for queries undefined.
    /// </summary>
    private static readonly string WithoutModule = SampleBundles.Pack(false, new Dictionary<string, string> { ["preload"] = "tbLoadScript = {}" });

    /// <summary>
    /// Every notice seen as identifier and option, in order of arrival.
    /// </summary>
    private readonly List<(string, int)> _notices = [];
    private ScriptWorld? _world;

    /// <summary>
    /// The gate is entered before the listener is added, and Dispose undoes both in reverse, so
    /// that notices are only recorded between entering and leaving.
    /// </summary>
    public ScriptHeadPortraitTests()
    {
        PortraitGate.Enter();
        Messenger<string, int>.AddListener(MessengerKeyDefine.Key_QueryHeadPortraitData, OnNotice);
    }

    public void Dispose()
    {
        Messenger<string, int>.RemoveListener(MessengerKeyDefine.Key_QueryHeadPortraitData, OnNotice);
        // Null when a test fails before Boot has made a world.
        _world?.Dispose();
        PortraitGate.Leave();
    }

    /// <summary>
    /// The sample script has a portrait of its own for 30001 and gives any other identifier in
    /// these cases back as the portrait id.
    /// </summary>
    [Theory]
    [InlineData("30001", "sample-portrait-1", 2)]
    [InlineData("other-20001", "other-20001", 2)]
    public void A_query_reaches_the_sample_script_which_answers_for_its_role(string identifier, string portraitId, int frame)
    {
        var manager = Boot(WithSample);

        manager.QueryHeadPortraitData(identifier, false, true);
        // The repeated query adds neither a second request to the script's list nor a second
        // notice, as the two counts of one below show.
        manager.QueryHeadPortraitData(identifier, true, true);

        var data = manager.GetPortraitData(identifier)!;
        Assert.Equal((portraitId, frame), (data.UUID, data.HeadFrameId));
        Assert.Equal([(identifier, (int)eHeadPortraitOpt.UpdateAll)], _notices);
        Assert.Equal([1L], _world!.Scripts.DoString("return #HeadPortraitMgr.Asked"));
    }

    [Fact]
    public void The_scripts_set_the_service_address_and_the_parallel_limit_and_read_the_review_state()
    {
        var manager = Boot(WithSample);

        var read = _world!.Scripts.DoString("""
            local m = HeadPortraitMgr.Instance
            m.HeadPortraitUrl = 'https://portraits.example/'
            m.MaxRequestSameTime = 3
            return m.HeadPortraitUrl, m.MaxRequestSameTime, m.IsMyHeadPortraitAuditing
            """);

        // The values are read back through Lua, where 3 is an integer and arrives as long; the
        // next check reads the same member from C# as int.
        Assert.Equal(["https://portraits.example/", 3L, false], read);
        Assert.Equal(("https://portraits.example/", 3), (manager.HeadPortraitUrl, manager.MaxRequestSameTime));
    }

    [Fact]
    public void Without_the_script_function_the_query_is_dropped()
    {
        var manager = Boot(WithoutModule);

        manager.QueryHeadPortraitData("30001", false, true);

        // No script answers, so neither data nor a notice appears, and the call itself doesn't
        // throw.
        Assert.Null(manager.GetPortraitData("30001"));
        Assert.Empty(_notices);
    }

    [Fact]
    public async Task The_scripts_crop_a_photo_and_upload_it_with_their_fields_and_hear_the_outcome()
    {
        var http = await LocalServer.Http.LoopbackHttpServer.StartAsync(new LocalServer.Http.LoopbackHttpOptions());
        try
        {
            var role = new LocalServer.Roles.HeadPortraitRole(http, "/web");
            var manager = Boot(WithSample);
            // Has to be set before the script uploads, because the address is only known once the
            // loopback server has started.
            manager.HeadPortraitUrl = role.Url;
            var photo = new Engine.Rendering.Texture("photo", 8, 8);
            photo.Fill(0, 0, 8, 8, Engine.Rendering.Color.White);
            // Made a global so that the Lua chunk below can pass the C# texture back into the crop
            // function.
            _world!.Env.SetGlobal("photo", photo);

            // In a raw C# string the backslash reaches Lua untouched, and Lua reads \137 as a
            // decimal escape, the byte 0x89. The final "p" is a caller's value that has to come
            // back in the callback.
            var size = _world.Scripts.DoString("""
                local cropped = HeadPortraitMgr.ProcessHeadPortrait(photo, photo, 4, 4, 5, 5, 1, 1, 90)
                Uploaded = nil
                HeadPortraitMgr.Instance:UploadPhoto("\137PNG-bytes", "My.png", { b = "2", a = "1" }, function(ok, param) Uploaded = { ok, param } end, "p")
                return cropped
                """);
            var cropped = Assert.IsType<Engine.Rendering.Texture>(size![0]);
            Assert.Equal((5, 5), (cropped.Width, cropped.Height));
            // The outcome arrives on a later frame, so each round runs one frame and asks again,
            // giving up after 20 seconds.
            Client.Tests.Bounded.Until(() => _world.Scripts.DoString("return Uploaded ~= nil")![0] is true, () => _world.Clock.RunFrames(1), "the upload's outcome", TimeSpan.FromSeconds(20));

            Assert.Equal([true, "p"], _world.Scripts.DoString("return Uploaded[1], Uploaded[2]"));
            var upload = Assert.Single(role.ReceivedFor("upload"));
            // The script lists b before a, yet the fields arrive in key order, so the result
            // doesn't hang on the order in which Lua walks a table.
            Assert.Equal(["a=1", "b=2"], upload.Form.Select(f => f.Key + "=" + f.Value));
            // The file name arrives in lower case. Latin-1 maps each byte to one character, so the
            // non-ASCII byte 0x89 can be compared as text.
            Assert.Equal(("my.png", "\x89PNG-bytes"), (upload.FileName, Encoding.Latin1.GetString(upload.File!)));
        }
        finally
        {
            await http.DisposeAsync();
        }
    }

    /// <summary>
    /// Fails at once if the scripts didn't boot, so that a broken bundle isn't mistaken for a
    /// portrait fault. The world is kept in the field for Dispose.
    /// </summary>
    private HeadPortraitMgr Boot(string folder)
    {
        _world = new ScriptWorld(folder, withTables: false);
        Assert.True(_world.BootFrames > 0);
        Assert.Null(_world.Scripts.BootFailure);
        return new GameObject("ChatManager", _world.Host.World).AddComponent<HeadPortraitMgr>();
    }

    private void OnNotice(string identifier, int opt) => _notices.Add((identifier, opt));
}
