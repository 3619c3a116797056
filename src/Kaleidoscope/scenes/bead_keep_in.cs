using Engine.Core;
using Engine.Physics;

namespace Kaleidoscope.Scenes;

/// <summary>
/// On every bead: every 101st physics step it looks whether the bead has left the chamber and, if so,
/// puts it back at a random point inside. Velocity is left as it is.
/// </summary>
public sealed class bead_keep_in : Component
{
    int check_counter = 0;
    readonly int check_limit = 100;
    Rigidbody? _body;

    internal int Counter => check_counter;

    protected override void Awake() => _body = GameObject.GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        check_counter++;
        if (check_counter <= check_limit) return;
        check_counter = 0;
        var p = Transform.LocalPosition;
        if (MathF.Abs(p.X) > ChamberGeometry.KeepInHalfWidth || MathF.Abs(p.Y) > ChamberGeometry.KeepInHalfWidth || p.Z < ChamberGeometry.KeepInBackZ)
        {
            var random = Game.Random;
            float x = random.Range(-ChamberGeometry.SpawnHalfWidth, ChamberGeometry.SpawnHalfWidth);
            float y = random.Range(-ChamberGeometry.SpawnHalfWidth, ChamberGeometry.SpawnHalfWidth);
            float z = random.Range(ChamberGeometry.SpawnNearZ, ChamberGeometry.ReturnFarZ);
            Transform.LocalPosition = new System.Numerics.Vector3(x, y, z);
            _body?.SyncFromTransform();
        }
    }
}
