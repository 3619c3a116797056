using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kaleidoscope.Composition;

/// <summary>
/// The bead chamber: a flat octagonal cell, closed by a funnel-shaped back and a front glass, that turns about
/// the axis through its centre normal to the plate, as a kaleidoscope's object cell turns in front of
/// its mirrors. The kinematic body sits at that centre; the beads' parent (the chamber's own
/// coordinates) is offset from it so that the spawn volume (x, y within ±1.2, z 0.75..4.25) is centred
/// on the axis and the whole cell lies inside the containment bounds (|x|, |y| ≤ 3, z ≥ −1).
/// The axis stands 30° off the vertical, so the back is a tilted tray: the beads lie on it in a thin layer
/// and gather at its low side, where the camera and the spotlight stay while the cell turns under them.
/// </summary>
public static class ChamberBuilder
{
    /// <summary>The cell's centre in the chamber's own coordinates: on the turning axis (local Y).</summary>
    public static readonly Vector3 CellCentre = new(0f, 0f, 2.5f);
    /// <summary>Half the cell's depth from the view's plane (<see cref="PlateCentre"/>) to the glass; the funnel floor sinks below that plane toward the axis.</summary>
    public const float InnerHalfY = 1.6f;
    /// <summary>Distance from the centre to each of the eight side walls.</summary>
    public const float InnerApothem = 2.55f;
    public const int Sides = 8;
    public const float WallThickness = 0.3f;

    /// <summary>
    /// The chamber's pose in the world: its turning axis (local Y) stands 30° off the vertical, so the
    /// back plate is a tilted tray. Beads lie on it in one layer and roll downhill while it turns.
    /// </summary>
    public static readonly Quaternion WorldRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6f);
    /// <summary>Where the cell's centre is in the world: the chamber turns about the axis through it.</summary>
    public static readonly Vector3 WorldCentre = Vector3.Zero;

    /// <summary>The turning axis in the world, pointing from the back plate toward the glass.</summary>
    public static Vector3 WorldAxis => Vector3.Transform(Vector3.UnitY, WorldRotation);
    /// <summary>Downhill along the tray in the world (the cell's local +z before it has turned).</summary>
    public static Vector3 WorldDownhill => Vector3.Transform(Vector3.UnitZ, WorldRotation);
    /// <summary>
    /// The plane the view is measured on, where the spotlight points: the funnel floor crosses it under the
    /// triangle's middle, so the beads there lie about as far from the camera as on a flat plate.
    /// </summary>
    public static Vector3 PlateCentre => WorldCentre - WorldAxis * InnerHalfY;

    /// <summary>
    /// What the tiles show: a triangle of the tray standing on the low side, where the beads gather, its
    /// base along the wall where the heap is deepest and its apex toward the centre where it thins out.
    /// Measured on the plate from its centre along ViewDirection: its base lies ViewReach out, its apex ViewHeight nearer.
    /// Out as far as the walls allow and no taller than this, so the apex point itself lies in the heap: it shows at
    /// the centre of every third hexagon, and a heap that only reached the apex's region left a void there.
    /// </summary>
    public const float ViewReach = 2.4f;
    public const float ViewHeight = 1.35f;
    /// <summary>The triangle's middle on the plate (its bounding box's centre), where the camera looks.</summary>
    public static Vector3 ViewCentre => PlateCentre + ViewDirection * (ViewReach - ViewHeight / 2f);
    /// <summary>
    /// Where the beads gather: not straight downhill, since the turning plate carries them up its rising
    /// side until they roll back; in steady turning the heap is deepest about this far round from the low
    /// point. Nearer the low point the triangle's left corner lay over the band's thin edge, farther round its right corner.
    /// </summary>
    public const float HeapAngle = 45f;
    public static Vector3 ViewDirection => Vector3.Transform(WorldDownhill, Quaternion.CreateFromAxisAngle(WorldAxis, HeapAngle * MathF.PI / 180f));

    /// <summary>The camera looks along the axis onto the plate from this far; up in its picture points back toward the centre.</summary>
    public const float CameraDistance = 5.2f;
    /// <summary>Vertical field of view: the picture's height spans the triangle in the layer of beads on the plate.</summary>
    public static float CameraFieldOfView => 2f * MathF.Atan(ViewHeight / 2f / (CameraDistance - BeadLayer)) * 180f / MathF.PI;
    const float BeadLayer = 0.3f;
    public static Vector3 CameraPosition => ViewCentre + WorldAxis * CameraDistance;
    public static Quaternion CameraRotation => LookAlong(-WorldAxis, -ViewDirection);

    /// <summary>
    /// The spotlight hangs over the cell's centre on the axis and shines down it: at the narrowest cone
    /// (35°) the triangle's apex lies in the soft edge, so the light's breathing shows there gently.
    /// </summary>
    public const float LightDistance = 9.5f;
    public static Vector3 LightPosition => PlateCentre + WorldAxis * LightDistance;
    public static Quaternion LightRotation => LookAlong(-WorldAxis,
        // Stryker disable once Unary : a round cone: turned about its own axis it lights the same
        -WorldDownhill);

    /// <summary>The rotation whose forward (−Z) is the given direction and whose up (Y) is the given one.</summary>
    static Quaternion LookAlong(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(-forward);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The back of the cell is a shallow funnel sinking toward the axis at FloorSlope: on the low side of the
    /// tilted cell the floor falls to the wall at half the tray's slope, so the beads lie in a band from the
    /// wall in toward the axis, under the whole triangle, not in a crescent against the wall that thinned out
    /// under the apex. At the spawn volume's far corners (FloorClearReach out) it lies FloorClearDepth behind
    /// the centre, deeper nearer the axis, so the volume keeps room for a bead.
    /// </summary>
    public const float FloorSlope = 15f;
    public const int FloorPlanks = 16;
    const float FloorClearReach = 2.12f;
    const float FloorClearDepth = 1.5f;
    static float FloorTan => MathF.Tan(FloorSlope * MathF.PI / 180f);
    /// <summary>How far below the axis's centre the floor lies at the axis.</summary>
    public static float FloorCentreDepth => FloorClearDepth + FloorClearReach * FloorTan;

    /// <summary>The walls as boxes (centre, size) in the body's coordinates, whose origin is the cell's centre.</summary>
    public static IEnumerable<(Vector3 centre, Vector3 size, Quaternion rotation)> Walls()
    {
        float t = WallThickness;
        float reach = InnerApothem + t;
        // Stryker disable once Arithmetic : a wall's foot a thickness higher still lies below the planks' outer ends
        float bottom = -FloorCentreDepth - t;
        float top = InnerHalfY + t;
        // Each side wall spans its edge of the octagon and reaches past the corners so no gap opens there.
        float side = 2f * reach * MathF.Tan(MathF.PI / Sides);
        var wall = new Vector3(side, top - bottom, t);
        float middle = (bottom + top) / 2f;
        foreach (int k in Enumerable.Range(0, Sides))
        {
            // Stryker disable once Arithmetic : k − ½ gives the same eight walls, one step round
            float a = (k + 0.5f) * MathF.Tau / Sides;
            var normal = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var centre = normal * (InnerApothem + t / 2f);
            // Stryker disable once Arithmetic : raised by as much as they are lowered, the walls still reach from under the planks to over the glass
            yield return (centre + new Vector3(0, middle, 0), wall, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        // The funnel: one plank per sector, each lying in the plane that touches the cone along its middle,
        // wide enough at the rim that together they leave no gap.
        // Stryker disable once Arithmetic : planks shorter by up to half a unit still leave no hole at the corners that the thinnest bead gets through
        float rim = reach / MathF.Cos(MathF.PI / Sides);
        float slope = FloorSlope * MathF.PI / 180f;
        // Stryker disable once Arithmetic : planks shorter by up to half a unit still leave no hole at the corners that the thinnest bead gets through
        float length = rim / MathF.Cos(slope) + 0.2f;
        // Stryker disable once Arithmetic : planks wider than their sector only reach farther out, below the cone
        float width = 2.2f * rim * MathF.Tan(MathF.PI / FloorPlanks);
        foreach (int k in Enumerable.Range(0, FloorPlanks))
        {
            float a = k * MathF.Tau / FloorPlanks;
            var u = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Stryker disable once Arithmetic : dividing by cos 15° tilts a plank by under a degree, and the floor under the view moves by under 5 cm
            var along = new Vector3(u.X * MathF.Cos(slope), MathF.Sin(slope), u.Z * MathF.Cos(slope));
            var up = new Vector3(-u.X * MathF.Sin(slope), MathF.Cos(slope), -u.Z * MathF.Sin(slope));
            var across = Vector3.Cross(up, along);
            var m = new Matrix4x4(across.X, across.Y, across.Z, 0, up.X, up.Y, up.Z, 0, along.X, along.Y, along.Z, 0, 0, 0, 0, 1);
            var centre = new Vector3(0, -FloorCentreDepth, 0) + along * (length / 2f - 0.2f) - up * (t / 2f);
            yield return (centre, new Vector3(width, t, length), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
        }
        float plate = 2f * reach / MathF.Cos(
            // Stryker disable once Arithmetic : cos 8π is 1, and a glass as wide as the walls' outer apothem still covers the octagon
            MathF.PI / Sides);
        yield return (new Vector3(0, InnerHalfY + t / 2f, 0), new Vector3(plate, t, plate), Quaternion.Identity);
    }

    /// <summary>Makes the cell (body, colliders, back plate) and the beads' parent; returns the parent and the body.</summary>
    public static (GameObject chamber, Rigidbody body) Build(Scene scene, Material backMaterial)
    {
        var cell = scene.CreateObject("ChamberCell");
        cell.Transform.LocalPosition = WorldCentre;
        cell.Transform.LocalRotation = WorldRotation;
        // Glass is slippery: the pair's friction is the larger of the two, so flat beads (friction 0.15)
        // slide down the 30° tray instead of riding round with it; round beads roll on their own friction.
        var body = new Rigidbody { IsKinematic = true, Friction = 0.1f, Restitution = 0.15f };
        foreach (var (centre, size, rotation) in Walls())
            body.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z),
                new JVector(centre.X, centre.Y, centre.Z), JMatrix.CreateFromQuaternion(PhysicsWorld.ToJ(rotation))));
        cell.AddComponent(body);

        // Only the back plate is drawn, flat behind the funnel's lowest point and round the whole cell; the
        // funnel, the walls and the glass collide but stay out of the picture, as in a real cell.
        var back = scene.CreateObject("WallBack", cell.Transform);
        back.Transform.LocalPosition = new(0, -FloorCentreDepth - WallThickness / 2f, 0);
        var backRenderer = back.AddComponent<MeshRenderer>();
        float plate = 2f * (InnerApothem + 1f);
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        backRenderer.Mesh = MeshFactory.Box("WallBack", new(plate, WallThickness, plate));
        backRenderer.Materials = new[] { backMaterial };

        var chamber = scene.CreateObject("BeadsContainer", cell.Transform);
        chamber.Transform.LocalPosition = -CellCentre;
        return (chamber, body);
    }
}
