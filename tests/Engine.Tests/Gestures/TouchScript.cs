using System.Numerics;
using Engine.Input;
using Engine.Input.Gestures;
using Engine.Core;

namespace Engine.Tests.Gestures;

/// <summary>Feeds one frame of touches at a time to a bare game whose dispatcher drives the recognisers.</summary>
public sealed class TouchScript : IDisposable
{
    readonly TestGame _test = new();
    public Game Game => _test.Game;
    public GestureDispatcher Dispatcher => GestureDispatcher.For(Game);

    public TouchScript(float frameSeconds = 1f / 60f)
    {
        _test.Host.FrameSeconds = frameSeconds;
        Game.Input.Dpi = 96f;
    }

    public T Add<T>(T recognizer, List<GestureRecognizerState>? states = null) where T : GestureRecognizer
    {
        if (states != null) recognizer.StateUpdated += r => states.Add(r.State);
        Dispatcher.AddGesture(recognizer);
        return recognizer;
    }

    public void Frame(params Touch[] touches) => FrameOf(_test.Host.FrameSeconds, touches);

    /// <summary>One frame of the given length, as after a hitch: its touches arrive with it.</summary>
    public void FrameOf(double seconds, params Touch[] touches)
    {
        Game.Input.BeginFrame();
        foreach (var t in touches) Game.Input.AddTouch(t);
        _test.Host.RunFrame(seconds);
    }

    public void Idle(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    public static Touch Down(int id, float x, float y) => new(id, TouchPhase.Began, new Vector2(x, y), Vector2.Zero);
    public static Touch Move(int id, float x, float y) => new(id, TouchPhase.Moved, new Vector2(x, y), Vector2.Zero);
    public static Touch Hold(int id, float x, float y) => new(id, TouchPhase.Stationary, new Vector2(x, y), Vector2.Zero);
    public static Touch Up(int id, float x, float y) => new(id, TouchPhase.Ended, new Vector2(x, y), Vector2.Zero);

    public void Dispose() => _test.Dispose();
}
