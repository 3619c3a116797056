using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

/// <summary>The loader treats the file as untrusted: no cut or corruption of it may escape as an exception.</summary>
[Collection("app")]
public class SettingsRobustnessTests
{
    const string Verify = "PersistentDataController, verify_and_load_if_longer_play_time, ";

    /// <summary>A valid file with more in it than a new record: key/value entries, longer and shorter arrays.</summary>
    static byte[] RichFile() => SettingsRig.NewRecordFile(d =>
    {
        d._secure_data!._secure_data!.Add(new SecureDataEntry { _key = new byte[] { 1, 2, 3 }, _value = new byte[300] });
        d._secure_data._secure_data.Add(new SecureDataEntry { _key = null, _value = new byte[] { 9 } });
        d._secure_data._secure_data_amount = 2;
        d._settings!._theme_song_index = -40;
        d._settings._rating_later_times = 70000;
        d._game_state_save!._save![0]._play_time_in_milliseconds = 123456;
        d._game_state_save._save[0]._level_scores![1]._last_game!._date_start = SettingsRig.FixtureInstant.UtcDateTime;
    });

    [Fact]
    public void Every_truncation_of_a_valid_file_logs_the_exception_and_gives_a_new_record()
    {
        var file = RichFile();
        using var rig = new SettingsRig();
        for (int length = 0; length < file.Length; length++)
        {
            File.WriteAllBytes(rig.FilePath, file[..length]);
            int mark = rig.Lines().Length;
            rig.LoadFresh();
            rig.Settle();
            var lines = rig.LinesFrom(mark);
            Assert.True(lines.Length == 4, $"cut at {length}: {string.Join(" | ", lines)}");
            Assert.StartsWith(Verify + "exception: ", lines[1]);
            Assert.Equal(Verify + "blank_initialization.", lines[2]);
            Assert.Equal(file[..length], File.ReadAllBytes(SetAsidePath(rig.FilePath)));
            Assert.Equal(_persistent_data_current_version, rig.Data._persistent_data_version);
            Assert.Equal(30f / 45f, rig.Store.get_capacity_value());
        }
        Assert.Equal(file.Length, rig.Store.FilesWritten);
    }

    [Fact]
    public void Seeded_corruption_of_valid_files_never_escapes_the_loader()
    {
        var sources = new[] { RichFile(), SettingsRig.NewRecordFile() };
        var random = new Random(20240501);
        using var rig = new SettingsRig();
        int adopted = 0, refused = 0;
        for (int round = 0; round < 1500; round++)
        {
            var bytes = sources[round % sources.Length].ToList();
            int mutations = random.Next(1, 5);
            for (int m = 0; m < mutations && bytes.Count > 0; m++)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(6))
                {
                    case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    case 1: bytes[at] = (byte)random.Next(256); break;
                    case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                    case 3: bytes.RemoveAt(at); break;
                    case 4: bytes[at] = new byte[] { 0xC1, 0xDD, 0xDF, 0xC6, 0xC7, 0xD9, 0xCF, 0xFF }[random.Next(8)]; break;
                    case 5:
                        int length = Math.Min(random.Next(1, 40), bytes.Count - at);
                        bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                        break;
                }
            }
            File.WriteAllBytes(rig.FilePath, bytes.ToArray());
            int mark = rig.Lines().Length;
            var thrown = Record.Exception(() => rig.LoadFresh());
            Assert.True(thrown == null, $"round {round}: {thrown}");
            rig.Settle();
            Assert.Equal(_persistent_data_current_version, rig.Data._persistent_data_version);
            Assert.NotNull(rig.Data._settings);
            Assert.NotNull(rig.Data._settings!._notifications);
            Assert.Equal(2u, rig.Data._game_state_save!._game_modes_amount);
            if (rig.LinesFrom(mark).Contains(Verify + "load_persistent_data assigned.")) adopted++;
            else refused++;
        }
        // Both outcomes occur: some corruptions still leave a valid record (a flipped setting).
        Assert.True(adopted > 0 && refused > 0, $"adopted {adopted}, refused {refused}");
    }
}
