/*
 * Files voice messages through the chat hub and asks it to play clips, watching the result in
 * records, the log and a messenger event. A listener notes each chat index announced as playing,
 * so an empty list means that no playback was announced. Messages of one's own are matched to a
 * role by name, while those of others carry their sender as JSON in the target field.
 */
using Client.Core.Messenger;
using Client.Social;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Social;

/// <summary>Voice messages filed by the hub and voice clips played only from the app's data folder.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatVoiceTests : IDisposable
{
    private readonly ChatWorld _world = new();
    private readonly List<int> _playing = [];
    /// <summary>
    /// Held in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly Callback<int> _onPlaying;

    public ChatVoiceTests()
    {
        _onPlaying = _playing.Add;
        Messenger<int>.AddListener(ChatManager.Key_ChatAudioPlaying, _onPlaying);
    }

    private ChatManager Hub => _world.Hub;

    public void Dispose()
    {
        // The messenger is static, so a listener left behind would outlive the test.
        Messenger<int>.RemoveListener(ChatManager.Key_ChatAudioPlaying, _onPlaying);
        _world.Dispose();
    }

    [Fact]
    public void An_own_voice_message_goes_to_the_conversation_of_its_addressee_and_is_told_to_the_scripts_as_sent()
    {
        // The message names its addressee only as "Bo"; this entry lets the hub find role 602.
        Hub.CacheRoleId("Bo", 602);

        Hub.AddChat(new IMInfo { isSelfIMInfo = true, target = "Bo", channel = -1, content = "voice", audioId = 9, audioPath = "/v.wav", chatType = eChatType.SelfToOne });

        var record = Assert.Single(Hub.GetPrivateChatData(602));
        Assert.Equal((true, true, 9ul, "/v.wav", 602u), (record.IsIM, record.IsIMRead, record.IMRequestId, record.IMFilePath, record.RoleId));
        // Lua lists start at 1, so this is the first message told to the scripts.
        Assert.Equal(602L, _world.Lua("return ChatManager.Sent[1].target"));
    }

    /// <summary>
    /// "[1]" is valid JSON but an array, so it is refused just like text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Cy\"}", 1)]
    [InlineData("not json", 0)]
    [InlineData("[1]", 0)]
    public void Another_s_voice_message_is_filed_only_when_its_sender_data_is_a_JSON_object(string sender, int filed)
    {
        Hub.AddChat(new IMInfo { target = sender, userId = "u1", channel = 3, content = "voice", chatType = eChatType.OneSay });

        var records = Hub.GetChatInfos([3]);
        Assert.Equal(filed, records.Count);
        // Passes on an empty list too; the count above covers the refused cases.
        Assert.All(records, r => Assert.Equal(("u1", false), (r.IMUserId, r.IsIMRead)));
        Assert.Equal(filed == 0, _world.Scripts.Log.Entries.Any(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// The last two paths begin with the folder's name and still lie outside it: one climbs out
    /// with "..", the other is a sibling folder with a longer name.
    /// </summary>
    [Theory]
    [InlineData("clip.wav")]
    [InlineData("/etc/hosts")]
    [InlineData("")]
    [InlineData("{folder}/../outside.wav")]
    [InlineData("{folder}-other/clip.wav")]
    public void A_clip_outside_the_data_folder_is_refused_with_a_log_line(string path)
    {
        // Attribute values must be constants, so the folder is put in at run time.
        Hub.PlayAudioAtPath(path.Replace("{folder}", _world.Folder, StringComparison.Ordinal), 1);

        Assert.True(_world.Scripts.Log.Contains(LogLevel.Error, "a voice clip is played only from the app's data folder"));
        Assert.Empty(_playing);
    }

    [Fact]
    public void A_clip_that_cannot_be_fetched_ends_its_playback_with_no_message_playing()
    {
        Hub.AudioPlayingChatIndex = 5;

        // The path lies inside the folder and passes that check, so it is the fetch that fails.
        Hub.PlayAudioAtPath(Path.Combine(_world.Folder, "missing.wav"), 1);
        // The failure shows only after some frames; the index then returns to -1, and the listener
        // has heard 5 and then -1.
        _world.Scripts.RunUntil(() => Hub.AudioPlayingChatIndex == -1);

        Assert.Equal([5, -1], _playing);
    }
}
