using Engine.Core;

namespace Engine.UI;

/// <summary>A slider control's value, 0 to 1.</summary>
public sealed class UISlider : Component
{
    public float Value { get; set; }
}

/// <summary>A dropdown list's selected index.</summary>
public sealed class UIDropdown : Component
{
    public int Value { get; set; }
}
