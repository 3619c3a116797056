using Engine.Services;

namespace Engine.Tests.Services;

/// <summary>The fallback data folder lives in a shared temp folder: only a folder of this user, closed to others, will do.</summary>
public sealed class PrivateFolderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));

    public PrivateFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public void It_is_made_for_this_user_only_and_found_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = PrivateFolder.Under(_dir, "app");
        Assert.Matches(@"app-\d+$", path);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        File.WriteAllText(Path.Combine(path, "kept"), "x");
        Assert.Equal(path, PrivateFolder.Under(_dir, "app"));
        Assert.True(File.Exists(Path.Combine(path, "kept")));
    }

    [Theory]
    [InlineData("open to others")]
    [InlineData("link to a folder")]
    [InlineData("file")]
    public void One_found_there_that_others_could_have_made_or_enter_is_refused(string found)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = PrivateFolder.Under(_dir, "probe");
        Directory.Delete(path);
        var elsewhere = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(elsewhere, OwnerOnly);
        switch (found)
        {
            case "open to others": Directory.CreateDirectory(path); File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.OtherRead | UnixFileMode.OtherExecute); break;
            case "link to a folder": Directory.CreateSymbolicLink(path, elsewhere); break;
            case "file": File.WriteAllText(path, "x"); break;
        }
        Assert.Throws<IOException>(() => PrivateFolder.Under(_dir, "probe"));
    }
}
