using Client.Core.Script.Binding;

namespace Client.Ui;

/// <summary>The scripts' welfare manager, found at "WealManager": it decides the welfare windows and tabs.</summary>
public interface IWealManager
{
    LuaTable GetActiveWealTabNamesByClassName(string uiClassName);

    void SetTabItem(object tabItem, string uiClassName, string tabName, string tabDisplayName, bool isSel);

    bool WealIsActiveByTabName(string wealClassName);

    bool WealTypeIsActiveByClassName(string uiClassName);
}
