namespace Kaleidoscope.Scenes;

/// <summary>The volumes the beads' code works in, in the chamber's own coordinates.</summary>
public static class ChamberGeometry
{
    /// <summary>New beads appear with x and y within ±SpawnHalfWidth and z from SpawnNearZ to SpawnFarZ.</summary>
    public const float SpawnHalfWidth = 1.2f;
    public const float SpawnNearZ = 0.75f;
    public const float SpawnFarZ = 4.25f;
    /// <summary>A bead with |x| or |y| beyond KeepInHalfWidth, or z below KeepInBackZ, has left the chamber.</summary>
    public const float KeepInHalfWidth = 3f;
    public const float KeepInBackZ = -1f;
    /// <summary>A bead put back lands in the spawn area's x and y, with z from SpawnNearZ to ReturnFarZ.</summary>
    public const float ReturnFarZ = 2.0f;
}
