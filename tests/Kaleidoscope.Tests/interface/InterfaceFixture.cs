using System.Numerics;
using Engine.Core;
using Engine.Platform.Analytics;
using Engine.Input;
using Kaleidoscope.Composition;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>The app headless with its usage events recorded and helpers for key presses and waits.</summary>
public sealed class InterfaceApp : IDisposable
{
    sealed class Recorder : IEngineAnalytics, IEventLogAnalytics
    {
        public readonly List<string> Names = new();
        public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters) => Names.Add(eventName);
        public void LogEvent(string eventName, AnalyticsParameter[] parameters) { }
    }

    readonly Recorder _events = new();
    public TestApp T { get; }

    public InterfaceApp(DateTimeOffset? start = null, TimeZoneInfo? zone = null)
    {
        T = new TestApp(start: start, zone: zone, services: g =>
        {
            g.Services.Set<IEngineAnalytics>(_events);
            g.Services.Set<IEventLogAnalytics>(_events);
        });
        T.Frames(2);
    }

    public ui_controller Ui => T.Ui;
    public Game Game => T.Game;
    public InterfaceRefs Refs => T.App.Scene.InterfaceParts;
    public IReadOnlyList<string> Events => _events.Names;
    public DateTime Now => T.Game.Time.Now;

    /// <summary>One frame with the key held (a fresh press), then one frame with nothing held.</summary>
    public void Tap(Key key)
    {
        Hold(key, 1);
        Release(key);
    }

    public void Hold(Key key, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            T.Game.Input.BeginFrame();
            T.Game.Input.PressKey(key);
            T.Frames(1);
        }
    }

    public void Release(Key key)
    {
        T.Game.Input.BeginFrame();
        T.Game.Input.ReleaseKey(key);
        T.Frames(1);
    }

    /// <summary>Mouse press on the object's centre, then release there: a click.</summary>
    public void Click(GameObject target)
    {
        var p = target.Transform.Position;
        var input = T.Game.Input;
        input.PointerPosition = new System.Numerics.Vector2(p.X, p.Y) + input.ScreenSize / 2f;
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, true);
        T.Frames(1);
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        T.Frames(1);
    }

    /// <summary>Puts the pointer at a canvas point (origin at the centre) with the left button held or not, for one frame.</summary>
    public void Pointer(System.Numerics.Vector2 canvasPoint, bool held, int frames = 1)
    {
        var input = T.Game.Input;
        for (int i = 0; i < frames; i++)
        {
            input.BeginFrame();
            input.PointerPosition = canvasPoint + input.ScreenSize / 2f;
            input.SetMouseButton(MouseButton.Left, held);
            T.Frames(1);
        }
    }

    public static System.Numerics.Vector2 At(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);

    /// <summary>
    /// Gives the app a window of this many pixels, as the desktop host keeps it: the window's pixels, the
    /// screen in canvas units. Returns the canvas's scale.
    /// </summary>
    public float SetWindow(int width, int height)
    {
        var (scale, screen) = Engine.UI.ScreenCanvas.Fit(Kaleidoscope.Shared.ReferenceCanvas.Size, new Vector2(width, height));
        Game.Input.ScreenSize = screen;
        Game.Application.ScreenWidth = width;
        Game.Application.ScreenHeight = height;
        return scale;
    }

    public void Idle(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            T.Game.Input.BeginFrame();
            T.Frames(1);
        }
    }

    /// <summary>
    /// Runs game time past the rating prompt's delay with one deferral recorded, so the next waking input
    /// opens it, then hides the interface.
    /// </summary>
    public void MakeRatingDueAndHide()
    {
        T.Host.FrameSeconds = 0.25;
        Game.Time.TimeScale = 1f;
        Assert.True(T.Host.RunUntil(() => Ui._rating_manager.InitialDelayIsPassed, 400));
        T.Settings.record_rating_later_times(1, false);
        T.Host.FrameSeconds = 1.0 / 60;
        WaitUntilHidden();
    }

    /// <summary>Whether the object's rectangle reaches every edge of the screen, to half a canvas unit.</summary>
    public static bool CoversScreen(GameObject go, System.Numerics.Vector2 screenSize)
    {
        var (min, max) = Bounds(go);
        var half = screenSize / 2f;
        return min.X <= -half.X + 0.5f && min.Y <= -half.Y + 0.5f && max.X >= half.X - 0.5f && max.Y >= half.Y - 0.5f;
    }

    /// <summary>An object's rectangle on the canvas, from its world position and size.</summary>
    public static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) Bounds(GameObject go)
    {
        // As drawn: through the world matrix, so a scaled column's parts count at their scaled size.
        var rect = go.GetComponent<Engine.UI.UIRect>()!;
        var world = go.Transform.LocalToWorld;
        var h = rect.Size / 2f;
        var a = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(-h.X, -h.Y, 0f), world);
        var b = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(h.X, h.Y, 0f), world);
        return (new System.Numerics.Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new System.Numerics.Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>Hides the interface the way the deadline does.</summary>
    public void WaitUntilHidden()
    {
        T.Clock.Advance(TimeSpan.FromSeconds(20));
        Idle(1);
        Assert.False(Ui.IsUiShowing);
    }

    public void WaitForLists() => Assert.True(T.Host.RunUntil(() => Ui.IsChoiceListInitialized, 200));

    public void Dispose() => T.Dispose();
}
