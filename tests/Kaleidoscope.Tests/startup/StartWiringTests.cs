using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Startup;

/// <summary>What the start step hands on from the saved state and wires between the scene's parts.</summary>
[Collection("app")]
public sealed class StartWiringTests
{
    [Fact]
    public void A_saved_background_is_shown_at_start_on_the_material_and_in_the_interface()
    {
        using var t = new TestApp();
        var m = t.Manager;
        Assert.NotEqual(m._backgrounds[0].Color, m._backgrounds[2].Color);
        t.Settings.record_theme_background_index(2, false); // as a saved file holds it
        t.Frames(1);
        Assert.Equal(2, m.CurrentBackground);
        Assert.Equal(m._backgrounds[2].Color, m._kaleidoscope_background.Color);
        Assert.Equal(m._backgrounds[2].Color, m._canvas_background.Color);
        Assert.Equal(2, t.Ui._state_background_id);
        Assert.Equal(t.Ui._backgrounds_id_to_name[2], t.Ui._label_chosen_background.Text);
    }

    // The player tells the scene each song it starts: each of two picks in turn is marked and saved.
    [Fact]
    public void Each_song_the_player_starts_is_marked_in_the_list_and_saved()
    {
        using var t = new TestApp();
        t.Host.FrameSeconds = 0.1;
        t.Host.SettleWorkers = TimeSpan.FromSeconds(5);
        t.Frames(30);
        foreach (int song in new[] { 2, 3 })
        {
            t.Ui.Handler<Action<int>>("music")(song);
            Assert.True(t.Host.RunUntil(() => t.Manager.CurrentMusic == song, 100), $"song {song} did not start");
            Assert.Equal(song, t.Ui._state_music_id);
            Assert.Equal(song, t.Settings.get_theme_song_index());
        }
    }
}
