using System.Numerics;
using Client.Core.Session;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>On a screen wider than the design, stretches a grid's cells, its colliders and its sprites by the UI width over the design width.</summary>
public class ResetGrid : Behaviour
{
    public UIGrid? mGrid;

    public List<BoxCollider> mBoxs = [];

    public List<UISprite> mSprites = [];

    protected override void Start()
    {
        var screen = ScreenInfo.Instance;
        if (!screen.IsHeightUnchanged)
        {
            return;
        }

        var factor = screen.Zoom * screen.ScreenWidth / ScreenInfo.DevelopWidth;
        if (mGrid is not null)
        {
            mGrid.CellWidth *= factor;
        }

        foreach (var box in mBoxs)
        {
            box.Size = box.Size with { X = box.Size.X * factor };
        }

        foreach (var sprite in mSprites)
        {
            sprite.Width = (int)(factor * sprite.Width);
        }
    }
}
