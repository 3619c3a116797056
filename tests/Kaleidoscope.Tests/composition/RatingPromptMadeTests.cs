using Engine.UI;
using Kaleidoscope.Outreach;
using Kaleidoscope.Tests.Interface;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI.Popups;

namespace Kaleidoscope.Tests.Composition;

/// <summary>The rating prompt as the scene makes it: its stars in the question window, and the keys between them and the answers.</summary>
[Collection("app")]
public sealed class RatingPromptMadeTests
{
    // Up, down, left, right from each star ("-" for none; "answer N" is the window's Nth answer).
    [Theory]
    [InlineData(0, "-", "answer 0", "-", "star 1")]
    [InlineData(1, "-", "answer 0", "star 0", "star 2")]
    [InlineData(2, "-", "answer 0", "star 1", "star 3")]
    [InlineData(4, "-", "answer 0", "star 3", "-")]
    public void The_arrow_keys_run_along_the_stars_and_down_to_the_first_answer(int star, string up, string down, string left, string right)
    {
        using var t = new TestApp();
        var (stars, answers) = Keys(t);
        string Name(UIButton? b) => b == null ? "-"
            : Array.IndexOf(stars, b) is >= 0 and var s ? $"star {s}"
            : $"answer {answers.FindIndex(a => a._button == b)}";
        var n = stars[star].Navigation;
        Assert.Equal(NavigationMode.Explicit, n.Mode);
        Assert.Equal((up, down, left, right), (Name(n.SelectOnUp), Name(n.SelectOnDown), Name(n.SelectOnLeft), Name(n.SelectOnRight)));
    }

    [Fact]
    public void Up_from_each_answer_of_the_row_leads_to_the_middle_star_and_the_stars_rate_one_to_five_left_to_right()
    {
        using var t = new TestApp();
        var (stars, answers) = Keys(t);
        Assert.Equal(5, stars.Length);
        var rating = t.Game.Scene.FindComponent<RatingManager>()!;
        Assert.Same(rating, t.Ui._rating_manager);
        var window = t.Game.Scene.FindComponent<UIPopupWindowControl>()!._middle.Transform;
        for (int i = 0; i < stars.Length; i++)
        {
            Assert.Same(window, stars[i].Transform.Parent);
            // Left to right in order, so the nth star from the left gives n stars.
            if (i > 0) Assert.True(stars[i].Transform.LocalPosition.X > stars[i - 1].Transform.LocalPosition.X, $"star {i} stands left of star {i - 1}");
            stars[i].OnClick.Invoke();
            Assert.Equal(i + 1, rating.rating_pressed_by_user);
        }
        Assert.Equal(new[] { "star 2", "star 2", "star 2" }, answers.Take(3).Select(a => Array.IndexOf(stars, a._button.Navigation.SelectOnUp) is var s and >= 0 ? $"star {s}" : "-"));
        // The spare answer below the row keeps its own way up, to the row.
        Assert.Equal(-1, Array.IndexOf(stars, answers[3]._button.Navigation.SelectOnUp));
    }

    // The row of stars stands centred on the window, under its question and over its answers.
    [Fact]
    public void The_stars_stand_in_a_row_centred_on_the_window_between_the_question_and_the_answers()
    {
        using var t = new TestApp();
        t.Frames(2);
        var (stars, answers) = Keys(t);
        var popup = t.Game.Scene.FindComponent<UIPopupWindowControl>()!;
        var (wMin, wMax) = InterfaceApp.Bounds(popup._ui_window_base.GameObject);
        var bounds = stars.Select(b => InterfaceApp.Bounds(b.GameObject)).ToList();
        foreach (var (min, max) in bounds)
            Assert.True(min.X >= wMin.X && max.X <= wMax.X && min.Y >= wMin.Y && max.Y <= wMax.Y, $"a star at {min}..{max} leaves the window {wMin}..{wMax}");
        Assert.Equal((wMin.X + wMax.X) / 2f, bounds.Average(b => (b.min.X + b.max.X) / 2f), 1);
        Assert.Single(bounds.Select(b => b.min.Y).Distinct());
        var body = popup._ui_body;
        float bodyFoot = body.Transform.Position.Y - body.FontSize / 2f;
        Assert.True(bounds[0].max.Y <= bodyFoot, $"the stars reach up to {bounds[0].max.Y}, into the question from {bodyFoot}");
        float answersTop = answers.Take(3).Max(a => InterfaceApp.Bounds(a._button.GameObject).max.Y);
        Assert.True(bounds[0].min.Y >= answersTop, $"the stars reach down to {bounds[0].min.Y}, into the answers from {answersTop}");
    }

    static (UIButton[] stars, List<UIButtonControl> answers) Keys(TestApp t)
    {
        var rating = t.Game.Scene.FindComponent<RatingManager>()!;
        var popup = t.Game.Scene.FindComponent<UIPopupWindowControl>()!;
        Assert.Same(popup, rating._popup_ask_review);
        return (rating._stars_images_list.Select(i => i.GameObject.GetComponent<UIButton>()!).ToArray(), popup._ui_buttons_list);
    }
}
