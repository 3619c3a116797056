using Engine.Input.Gestures;
using static Engine.Tests.Gestures.TouchScript;
using S = Engine.Input.Gestures.GestureRecognizerState;
using D = Engine.Input.Gestures.SwipeGestureRecognizerDirection;

namespace Engine.Tests.Gestures;

public class SwipeDirectionTests
{
    // Which way a flick went, for each side, on an exact diagonal, in one step, after the game has run
    // a while, and lifted further on than its last move. Screen y grows upwards here: a positive dy is Up.
    [Theory]
    [InlineData(80f, 0f, 1f, 3, 0, 0f, S.Ended, D.Right)]
    [InlineData(-80f, 0f, 1f, 3, 0, 0f, S.Ended, D.Left)]
    [InlineData(0f, 80f, 1.5f, 3, 0, 0f, S.Ended, D.Up)]
    [InlineData(0f, -80f, 1.5f, 3, 0, 0f, S.Ended, D.Down)]
    [InlineData(10f, -80f, 1.5f, 3, 0, 0f, S.Ended, D.Down)]
    [InlineData(80f, 10f, 1.5f, 3, 0, 0f, S.Ended, D.Right)]
    [InlineData(60f, 60f, 1f, 3, 0, 0f, S.Ended, D.Right)]   // a tie counts as across
    [InlineData(80f, 0f, 1.5f, 1, 0, 0f, S.Ended, D.Right)]  // one move, straight to the end
    [InlineData(80f, 0f, 1.5f, 3, 120, 0f, S.Ended, D.Right)] // two seconds into the game
    [InlineData(20f, 0f, 1.5f, 1, 0, 40f, S.Ended, D.Right)] // the lift carries it past the shortest travel
    public void A_flick_ends_in_the_direction_it_went(float dx, float dy, float threshold, int frames, int idleFirst, float liftFurther, S state, D direction)
    {
        using var t = new TouchScript();
        var states = new List<S>();
        var swipe = t.Add(new SwipeGestureRecognizer { DirectionThreshold = threshold }, states);
        t.Idle(idleFirst);
        t.Frame(Down(1, 100, 100));
        for (int i = 1; i <= frames; i++) t.Frame(Move(1, 100 + dx * i / frames, 100 + dy * i / frames));
        t.Frame(Up(1, 100 + dx + liftFurther, 100 + dy));
        Assert.Equal(state, states.Single());
        Assert.Equal(direction, swipe.EndDirection);
    }

    [Fact]
    public void Two_fingers_flicking_together_are_no_swipe()
    {
        using var t = new TouchScript();
        var states = new List<S>();
        t.Add(new SwipeGestureRecognizer(), states);
        t.Frame(Down(1, 100, 100), Down(2, 100, 200));
        t.Frame(Move(1, 140, 100), Move(2, 140, 200));
        t.Frame(Move(1, 180, 100), Move(2, 180, 200));
        t.Frame(Up(1, 180, 100), Up(2, 180, 200));
        Assert.DoesNotContain(S.Ended, states);
    }
}
