using Engine.Tweens;

namespace Engine.UI;

/// <summary>Tween shortcuts for the interface's parts; they live here so the tween runner names no UI.</summary>
public static class UITweens
{
    public static Tween AnchorPosX(this TweenEngine tweens, UIRect rect, float x, float duration) =>
        tweens.Float(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, duration, rect);

    public static Tween Fade(this TweenEngine tweens, UIImage image, float alpha, float duration) =>
        tweens.Float(() => image.Color.A, v => image.Color = image.Color with { A = v }, alpha, duration, image);

    public static Tween Fade(this TweenEngine tweens, UIText text, float alpha, float duration) =>
        tweens.Float(() => text.Color.A, v => text.Color = text.Color with { A = v }, alpha, duration, text);
}
