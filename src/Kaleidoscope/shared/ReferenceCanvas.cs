using System.Numerics;

namespace Kaleidoscope.Shared;

/// <summary>The canvas the interface is laid out on; the hosts fit it into the window.</summary>
public static class ReferenceCanvas
{
    public static readonly Vector2 Size = new(1920, 1080);
}
