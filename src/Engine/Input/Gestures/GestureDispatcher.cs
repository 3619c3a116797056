using System.Numerics;
using Engine.Core;

namespace Engine.Input.Gestures;

/// <summary>
/// Drives the registered recognisers once per frame with that frame's touches, in registration order.
/// It runs in the game's early-frame gesture phase: the host has read the devices by then, and what a gesture hands
/// to the scene is seen by the frame steps and routines of the same frame instead of one frame later.
/// A touch that begins where <see cref="TouchBlocked"/> says something else takes it (an interface
/// drawn over the view) is kept from every recogniser until it ends.
/// </summary>
public sealed class GestureDispatcher
{
    readonly Game _game;
    readonly List<GestureRecognizer> _gestures = new();
    readonly HashSet<int> _blocked = new();
    readonly List<Touch> _offered = new();
    GestureRecognizer[] _snapshot = Array.Empty<GestureRecognizer>();
    bool _dirty;

    GestureDispatcher(Game game)
    {
        _game = game;
        game.AddEarlyFrameStep(EarlyFramePhase.Gestures, Tick);
    }

    /// <summary>The game's one dispatcher, made on first use.</summary>
    public static GestureDispatcher For(Game game)
    {
        var existing = game.Services.TryGet<GestureDispatcher>();
        if (existing != null) return existing;
        var made = new GestureDispatcher(game);
        game.Services.Set(made);
        return made;
    }

    public IReadOnlyList<GestureRecognizer> Gestures => _gestures;

    /// <summary>
    /// Asked once per touch, in the frame it begins, with its position in canvas pixels (y up); true
    /// keeps the touch away from the recognisers for its whole life. The mouse's emulated touches are
    /// judged by the pointer, where the user aims the wheel or the right drag, not by where the
    /// emulated fingers are placed around it.
    /// </summary>
    public Func<Vector2, bool>? TouchBlocked { get; set; }

    /// <summary>Whether a touch now down was kept from the recognisers.</summary>
    public bool IsBlocked(int fingerId) => _blocked.Contains(fingerId);

    public void AddGesture(GestureRecognizer gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        if (_gestures.Contains(gesture)) return;
        _gestures.Add(gesture);
        _dirty = true;
    }

    public bool RemoveGesture(GestureRecognizer gesture)
    {
        bool removed = _gestures.Remove(gesture);
        _dirty |= removed;
        return removed;
    }

    void Tick()
    {
        if (_dirty)
        {
            _snapshot = _gestures.ToArray();
            // Stryker disable once Boolean : copying the list again every frame gives the same list
            _dirty = false;
        }
        // Stryker disable once Statement : with no recogniser nothing reads the offered touches
        if (_snapshot.Length == 0) return;
        var input = _game.Input;
        double now = _game.Time.RealTimeDouble;
        var touches = Offered(input);
        foreach (var g in _snapshot) g.ProcessFrame(touches, now, input.Dpi);
        // A start that waited on another recogniser goes ahead once that one is out of the way.
        foreach (var g in _snapshot) g.ResolvePending();
    }

    /// <summary>The frame's touches without the blocked ones; a touch is judged once, when it begins.</summary>
    IReadOnlyList<Touch> Offered(InputState input)
    {
        var all = input.Touches;
        var blocked = TouchBlocked;
        if (blocked == null && _blocked.Count == 0) return all;
        _offered.Clear();
        foreach (var t in all)
        {
            if (t.Phase == TouchPhase.Began)
            {
                // A reused finger id starts afresh.
                _blocked.Remove(t.FingerId);
                var origin = MouseTouchEmulator.IsEmulated(t.FingerId) ? input.PointerPosition : t.Position;
                if (blocked != null && blocked(origin)) _blocked.Add(t.FingerId);
            }
            bool keep = !_blocked.Contains(t.FingerId);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _blocked.Remove(t.FingerId);
            if (keep) _offered.Add(t);
        }
        return _offered;
    }
}
