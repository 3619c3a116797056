using Kaleidoscope.Tests.TestSupport;
using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

/// <summary>The whole app, run twice on one data directory, keeps what the user set in the first run.</summary>
[Collection("app")]
public class SettingsRestartTests
{
    [Fact]
    public void Settings_set_through_the_interface_handlers_survive_a_restart()
    {
        string directory = TestApp.NewDirectory();
        try
        {
            using (var first = new TestApp(dataDirectory: directory))
            {
                first.Frames(3);
                first.Ui.Handler<Action<float>>("shuffle")(0.8f);
                first.Ui.Handler<Action<float>>("beads_amount")(0.2f);
                first.Frames(1);
                Assert.True(first.Settings._persistent_data._is_dirty);
                // Nothing asked for a save since the changes: quitting must write them.
                first.App.Shutdown(TimeSpan.FromSeconds(10));
                Assert.False(first.Settings._persistent_data._is_dirty);
            }

            var file = DecodePersistentData(File.ReadAllBytes(Path.Combine(directory, SettingsRig.FileName)))!;
            Assert.Equal(0.2f, file._settings!._capacity_value);

            using var second = new TestApp(dataDirectory: directory);
            Assert.Contains(second.Game.Log.Lines, l => l.Text == "PersistentDataController, verify_and_load_if_longer_play_time, load_persistent_data assigned.");
            Assert.Equal(0.2f, second.Settings.get_capacity_value());
            Assert.True(second.Settings.get_shuffle_on());
            Assert.Equal(0.8f, second.Settings.get_shuffle_value());
            second.Frames(2);
            Assert.Equal(0.2f, second.Ui._state_beads_amount_normalized);
            Assert.Equal(0.8f, second.Ui._state_auto_shuffle_normalized);
            Assert.False(second.Settings._persistent_data._is_dirty);
        }
        finally
        {
            try { Directory.Delete(directory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void Quit_while_a_save_runs_still_writes_the_change_made_after_it_started()
    {
        string directory = TestApp.NewDirectory();
        try
        {
            using (var first = new TestApp(dataDirectory: directory))
            {
                first.Frames(2);
                var beads = first.Ui.Handler<Action<float>>("beads_amount");
                beads(0.3f);
                first.Settings.save_if_dirty();
                beads(0.6f); // after the snapshot of the running save
                first.App.Shutdown(TimeSpan.FromSeconds(10));
            }
            using var second = new TestApp(dataDirectory: directory);
            Assert.Equal(0.6f, second.Settings.get_capacity_value());
        }
        finally
        {
            try { Directory.Delete(directory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
