namespace Client.Presentation;

/// <summary>Gives life views their HUD bars.</summary>
public static class LifeBarMgr
{
    /// <summary>Marks the view as one the HUD draws a bar for (called at hero creation and on revival).</summary>
    public static void BindLifeBar(VLife view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.HasLifeBar = true;
    }
}
