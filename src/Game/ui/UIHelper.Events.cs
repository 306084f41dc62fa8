using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Small operations that windows, widgets, managers and the scripts share: event binding, list filling, count
/// texts, bag checks, widget extents, curves and tweens, hex colours, springing panels, attribute columns and text
/// formatting. It keeps no state but the scratch list of the optimised attribute read.
/// </summary>
public static partial class UIHelper
{
    private const string NoButtonError = "{0} has no UIButton component";
    private const string NoSliderError = "{0} has no UISlider component";
    private const string FastClickMethod = "OnClickEvent";

    /// <summary>Appends one delegate of the receiver's method, its slots filled from the arguments in order.</summary>
    public static void AddEventDelegate(List<EventDelegate> eventList, Component receiver, string methodName, object?[] args) =>
        eventList.Add(new EventDelegate(receiver, methodName).WithArguments(args));

    public static void AddBtnClickEvent(GameObject go, Component receiver, string methodName, GameObject? arg)
    {
        if (ButtonOf(go) is { } button)
        {
            AddEventDelegate(button.OnClick, receiver, methodName, [arg]);
        }
    }

    public static void AddBtnClickEvent(UIButton button, Component receiver, string methodName, object?[] args) =>
        AddEventDelegate(button.OnClick, receiver, methodName, args);

    /// <summary>Makes the receiver's "OnClickEvent" the button's one click delegate, with the button's object as its argument.</summary>
    public static void FastSetBtnClickEvent(EngineObject goOrComponent, Component receiver)
    {
        var button = goOrComponent switch
        {
            UIButton own => own,
            Component component => ButtonOf(component.GameObject),
            GameObject go => ButtonOf(go),
            _ => throw new ArgumentException($"{goOrComponent.GetType().Name} is neither a scene object nor a component", nameof(goOrComponent)),
        };
        if (button is null)
        {
            return;
        }

        button.OnClick.Clear();
        AddEventDelegate(button.OnClick, receiver, FastClickMethod, [button.GameObject]);
    }

    public static void AddToggleClickEvent(UIToggle toggle, Component receiver, string methodName, object?[] args) =>
        AddEventDelegate(toggle.OnChange, receiver, methodName, args);

    public static void AddSliderClickEvent(GameObject go, Component receiver, string methodName, object?[] args)
    {
        if (go.GetComponent<UISlider>() is { } slider)
        {
            AddSliderClickEvent(slider, receiver, methodName, args);
        }
        else
        {
            Log.Error(NoSliderError, go.Name);
        }
    }

    public static void AddSliderClickEvent(UISlider slider, Component receiver, string methodName, object?[] args) =>
        AddEventDelegate(slider.OnChange, receiver, methodName, args);

    public static void AddTweenerFinishEvent(UITweener tweener, Component receiver, string methodName, object?[] args) =>
        AddEventDelegate(tweener.OnFinished, receiver, methodName, args);

    public static void AddEventTriggerOnClickEvent(UIEventTrigger trigger, Component receiver, string methodName, object?[] args) =>
        AddEventDelegate(trigger.OnClick, receiver, methodName, args);

    public static void AddEventTriggerOnPressEvent(UIEventTrigger trigger, Component receiver, string methodName, object?[] args) =>
        AddEventDelegate(trigger.OnPress, receiver, methodName, args);

    public static void ClearBtnClickEvent(UIButton button, Component receiver, string methodName) =>
        ClearEventDelegate(button.OnClick, receiver, methodName);

    /// <summary>Removes every delegate of that receiver and exact method name.</summary>
    public static void ClearEventDelegate(List<EventDelegate> eventList, Component receiver, string methodName) =>
        EventDelegate.Remove(eventList, receiver, methodName);

    private static UIButton? ButtonOf(GameObject go)
    {
        var button = go.GetComponent<UIButton>();
        if (button is null)
        {
            Log.Error(NoButtonError, go.Name);
        }

        return button;
    }
}
