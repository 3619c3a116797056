namespace Kaleidoscope.Tests.Architecture;

/// <summary>
/// The app keeps some state for the process; a test that made an app around the test support would start
/// from what the test before it left there.
/// </summary>
public class TestAppRulesTests
{
    [Fact]
    public void Tests_make_their_apps_through_the_test_support()
    {
        const string call = "KaleidoscopeApp" + ".Create("; // split, so this file does not name it
        string root = FindRoot();
        var tests = Path.Combine(root, "tests", "Kaleidoscope.Tests");
        var support = Path.Combine(tests, "TestSupport") + Path.DirectorySeparatorChar;
        var offenders = Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(support, StringComparison.Ordinal))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains(call, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f))
            .ToArray();
        Assert.True(offenders.Length == 0, "Use TestApp.Create (it resets the process-wide state first) in: " + string.Join(", ", offenders));
    }

    [Fact]
    public void Tests_that_run_the_app_or_its_settings_run_one_at_a_time()
    {
        // The app writes the settings defaults and the store's type for the whole process at its start; a
        // test beside another app would read what that one wrote.
        string[] makers = ["TestApp", "InterfaceApp", "ChamberApp", "MusicApp", "OutreachApp", "MotionRig", "SettingsRig"];
        string root = FindRoot();
        var tests = Path.Combine(root, "tests", "Kaleidoscope.Tests");
        var offenders = Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f =>
            {
                var text = File.ReadAllText(f);
                bool runs = text.Contains("[Fact", StringComparison.Ordinal) || text.Contains("[Theory", StringComparison.Ordinal);
                bool makes = makers.Any(m => text.Contains("new " + m + "(", StringComparison.Ordinal) || text.Contains(" : " + m, StringComparison.Ordinal));
                return runs && makes && !text.Contains("[Collection(\"app\")]", StringComparison.Ordinal);
            })
            .Select(f => Path.GetRelativePath(root, f))
            .ToArray();
        Assert.True(offenders.Length == 0, "Put these in the \"app\" collection: " + string.Join(", ", offenders));
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kaleidoscope.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the solution folder is not above the test's folder");
    }
}
