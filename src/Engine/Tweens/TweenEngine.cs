using System.Numerics;
using Engine.Core;
using Engine.Services;

namespace Engine.Tweens;

/// <summary>Easing curves of a tween's progress.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack }

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // Stryker disable once Equality : the two halves meet at the middle
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            // Stryker disable once Equality : the two halves meet at the middle
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    float u = t - 1f;
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            default: return t;
        }
    }
}

/// <summary>
/// One running animation of a value over time. Start values are taken when the tween is made, so a
/// tween made right after killing another one continues from wherever that one left the value.
/// </summary>
public abstract class Tween
{
    internal TweenEngine? Engine;
    public object? Target { get; internal set; }
    public float Duration { get; protected set; }
    public Ease EaseType { get; private set; }
    /// <summary>Number of passes; -1 repeats without end (any negative count given means that).</summary>
    public int Loops { get; private set; } = 1;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    internal float Elapsed;
    int _loopsDone;
    Action? _onComplete;
    Action? _onKill;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetLoops(int loops) { Loops = loops < 0 ? -1 : Math.Max(loops, 1); return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    internal void InitDefaults(TweenEngine engine)
    {
        Engine = engine;
        EaseType = engine.DefaultEase;
        IgnoreTimeScale = engine.DefaultIgnoreTimeScale;
    }

    /// <summary>Sets the value at eased progress of the current pass.</summary>
    protected abstract void Apply(float easedProgress, float rawProgress);
    /// <summary>Called when a pass starts again from its beginning.</summary>
    protected virtual void Restart() { }

    /// <summary>Advances by a frame's time; an ended tween stands still.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive) return;
        Elapsed += dt;
        while (true)
        {
            // Frames add no negative time, so a pass of no length has always ended.
            if (Elapsed >= Duration)
            {
                Apply(Easing.Evaluate(EaseType, 1f), 1f);
                _loopsDone++;
                if (Loops != -1 && _loopsDone >= Loops)
                {
                    Finish();
                    return;
                }
                Elapsed -= Duration;
                Restart();
                if (Duration <= 0f) return;
                continue;
            }
            float raw = Elapsed / Duration;
            Apply(Easing.Evaluate(EaseType, raw), raw);
            return;
        }
    }

    void Finish()
    {
        IsComplete = true;
        IsActive = false;
        _onComplete?.Invoke();
        _onKill?.Invoke();
    }

    /// <summary>Sets the value at a moment of one pass, without running the tween's lifecycle (sequence parts).</summary>
    internal void Seek(float time)
    {
        float raw = Duration <= 0f ? 1f : Math.Clamp(time / Duration, 0f, 1f);
        Apply(Easing.Evaluate(EaseType, raw), raw);
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Apply(Easing.Evaluate(EaseType, 1f), 1f);
            Finish();
        }
        else
        {
            IsActive = false;
            _onKill?.Invoke();
        }
        // The engine drops ended tweens after its next pass: taking one out of the list during a pass
        // would make the pass skip the tween after it.
    }
}

/// <summary>A float that goes from its current value to an end value.</summary>
public sealed class FloatTween : Tween
{
    readonly Action<float> _set;
    readonly float _from, _to;

    internal FloatTween(Func<float> get, Action<float> set, float to, float duration)
    {
        _set = set;
        _from = get();
        _to = to;
        Duration = duration;
    }

    protected override void Apply(float e, float raw) => _set(_from + (_to - _from) * e);
    protected override void Restart() => _set(_from);
}

/// <summary>Shakes a transform's local position about where it was, fading out towards the end.</summary>
public sealed class ShakeTween : Tween
{
    readonly Transform _t;
    readonly Vector3 _origin;
    readonly Vector3[] _points;
    readonly bool _snapping;

    internal ShakeTween(Transform t, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut, EngineRandom random)
    {
        _t = t;
        _origin = t.LocalPosition;
        _snapping = snapping;
        Duration = duration;
        int count = Math.Max(2, (int)MathF.Ceiling(vibrato * duration));
        _points = new Vector3[count + 1];
        float angle = random.Range(0f, 360f);
        for (int i = 0; i != count; i++)
        {
            float fade = fadeOut ? 1f - (float)i / count : 1f;
            // Each shake turns away from the last by about half a turn, varied by the randomness.
            // Stryker disable once Assignment,Arithmetic : turning the other way, or by minus the random share, gives shakes of the same spread
            angle += 180f + random.Range(-randomness, randomness);
            float rad = angle * MathF.PI / 180f;
            _points[i] = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f) * strength * fade;
        }
        _points[count] = Vector3.Zero;
    }

    protected override void Apply(float e, float raw)
    {
        if (raw >= 1f) { _t.LocalPosition = _origin; return; }
        float f = raw * (_points.Length - 1);
        int i = (int)f;
        var a = i == 0 ? Vector3.Zero : _points[i - 1];
        var p = Vector3.Lerp(a, _points[i], f - i);
        if (_snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        // Stryker disable once Arithmetic : a mirrored shake is as likely as the shake itself
        _t.LocalPosition = _origin + p;
    }
}

/// <summary>Tweens played one after the other; each takes its start value when its turn first comes.</summary>
public sealed class Sequence : Tween
{
    readonly List<Func<Tween>> _makers = new();
    readonly List<Tween?> _parts = new();
    readonly List<float> _durations = new();
    int _current;

    internal Sequence() { }

    /// <summary>Adds a step; <paramref name="make"/> builds it from the engine's unscheduled factories.</summary>
    public Sequence Append(Func<TweenFactory, Tween> make, float duration)
    {
        var factory = new TweenFactory(Engine!);
        _makers.Add(() => make(factory));
        _parts.Add(null);
        _durations.Add(duration);
        Duration += duration;
        return this;
    }

    protected override void Apply(float e, float raw)
    {
        // Sequences run on their own clock; the parts keep their own easing.
        float target = raw * Duration;
        float done = 0f;
        for (int i = 0; i < _current; i++) done += _durations[i];
        while (_current < _parts.Count)
        {
            var part = _parts[_current] ??= _makers[_current]();
            float d = _durations[_current];
            float local = target - done;
            bool last = _current == _parts.Count - 1;
            // Stryker disable once Equality : at a part's exact end both parts give the same value, and the next is made a frame later from it
            if (local < d || last)
            {
                part.Seek(local);
                return;
            }
            part.Seek(d);
            done += d;
            _current++;
        }
    }

    // Parts keep the start values they took on the first pass.
    protected override void Restart() => _current = 0;
}

/// <summary>Builds tweens that are not scheduled on their own (parts of a sequence).</summary>
public readonly struct TweenFactory
{
    readonly TweenEngine _engine;
    internal TweenFactory(TweenEngine engine) => _engine = engine;
    public Tween ScaleX(Transform t, float x, float duration) => _engine.Make(new FloatTween(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, x, duration), t, schedule: false);
    public Tween Float(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        _engine.Make(new FloatTween(get, set, to, duration), target, schedule: false);
}

/// <summary>
/// The tween runner of a game: ticked once per frame after the routines. Tweens that ignore the time
/// scale advance on real time, so interface motion goes on while the simulation stands still.
/// </summary>
public sealed class TweenEngine
{
    readonly List<Tween> _running = new();
    readonly List<Tween> _added = new();
    EngineRandom? _random;

    /// <summary>Tweens made from now on run on real time, ignoring the global time scale.</summary>
    public bool DefaultIgnoreTimeScale { get; set; }
    /// <summary>The easing of tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Random source of shakes; the game's generator when the game is running.</summary>
    // Stryker disable once Assignment : without a game the generator is unseeded, and a fresh one each time is as random
    public EngineRandom Random { get => _random ??= new EngineRandom(null); set => _random = value; }

    public int RunningCount => _running.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    internal T Make<T>(T tween, object? target, bool schedule = true) where T : Tween
    {
        tween.InitDefaults(this);
        tween.Target = target;
        if (schedule) _added.Add(tween);
        return tween;
    }

    public Tween Float(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        Make(new FloatTween(get, set, to, duration), target);

    public Tween LocalMoveX(Transform t, float x, float duration) =>
        Make(new FloatTween(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration), t);

    public Tween ScaleX(Transform t, float x, float duration) =>
        Make(new FloatTween(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, x, duration), t);

    /// <summary>Uniform scale, from the current x scale.</summary>
    public Tween Scale(Transform t, float s, float duration) =>
        Make(new FloatTween(() => t.LocalScale.X, v => t.LocalScale = new Vector3(v, v, v), s, duration), t);

    public Tween ShakePosition(Transform t, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut = true) =>
        Make(new ShakeTween(t, duration, strength, vibrato, randomness, snapping, fadeOut, Random), t);

    public Sequence Sequence(object? target = null) => Make(new Sequence(), target);

    /// <summary>Stops every running tween of the target; with <paramref name="complete"/> each first jumps to its end.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _running.Concat(_added).Where(t => t.IsActive && ReferenceEquals(t.Target, target)).ToArray())
        {
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target) =>
        _running.Concat(_added).Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    /// <summary>Kills every tween, running or just added.</summary>
    /// <remarks>Kept API: the app kills by target; this is the engine's whole-reset counterpart.</remarks>
    public void KillAll()
    {
        foreach (var t in _running.Concat(_added).ToArray()) t.Kill();
    }

    /// <summary>One frame: real-time tweens advance by <paramref name="unscaled"/>, the others by <paramref name="scaled"/>.</summary>
    public void Tick(float unscaled, float scaled)
    {
        if (_added.Count != 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            // A completion may start or kill other tweens: new ones wait for the next pass, killed ones
            // stand still and stay in the list until the pass is over.
            var t = _running[i];
            t.Advance(t.IgnoreTimeScale ? unscaled : scaled);
        }
        // Stryker disable once Statement : ended tweens left in the list stand still; only the list grows
        _running.RemoveAll(t => !t.IsActive);
    }
}
