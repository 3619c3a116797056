using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A rectangle of the 2D canvas (reference pixels, y up, origin at the parent's centre).</summary>
public sealed class UIRect : Component
{
    public Vector2 Size { get; set; }

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Whether a canvas point (origin at the canvas centre, y up) lies inside the rectangle as drawn.</summary>
    public bool Contains(Vector2 canvasPoint) => Contains(canvasPoint, Transform.LocalToWorld);

    /// <summary>The same, with the rectangle's world matrix already at hand.</summary>
    internal bool Contains(Vector2 canvasPoint, in Matrix4x4 localToWorld)
    {
        Matrix4x4.Invert(localToWorld, out var inverse);
        var local = Vector3.Transform(new Vector3(canvasPoint, 0f), inverse);
        var h = Size / 2f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }
}
