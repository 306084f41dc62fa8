using Engine.Core;

namespace Client.Social;

/// <summary>
/// The chat hub on the client root's object "ChatManager". The channels and the handling of the game server's chat
/// are not built, so it only marks the place the chat takes.
/// </summary>
public sealed class ChatManager : Behaviour
{
    public const string ObjectName = "ChatManager";

    public static ChatManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
