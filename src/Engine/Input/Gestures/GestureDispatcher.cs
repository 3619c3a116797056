namespace Engine.Input.Gestures;

/// <summary>
/// Drives the registered recognisers once per frame with that frame's touches, in registration order.
/// It runs on the game's EarlyFrame: the host has read the devices by then, and what a gesture hands
/// to the scene is seen by the frame steps and routines of the same frame instead of one frame later.
/// </summary>
public sealed class GestureDispatcher
{
    readonly Game _game;
    readonly List<GestureRecognizer> _gestures = new();
    GestureRecognizer[] _snapshot = Array.Empty<GestureRecognizer>();
    bool _dirty;

    GestureDispatcher(Game game)
    {
        _game = game;
        game.EarlyFrame += Tick;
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
            _dirty = false;
        }
        if (_snapshot.Length == 0) return;
        var input = _game.Input;
        double now = _game.Time.RealTimeDouble;
        foreach (var g in _snapshot) g.ProcessFrame(input.Touches, now, input.Dpi);
        // A start that waited on another recogniser goes ahead once that one is out of the way.
        foreach (var g in _snapshot) g.ResolvePending();
    }
}
