using Kaleidoscope.Settings;
using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

/// <summary>A settings file that opens but cannot be used is kept aside, whole, before the defaults are saved over its name.</summary>
[Collection("app")]
public class SettingsSetAsideTests
{
    static byte[] Unusable(string name)
    {
        var valid = SettingsRig.NewRecordFile(d => d._settings!._capacity_value = 0.125f);
        return name switch
        {
            "cut short" => valid[..(valid.Length / 2)],
            "too long" => valid.Concat(new byte[PersistentDataController.MaximumFileLength]).ToArray(),
            "foreign" => System.Text.Encoding.UTF8.GetBytes("someone else's notes"),
            "another version" => SettingsRig.NewRecordFile(d => d._persistent_data_version = 45057),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("too long")]
    [InlineData("foreign")]
    [InlineData("another version")]
    public void The_unusable_file_is_kept_whole_as_bad_with_one_line_and_the_next_start_loads_the_saved_defaults(string name)
    {
        var original = Unusable(name);
        using var rig = new SettingsRig();
        var aside = SetAsidePath(rig.FilePath);
        File.WriteAllBytes(rig.FilePath, original);
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Single(rig.Lines(), l => l == $"PersistentDataController, load, the settings file could not be used; it was kept as {aside} and the defaults are used.");
        Assert.Equal(30f / 45f, rig.Store.get_capacity_value());
        Assert.Equal(_persistent_data_current_version, DecodePersistentData(rig.FileBytes())!._persistent_data_version);

        using var next = new SettingsRig(rig.Directory);
        next.LoadFresh();
        next.Settle();
        Assert.Empty(next.Errors());
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Only_the_newest_unusable_file_is_kept_and_a_link_at_its_name_is_replaced_not_written_through()
    {
        using var rig = new SettingsRig();
        var aside = SetAsidePath(rig.FilePath);
        var outside = Path.Combine(TestSupport.TestApp.NewDirectory(), "elsewhere");
        File.WriteAllText(outside, "someone's file");
        File.CreateSymbolicLink(aside, outside);
        File.WriteAllBytes(rig.FilePath, Unusable("foreign"));
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal("someone's file", File.ReadAllText(outside));
        Assert.Equal(Engine.Services.FileKind.Regular, Engine.Services.FileKinds.Of(aside));

        var newer = Unusable("cut short");
        File.WriteAllBytes(rig.FilePath, newer);
        rig.LoadFresh();
        rig.Settle();
        Assert.Equal(newer, File.ReadAllBytes(aside));
        Assert.Single(Directory.GetFiles(rig.Directory, "*.bad*"));
    }

    [Fact]
    public void When_it_cannot_be_kept_aside_nothing_is_saved_over_it()
    {
        using var rig = new SettingsRig();
        var aside = SetAsidePath(rig.FilePath);
        Directory.CreateDirectory(aside);
        File.WriteAllText(Path.Combine(aside, "keep"), "x");
        var original = Unusable("foreign");
        File.WriteAllBytes(rig.FilePath, original);
        rig.LoadFresh();
        rig.Settle();
        rig.Store.record_zoom_on(true, false);
        rig.Store.save_if_dirty();
        rig.Settle();
        Assert.Equal(original, rig.FileBytes());
        Assert.Equal(0, rig.Store.FilesWritten);
        var line = Assert.Single(rig.Errors(), l => l.StartsWith("PersistentDataController, load, the settings file could not be used nor kept aside (", StringComparison.Ordinal));
        Assert.EndsWith("); it is left as it is and this run's settings are not saved.", line);
    }
}
