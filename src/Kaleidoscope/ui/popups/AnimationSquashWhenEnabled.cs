using Engine.Core;
using Engine.Tweens;

namespace Kaleidoscope.UI.Popups;

/// <summary>A gentle breathing squash of a button's width while the component is enabled.</summary>
public sealed class AnimationSquashWhenEnabled : Component
{
    Sequence? _animation_sequence_for_current;

    protected override void OnEnable() => animation_squash_x(ref _animation_sequence_for_current, Transform);

    // Stryker disable once Boolean : a kill without completing runs the same restore of the scale
    protected override void OnDisable() => _animation_sequence_for_current?.Kill(true);

    public static void animation_squash_x(ref Sequence? sequence, Transform transform)
    {
        var scale = transform.LocalScale;
        var tweens = Game.Current.Tweens;
        var s = tweens.Sequence(transform);
        s.Append(f => f.ScaleX(transform, 0.9f, 1.0f).SetEase(Ease.InOutQuad), 1.0f);
        s.Append(f => f.ScaleX(transform, 1.0f, 0.6f).SetEase(Ease.OutQuad), 0.6f);
        s.SetLoops(-1);
        s.OnKill(() => transform.LocalScale = scale);
        sequence = s;
    }
}
