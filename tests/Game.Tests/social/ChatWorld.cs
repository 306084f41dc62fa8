using System.Text;
using Client.Core.Messenger;
using Client.Social;
using Client.Tests.Core.Script;
using Engine.Core;
using CoreUtils = Client.Core.Utils.Utils;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Social;

/// <summary>
/// The chat hub on the client root with the sample's script "ChatManager", a throw-away documents folder and an own
/// role of its own, so the hub's files and own lines do not depend on the process's player record.
/// </summary>
internal sealed class ChatWorld : IDisposable
{
    public const uint OwnRoleId = 501;
    public const string OwnGuid = "0a1b2c3d-0000-0000-0000-000000000501";

    private static readonly Lazy<string> Bundles = new(() => SampleBundles.Pack(false, new Dictionary<string, string>
    {
        // The item helpers let chat links carry items of the item tests' tables.
        ["preload"] = Client.Tests.Player.ItemWorld.Scripts + "\ntbLoadScript = { \"social/chatmanager\" }",
        ["social/chatmanager"] = File.ReadAllText(Path.Combine(Repository.Content, "scripts", "social", "chatmanager.lua")),
    }));

    private readonly string? _savedPersistent = CoreUtils.PersistentDataPath;
    private readonly bool _ownsFolder;
    private readonly Callback<int, int> _onUpdate;
    private readonly Callback _onCount;

    public ChatWorld(string? documents = null)
    {
        _ownsFolder = documents is null;
        Folder = documents ?? Path.Combine(Path.GetTempPath(), "chat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        CoreUtils.PersistentDataPath = Folder;
        Scripts = new ScriptWorld(Bundles.Value, withTables: false);
        Assert.True(Scripts.BootFrames > 0);
        Assert.Null(Scripts.Scripts.BootFailure);
        var hubObject = new GameObject(ChatManager.ObjectName);
        Hub = hubObject.AddComponent<ChatManager>();
        Hub.Me = Me;
        _onUpdate = (channel, roleId) => Updates.Add((channel, roleId));
        _onCount = () => CountChanges++;
        Messenger<int, int>.AddListener(MessengerKeyDefine.Key_UpdateChatChannel, _onUpdate);
        Client.Core.Messenger.Messenger.AddListener(MessengerKeyDefine.Key_PrivateChatNumChange, _onCount);
    }

    public string Folder { get; }

    public ScriptWorld Scripts { get; }

    public ChatManager Hub { get; }

    public LocalPlayer Me { get; } = new() { RoleId = OwnRoleId, RoleName = "Me", Guid = OwnGuid, Level = 9, Sex = 1 };

    public List<(int Channel, int RoleId)> Updates { get; } = [];

    public int CountChanges { get; set; }

    public string RecordDir => Path.Combine(Folder, "Documents", ChatRecordFiles.FolderName);

    /// <summary>A body of the text alone, ended by its zero byte.</summary>
    public static byte[] Body(string text) => [.. Encoding.UTF8.GetBytes(text), 0];

    public object? Lua(string chunk) => Scripts.Scripts.DoString(chunk) is [var first, ..] ? first : null;

    public void Dispose()
    {
        Messenger<int, int>.RemoveListener(MessengerKeyDefine.Key_UpdateChatChannel, _onUpdate);
        Client.Core.Messenger.Messenger.RemoveListener(MessengerKeyDefine.Key_PrivateChatNumChange, _onCount);
        Hub.Clear();
        Scripts.Dispose();
        CoreUtils.PersistentDataPath = _savedPersistent;
        if (!_ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
