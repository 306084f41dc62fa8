/*
 * Shows a trigger region as a flat disc built once on the first enabled update, then destroys the
 * whole view object on the first enabled update that finds Triggered set.
 */
using System.Numerics;
using Client.Combat;
using Engine.Core;
using Engine.Rendering;
using yvLockstep;

namespace Client.Presentation;

/// <summary>The view of a trigger region: a flat disc over its circle, gone with the view once a hero triggered it.</summary>
public sealed class VRegionMonster : Behaviour
{
    public static readonly Color DiscColor = new(240, 200, 60);

    public LRegionMonster? Logic;

    public bool Triggered;

    public GameObject? Disc { get; private set; }

    protected override void Update()
    {
        if (!Views.Enabled)
        {
            return;
        }

        // Checked before the disc is built, so a region already triggered never shows one.
        if (Triggered)
        {
            Destroy(GameObject);
            return;
        }

        if (Disc is null)
        {
            // Read only once; without Logic or its collider the radius is 1, giving a disc 2 wide.
            var radius = Logic?.GetComponent<LCircleCollider2D>()?.radius.ToFloat() ?? 1f;
            Disc = new GameObject("Disc", World);
            Disc.Transform.SetParent(Transform, worldPositionStays: false);
            // A quarter turn about X lays the cylinder's flat faces parallel to the XY plane.
            Disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var shape = Disc.AddComponent<PlaceholderModel>();
            shape.Shape = Primitive.Cylinder;
            shape.Size = new Vector3(radius * 2, 0.05f, radius * 2);
            shape.Color = DiscColor;
            shape.ShowFacing = false;
        }
    }
}
