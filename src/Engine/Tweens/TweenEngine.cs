namespace Engine.Tweens;

/// <summary>The tween runner of a game.</summary>
public sealed class TweenEngine
{
    /// <summary>Tweens made from now on run on real time, ignoring the global time scale.</summary>
    public bool DefaultIgnoreTimeScale { get; set; }
}
