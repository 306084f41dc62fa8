using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Social;

/// <summary>What the scripts reach of the social part: the bus's listener kind for broadcast-line messages, the relation requests, the chat hub and the head portraits.</summary>
public static class SocialLuaClasses
{
    public const string HorseMsgKind = "HorseMsgCallBack";

    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register()
    {
        LuaMessenger.RegisterKind<ILuaMessengerHorseMsg>(
            HorseMsgKind,
            (e, t) => Messenger<HorseMsg>.AddListener(e, t.HorseMsgCallBack),
            (e, t) => Messenger<HorseMsg>.RemoveListener(e, t.HorseMsgCallBack));
        LuaClassRegistry.Register(RelationsManagerLuaClass.Build());
        ChatLuaClasses.Register();
        LuaClassRegistry.Register(HeadPortraitMgrLuaClass.Build());
    }
}
