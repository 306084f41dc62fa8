using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>The script copy of a window: it hears the window's opening, closing and controls, and may refuse a tab.</summary>
public interface IUILuaAgent : ILuaAgentBase
{
    void OpenWindow(LuaTable table);

    void CloseWindow();

    void OnClickEvent(GameObject clickObj);

    void OnTweenOver(GameObject obj);

    void OnToggleChange(UIToggle toggle);

    void OnSliderChange();

    void RefreshEvent(string uiClassName);

    bool CheckEvent(string uiClassName);

    void OnEventTriggerOnClick(GameObject obj);
}

/// <summary>The script copy of a component inside a window: its lifecycle, and the controls it is bound to.</summary>
public interface IUILuaAgentComponent : ILuaAgent
{
    void OnClickEvent(GameObject clickObj);

    void OnTweenOver(GameObject obj);

    void OnToggleChange(UIToggle toggle);

    void OnSliderChange();
}
