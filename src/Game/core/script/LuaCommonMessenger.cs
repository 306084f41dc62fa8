namespace Client.Core.Script;

// Inside the namespace, so that the class wins over its sibling namespace of the same name.
using Client.Core.Messenger;

/// <summary>Relays the bus events that the scripts' entry object hears, passing their arguments on unchanged.</summary>
public sealed class LuaCommonMessenger(ILuaSystemEntry entry)
{
    public ILuaSystemEntry CommonMessengerEntry { get; } = entry;

    public void RegisterEvent()
    {
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnLoginEnd);
        Messenger<int, int>.AddListener(MessengerKeyDefine.Key_PlayerUpdateLevel, OnLevelUp);
        Messenger<bool>.AddListener(MessengerKeyDefine.Key_SetPlayerLoginEndState, OnSetLoginEnd);
    }

    public void UnRegisterEvent()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnLoginEnd);
        Messenger<int, int>.RemoveListener(MessengerKeyDefine.Key_PlayerUpdateLevel, OnLevelUp);
        Messenger<bool>.RemoveListener(MessengerKeyDefine.Key_SetPlayerLoginEndState, OnSetLoginEnd);
    }

    private void OnLoginEnd() => CommonMessengerEntry.OnLoginEnd();

    private void OnLevelUp(int oldLevel, int newLevel) => CommonMessengerEntry.OnLevelUp(oldLevel, newLevel);

    private void OnSetLoginEnd(bool isLoginEnd) => CommonMessengerEntry.IsLoginEnd = isLoginEnd;
}
