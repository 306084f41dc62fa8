namespace Client.Presentation;

/// <summary>The view of a step-only mover.</summary>
public sealed class VGGMovement : VMovement
{
}
