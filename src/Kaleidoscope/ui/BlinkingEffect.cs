using Engine;

namespace Kaleidoscope.UI;

/// <summary>A blinking status text with an optional timed stop.</summary>
public sealed class BlinkingEffect : Component
{
}
