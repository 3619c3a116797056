using Engine.Input.Gestures;
using static Engine.Tests.Gestures.TouchScript;
using S = Engine.Input.Gestures.GestureRecognizerState;

namespace Engine.Tests.Gestures;

public class TapTimingTests
{
    // Steps: "down" / "up" at (100, 100), "two" for two fingers down together, "lift two", or a pause in
    // seconds (one frame of that length). The states a double-tap recogniser reports, and whether it is
    // in progress at the end.
    [Theory]
    [InlineData("down 0.1 up 0.3 down 0.05 up", "Ended", false)]   // a short first press and a pause within the limit
    [InlineData("down 0.1 up 0.5", "Failed", false)]               // no second press: the wait alone fails it
    [InlineData("down 0.1 up 0.1", "", true)]                      // waiting for the second tap
    [InlineData("down 0.1", "", true)]                             // held
    [InlineData("0.1", "", false)]                                 // nothing touched
    [InlineData("down 0.6,up", "Failed", false)]                   // held too long, lifted in the same long frame
    [InlineData("two 0.05 lift two 0.05 two 0.05 lift two", "Failed Failed", false)] // two fingers are no tap
    public void A_double_tap_is_judged_by_its_presses_and_pauses(string steps, string states, bool inProgress)
    {
        using var t = new TouchScript();
        var seen = new List<S>();
        var tap = t.Add(new TapGestureRecognizer { NumberOfTapsRequired = 2 }, seen);
        var tokens = steps.Split(' ');
        for (int i = 0; i < tokens.Length; i++)
        {
            var step = tokens[i];
            if (step == "two") t.Frame(Down(1, 100, 100), Down(2, 140, 100));
            else if (step == "lift") { t.Frame(Up(1, 100, 100), Up(2, 140, 100)); i++; }
            else if (step == "down") t.Frame(Down(1, 100, 100));
            else if (step == "up") t.Frame(Up(1, 100, 100));
            else if (step.EndsWith(",up")) t.FrameOf(double.Parse(step[..^3], System.Globalization.CultureInfo.InvariantCulture), Up(1, 100, 100));
            else t.FrameOf(double.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(states, string.Join(" ", seen.Where(s => s is S.Ended or S.Failed)));
        Assert.Equal(inProgress, tap.IsInProgress);
    }
}
