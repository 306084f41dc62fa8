using Client.Core.Script;
using Engine.Core;

namespace Client.Ui;

/// <summary>The base of every window.</summary>
public abstract class UIBase : Behaviour
{
    /// <summary>A copy of the template under the parent, keeping its local placement, active and named.</summary>
    public static GameObject Instantiate(GameObject template, Transform parent, string name) => LuaHelper.Instantiate(template, parent, name);
}
