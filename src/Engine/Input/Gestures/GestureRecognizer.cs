using System.Numerics;

namespace Engine.Input.Gestures;

public enum GestureRecognizerState { Possible, Began, Executing, Ended, Failed }

/// <summary>A touch as a recogniser tracks it, in canvas pixels (y up).</summary>
public sealed class GestureTouch
{
    internal GestureTouch(int id, Vector2 position, double time)
    {
        Id = id;
        Position = PreviousPosition = StartPosition = position;
        StartTime = time;
    }

    public int Id { get; }
    public Vector2 Position { get; internal set; }
    public Vector2 PreviousPosition { get; internal set; }
    public Vector2 StartPosition { get; }
    public double StartTime { get; }
    public TouchPhase Phase { get; internal set; } = TouchPhase.Began;
}

/// <summary>
/// Base of every recogniser: tracks between a minimum and a maximum number of touches, keeps a focus
/// point (the mean of the tracked touches) with its start and its change since the previous
/// computation, and moves through possible → began → executing → ended or failed. After an end or a
/// failure it resets to possible and forgets the start point; touches still down stay tracked, so a
/// held finger can start the next gesture. The dispatcher feeds it the frame's touches.
/// </summary>
public abstract class GestureRecognizer
{
    readonly List<GestureTouch> _tracked = new();
    readonly HashSet<int> _overflow = new();
    readonly List<GestureRecognizer> _requiredToFail = new();
    readonly List<GestureRecognizer> _dependents = new();
    readonly List<GestureTouch> _began = new();
    readonly List<GestureTouch> _ended = new();
    GestureRecognizerState? _pendingState;
    bool _hasFocus;
    int _minimumTouches = 1;
    int _maximumTouches = 1;

    public GestureRecognizerState State { get; private set; } = GestureRecognizerState.Possible;

    /// <summary>Called with the recogniser after each state change (executing again counts as a change).</summary>
    public event Action<GestureRecognizer>? StateUpdated;

    public int MinimumNumberOfTouchesToTrack
    {
        get => _minimumTouches;
        set
        {
            _minimumTouches = Math.Max(1, value);
            // Stryker disable once Equality : when the two are equal, raising one to the other changes nothing
            if (_maximumTouches < _minimumTouches) _maximumTouches = _minimumTouches;
        }
    }

    public int MaximumNumberOfTouchesToTrack
    {
        get => _maximumTouches;
        set
        {
            _maximumTouches = Math.Max(1, value);
            // Stryker disable once Equality : when the two are equal, lowering one to the other changes nothing
            if (_minimumTouches > _maximumTouches) _minimumTouches = _maximumTouches;
        }
    }

    public IReadOnlyList<GestureTouch> CurrentTrackedTouches => _tracked;
    public int TrackedTouchCount => _tracked.Count;
    public bool TrackedTouchCountIsWithinRange => _tracked.Count >= _minimumTouches && _tracked.Count <= _maximumTouches;

    public float FocusX { get; private set; }
    public float FocusY { get; private set; }
    public float StartFocusX { get; private set; }
    public float StartFocusY { get; private set; }
    /// <summary>Focus change since the previous focus computation.</summary>
    public float DeltaX { get; private set; }
    public float DeltaY { get; private set; }
    /// <summary>Travel of the focus from its start point.</summary>
    public float DistanceX => FocusX - StartFocusX;
    public float DistanceY => FocusY - StartFocusY;

    /// <summary>Canvas pixels per inch, taken from the input each frame.</summary>
    public float Dpi { get; private set; } = 96f;
    /// <summary>Real time of the frame being processed, seconds.</summary>
    public double CurrentTime { get; private set; }

    /// <summary>Device-independent length (inches) of a travel given in canvas pixels.</summary>
    public float DistanceUnits(float dx, float dy) => MathF.Sqrt(dx * dx + dy * dy) / Dpi;
    public float DistanceUnits(float pixels) => pixels / Dpi;

    /// <summary>This recogniser starts only once <paramref name="other"/> can no longer succeed.</summary>
    public void RequireGestureRecognizerToFail(GestureRecognizer other)
    {
        if (other == this) throw new ArgumentException("A recogniser cannot wait for itself.", nameof(other));
        // Stryker disable once Statement : waiting twice for one recogniser settles the same way as once
        if (_requiredToFail.Contains(other)) return;
        _requiredToFail.Add(other);
        other._dependents.Add(this);
    }

    /// <summary>True while the recogniser may still succeed: started, or possible with touches of its own.</summary>
    public virtual bool IsInProgress =>
        State is GestureRecognizerState.Began or GestureRecognizerState.Executing ||
        (State == GestureRecognizerState.Possible && _tracked.Count > 0 && _overflow.Count == 0);

    bool IsWaitingForRequirement
    {
        get
        {
            foreach (var r in _requiredToFail)
                if (r.IsInProgress) return true;
            return false;
        }
    }

    /// <summary>
    /// Moves to a new state. A start out of possible waits while a recogniser this one depends on is in
    /// progress; it is applied once that one fails and dropped if it succeeds. Executing from possible
    /// passes through began. Ended and failed notify, then reset.
    /// </summary>
    protected bool SetState(GestureRecognizerState value)
    {
        if (State == GestureRecognizerState.Possible &&
            value is GestureRecognizerState.Began or GestureRecognizerState.Executing or GestureRecognizerState.Ended &&
            IsWaitingForRequirement)
        {
            _pendingState = value;
            // Stryker disable once Boolean : no recogniser reads whether its change was applied
            return false;
        }
        _pendingState = null;
        if (value == GestureRecognizerState.Possible)
        {
            Reset();
            // Stryker disable once Boolean : no recogniser reads whether its change was applied
            return true;
        }
        if (value == GestureRecognizerState.Executing && State == GestureRecognizerState.Possible)
            ApplyState(GestureRecognizerState.Began);
        ApplyState(value);
        // Stryker disable once Boolean : no recogniser reads whether its change was applied
        return true;
    }

    void ApplyState(GestureRecognizerState value)
    {
        State = value;
        StateChanged();
        if (value is GestureRecognizerState.Ended or GestureRecognizerState.Failed)
        {
            bool failed = value == GestureRecognizerState.Failed;
            Reset();
            foreach (var d in _dependents) d.RequirementSettled(failed);
        }
    }

    void RequirementSettled(bool failed)
    {
        if (!failed) _pendingState = null;
        else ResolvePending();
    }

    internal void ResolvePending()
    {
        if (_pendingState is not { } pending) return;
        if (State != GestureRecognizerState.Possible || _tracked.Count == 0) { _pendingState = null; return; }
        if (IsWaitingForRequirement) return;
        SetState(pending);
    }

    /// <summary>Notifies the listeners; overrides add their own work around it.</summary>
    protected virtual void StateChanged() => StateUpdated?.Invoke(this);

    void Reset()
    {
        State = GestureRecognizerState.Possible;
        _pendingState = null;
        _hasFocus = false;
        OnReset();
    }

    /// <summary>Clears a subclass's own per-gesture state after an end or a failure.</summary>
    protected virtual void OnReset() { }

    /// <summary>
    /// Mean position of the touches. The first computation after a reset (or a forced one) fixes the
    /// start point and gives a change of zero.
    /// </summary>
    protected bool CalculateFocus(IReadOnlyList<GestureTouch> touches, bool resetFocus = false)
    {
        // Stryker disable once Boolean : no recogniser reads whether a focus was computed
        if (touches.Count == 0) return false;
        float x = 0, y = 0;
        foreach (var t in touches) { x += t.Position.X; y += t.Position.Y; }
        x /= touches.Count;
        y /= touches.Count;
        if (!_hasFocus || resetFocus)
        {
            StartFocusX = x;
            StartFocusY = y;
            DeltaX = 0;
            DeltaY = 0;
            _hasFocus = true;
        }
        else
        {
            DeltaX = x - FocusX;
            DeltaY = y - FocusY;
        }
        FocusX = x;
        FocusY = y;
        // Stryker disable once Boolean : no recogniser reads whether a focus was computed
        return true;
    }

    protected bool CalculateFocus() => CalculateFocus(_tracked);

    protected virtual void TouchesBegan(IReadOnlyList<GestureTouch> touches) { }
    protected virtual void TouchesMoved() { }
    /// <summary>The ended touches are still in the tracked list, at their lift positions.</summary>
    protected virtual void TouchesEnded(IReadOnlyList<GestureTouch> touches) { }
    /// <summary>Once per frame after the touches: timers.</summary>
    protected virtual void Update() { }

    /// <summary>
    /// One frame of input. Touches beyond the maximum are not tracked; while one is down the recogniser
    /// sits out (a gesture in progress fails and movement does not reach it).
    /// </summary>
    internal void ProcessFrame(IReadOnlyList<Touch> touches, double now, float dpi)
    {
        CurrentTime = now;
        if (dpi > 0) Dpi = dpi;
        _began.Clear();
        _ended.Clear();
        bool moved = false, overflowed = false, canceled = false;
        foreach (var t in touches)
        {
            var tracked = Find(t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (tracked != null || _overflow.Contains(t.FingerId)) break;
                    if (_tracked.Count < _maximumTouches && _overflow.Count == 0)
                    {
                        var g = new GestureTouch(t.FingerId, t.Position, now);
                        _tracked.Add(g);
                        _began.Add(g);
                    }
                    else
                    {
                        _overflow.Add(t.FingerId);
                        overflowed = true;
                    }
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (tracked == null) break;
                    tracked.PreviousPosition = tracked.Position;
                    tracked.Phase = t.Phase;
                    if (tracked.Position != t.Position)
                    {
                        tracked.Position = t.Position;
                        tracked.Phase = TouchPhase.Moved;
                        moved = true;
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (_overflow.Remove(t.FingerId)) break;
                    if (tracked == null) break;
                    tracked.PreviousPosition = tracked.Position;
                    tracked.Position = t.Position;
                    tracked.Phase = t.Phase;
                    if (t.Phase == TouchPhase.Canceled) canceled = true;
                    _ended.Add(tracked);
                    break;
            }
        }

        if ((overflowed || canceled) && (State != GestureRecognizerState.Possible || _tracked.Count > 0))
            SetState(GestureRecognizerState.Failed);

        bool sittingOut = _overflow.Count > 0 || overflowed || canceled;
        if (!sittingOut)
        {
            if (_began.Count > 0) TouchesBegan(_began);
            if (moved) TouchesMoved();
            if (_ended.Count > 0) TouchesEnded(_ended);
        }
        foreach (var e in _ended) _tracked.Remove(e);
        Update();
    }

    GestureTouch? Find(int id)
    {
        foreach (var t in _tracked)
            if (t.Id == id) return t;
        return null;
    }
}
