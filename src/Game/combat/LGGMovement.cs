namespace Client.Combat;

/// <summary>A mover that only steps: no interpolator, no view clock.</summary>
public sealed class LGGMovement : LMovement
{
    public override void Awake()
    {
    }

    public override void Update()
    {
        var t = transform!;
        if (!IsOnStoppedLayer())
        {
            t.position = StepMove(Dir, t.position);
        }
    }
}
