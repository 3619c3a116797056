using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kaleidoscope.Composition;

/// <summary>
/// The bead chamber: a closed box that turns about its own Y axis, which points at the camera.
/// In its own coordinates the inside spans x and y within ±InnerHalfX/±InnerHalfY and z from InnerMinZ
/// to InnerMaxZ, so the spawn volume (x, y within ±1.2, z 0.75..4.25) lies inside and the containment
/// bounds (|x|, |y| ≤ 3, z ≥ −1) hold every bead that stays in.
/// </summary>
public static class ChamberBuilder
{
    public const float InnerHalfX = 2.9f;
    public const float InnerHalfY = 1.6f;
    public const float InnerMinZ = -0.95f;
    public const float InnerMaxZ = 5.0f;
    public const float WallThickness = 0.4f;

    /// <summary>The chamber's pose in the world: local Y toward the camera (+Z), local z downward.</summary>
    public static readonly Quaternion WorldRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public static (GameObject chamber, Rigidbody body) Build(Scene scene, Material wallMaterial, Material backMaterial)
    {
        var chamber = scene.CreateObject("BeadsContainer");
        chamber.Transform.LocalRotation = WorldRotation;
        var body = new Rigidbody { IsKinematic = true, Friction = 0.5f, Restitution = 0.15f };

        float t = WallThickness;
        float cz = (InnerMinZ + InnerMaxZ) / 2f;
        float lz = InnerMaxZ - InnerMinZ;
        void Wall(string name, Vector3 centre, Vector3 size, Material? look)
        {
            var shape = new TransformedShape(new BoxShape(size.X, size.Y, size.Z), new JVector(centre.X, centre.Y, centre.Z));
            body.AddShape(shape);
            if (look == null) return;
            var wall = scene.CreateObject(name, chamber.Transform);
            wall.Transform.LocalPosition = centre;
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(name, size);
            r.materials = new[] { look };
        }
        Wall("WallLeft", new(-InnerHalfX - t / 2, 0, cz), new(t, 2 * InnerHalfY + 2 * t, lz + 2 * t), wallMaterial);
        Wall("WallRight", new(InnerHalfX + t / 2, 0, cz), new(t, 2 * InnerHalfY + 2 * t, lz + 2 * t), wallMaterial);
        Wall("WallTop", new(0, 0, InnerMinZ - t / 2), new(2 * InnerHalfX, 2 * InnerHalfY + 2 * t, t), wallMaterial);
        Wall("WallBottom", new(0, 0, InnerMaxZ + t / 2), new(2 * InnerHalfX, 2 * InnerHalfY + 2 * t, t), wallMaterial);
        // Back plate (away from the camera) is drawn; the front glass collides but is not drawn.
        Wall("WallBack", new(0, -InnerHalfY - t / 2, cz), new(2 * InnerHalfX, t, lz), backMaterial);
        Wall("WallFront", new(0, InnerHalfY + t / 2, cz), new(2 * InnerHalfX, t, lz), null);
        chamber.AddComponent(body);
        return (chamber, body);
    }
}
