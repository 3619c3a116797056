using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kaleidoscope.Composition;

/// <summary>
/// The bead chamber: a closed box, the object cell, that turns about its own Y axis (which points at
/// the camera). In its own coordinates the inside spans x and y within ±InnerHalfX/±InnerHalfY and z
/// from InnerMinZ to InnerMaxZ, so the spawn volume (x, y within ±1.2, z 0.75..4.25) lies inside and
/// the containment bounds (|x|, |y| ≤ 3, z ≥ −1) hold every bead that stays in.
/// The camera rides with the cell, as the eye does with a real kaleidoscope's tube: the long, narrow
/// cell stands still in the picture while the beads slide and tumble from end to end as it turns.
/// </summary>
public static class ChamberBuilder
{
    public const float InnerHalfX = 1.45f;
    public const float InnerHalfY = 1.35f;
    public const float InnerMinZ = 0.4f;
    public const float InnerMaxZ = 4.6f;
    public const float WallThickness = 0.3f;

    /// <summary>The spotlight hangs 11 units above the tray's centre along its normal and shines down it.</summary>
    public static Vector3 LightPosition => Vector3.Transform(new Vector3(0, -InnerHalfY + 11f, (InnerMinZ + InnerMaxZ) / 2f), WorldRotation);
    public static Quaternion LightRotation => WorldRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>Where the riding camera sits in the cell's coordinates, in front of the glass.</summary>
    public static readonly Vector3 CameraPosition = new(0f, InnerHalfY + 6.2f, (InnerMinZ + InnerMaxZ) / 2f);
    /// <summary>The camera looks along the cell's −Y with its up toward the cell's −z (up, when the cell is at rest).</summary>
    public static readonly Quaternion CameraRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>
    /// The chamber's pose in the world: its turning axis (local Y) stands 30° off the vertical, so the
    /// back plate is a tilted tray. Beads lie on it in one layer and roll downhill while it turns.
    /// </summary>
    public static readonly Quaternion WorldRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6f);

    public static (GameObject chamber, Rigidbody body) Build(Scene scene, Material backMaterial)
    {
        var chamber = scene.CreateObject("BeadsContainer");
        chamber.Transform.LocalRotation = WorldRotation;
        var body = new Rigidbody { IsKinematic = true, Friction = 0.5f, Restitution = 0.15f };

        float t = WallThickness;
        float cz = (InnerMinZ + InnerMaxZ) / 2f;
        float lz = InnerMaxZ - InnerMinZ;
        void Wall(Vector3 centre, Vector3 size) =>
            body.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), new JVector(centre.X, centre.Y, centre.Z)));
        // Only the back plate is drawn, wider than the cell so the picture shows nothing behind it;
        // the side walls and the front glass collide but stay out of the picture, as in a real cell.
        Wall(new(-InnerHalfX - t / 2, 0, cz), new(t, 2 * InnerHalfY + 2 * t, lz + 2 * t));
        Wall(new(InnerHalfX + t / 2, 0, cz), new(t, 2 * InnerHalfY + 2 * t, lz + 2 * t));
        Wall(new(0, 0, InnerMinZ - t / 2), new(2 * InnerHalfX, 2 * InnerHalfY + 2 * t, t));
        Wall(new(0, 0, InnerMaxZ + t / 2), new(2 * InnerHalfX, 2 * InnerHalfY + 2 * t, t));
        Wall(new(0, InnerHalfY + t / 2, cz), new(2 * InnerHalfX, t, lz));
        Wall(new(0, -InnerHalfY - t / 2, cz), new(2 * InnerHalfX, t, lz));
        var back = scene.CreateObject("WallBack", chamber.Transform);
        back.Transform.LocalPosition = new(0, -InnerHalfY - t / 2, cz);
        var backRenderer = back.AddComponent<MeshRenderer>();
        backRenderer.Mesh = MeshFactory.Box("WallBack", new(2 * InnerHalfX + 6f, t, lz + 6f));
        backRenderer.materials = new[] { backMaterial };
        chamber.AddComponent(body);
        return (chamber, body);
    }
}
