using Engine.Core;

namespace Client.Presentation;

/// <summary>One edge marker: the view object it points at and its sprites.</summary>
public sealed class MarkerItem : Behaviour
{
    public GameObject? Target { get; private set; }

    public string? Sprite { get; private set; }

    public string? ArrowSprite { get; private set; }

    /// <summary>0 an edge marker, 1 a direction marker.</summary>
    public int PositionType { get; set; }

    public void SetTarget(GameObject target) => Target = target;

    public void SetSprite(string sprite) => Sprite = sprite;

    public void SetArrowSprite(string sprite) => ArrowSprite = sprite;
}
