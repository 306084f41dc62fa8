/*
 * Forwards clicks, finished tweens, toggles and slider changes to the script table that
 * CreateLuaAgent binds from the inherited path.
 */
using Client.Core.Script;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>A script component inside a window that also hears the controls bound to it.</summary>
public class UILuaAgentComponent : LuaAgent
{
    /// <summary>
    /// Null while nothing is bound or the inherited field holds another interface; the forwards
    /// then do nothing.
    /// </summary>
    private IUILuaAgentComponent? Copy => mLuaAgent as IUILuaAgentComponent;

    public override void CreateLuaAgent()
    {
        // An empty path leaves the inherited field unchanged.
        if (mLuaTableName.Length > 0)
        {
            mLuaAgent = LuaScriptMgr.Instance?.GetLuaMemberInPath<IUILuaAgentComponent>(mLuaTableName);
        }
    }

    public void OnClickEvent(GameObject clickObj) => Copy?.OnClickEvent(clickObj);

    public void OnTweenOver(GameObject obj) => Copy?.OnTweenOver(obj);

    public void OnToggleChange(UIToggle toggle) => Copy?.OnToggleChange(toggle);

    public void OnSliderChange() => Copy?.OnSliderChange();
}
