using Engine.Core;

namespace Kaleidoscope.UI.Popups;

/// <summary>Small window effects.</summary>
public sealed class UIEffects : Component
{
    internal const float _window_shake_duration = 1.0f;
    internal const float _window_shake_strength = 20f;
    internal const int _window_shake_vibrato = 120;
    internal const float _window_shake_randomness = 90f;
    internal const bool _window_shake_snapping = true;

    public static void window_shake(Transform transform, float shake_duration, float shake_strength, int shake_vibrato, float shake_randomness, bool shake_snapping)
    {
        var tweens = Game.Current.Tweens;
        tweens.Kill(transform, true);
        tweens.ShakePosition(transform, shake_duration, shake_strength, shake_vibrato, shake_randomness, shake_snapping, fadeOut: true);
    }
}
