using Client.Core.Script;

namespace Client.Social;

/// <summary>The script listener kind "HorseMsgCallBack": a table whose function of that name takes the broadcast-line message.</summary>
public interface ILuaMessengerHorseMsg : ILuaMessengerBase
{
    void HorseMsgCallBack(string eventType, HorseMsg msg);
}
