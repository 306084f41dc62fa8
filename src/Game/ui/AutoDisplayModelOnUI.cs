using Engine.Core;

namespace Client.Ui;

/// <summary>Shows the model a window template sets up, with no script: it loads <see cref="ModelDisplayData"/> when it starts.</summary>
public class AutoDisplayModelOnUI : Behaviour
{
    public UIModelDisplayData? ModelDisplayData;

    /// <summary>The display that shows the model; one is added to this object when the template sets none.</summary>
    public UIModelDisplay? ModelDisplay;

    public bool mInit;

    /// <summary>Shows the data again; before the component has started it waits for the start.</summary>
    public void Reload()
    {
        if (!mInit || ModelDisplayData is not { } data)
        {
            return;
        }

        ModelDisplay ??= GameObject.AddComponent<UIModelDisplay>();
        ModelDisplay.LoadModelAndEffect(data);
    }

    protected override void Start()
    {
        mInit = true;
        Reload();
    }

    protected override void OnDestroy() => ModelDisplay?.ReleaseModelAndEffect();
}
