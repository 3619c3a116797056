using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Plays named states of canvas animation. A state is a function of its normalised time (0 its first
/// picture, 1 its last); a state played at a time stays there until it is played again, so it can show
/// a level as well as run.
/// </summary>
public sealed class UIAnimator : Component
{
    readonly Dictionary<string, Action<float>> _states = new();
    readonly Dictionary<int, (string state, float time)> _layers = new();

    public float Speed { get; set; } = 1f;
    /// <summary>Playback position of recorded playback; reset by the interface at start.</summary>
    public float PlaybackTime { get; set; }

    public void AddState(string name, Action<float> apply) => _states[name] = apply;

    public void Play(string state, int layer, float normalizedTime)
    {
        if (!_states.TryGetValue(state, out var apply)) return;
        _layers[layer] = (state, normalizedTime);
        apply(normalizedTime);
    }

    public string? CurrentState(int layer) => _layers.TryGetValue(layer, out var s) ? s.state : null;
    public float CurrentNormalizedTime(int layer) => _layers.TryGetValue(layer, out var s) ? s.time : 0f;
}
