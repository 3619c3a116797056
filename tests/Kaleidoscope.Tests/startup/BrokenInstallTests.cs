using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Startup;

/// <summary>A shipped content file that is not valid JSON: one message naming the file and the place, nothing written.</summary>
[Collection("app")]
public class BrokenInstallTests
{
    const string Broken = "{\n  \"x\": 1,\n  oops\n}\n";

    [Theory]
    [InlineData("catalog.json")]
    [InlineData("scene.json")]
    [InlineData("songs.json")]
    [InlineData("quotes.json")]
    [InlineData("popups.json")]
    [InlineData("outreach.json")]
    public void A_broken_content_file_is_named_with_its_line_and_position_and_the_settings_are_not_touched(string name)
    {
        var content = TestApp.CopyOfContent();
        var data = TestApp.NewDirectory();
        try
        {
            var path = Path.Combine(content, name);
            File.WriteAllText(path, Broken);
            var e = Assert.Throws<InvalidDataException>(() => TestApp.Create(new AppOptions
            {
                DataDirectory = data,
                ContentDirectory = content,
                LogToConsole = false,
            }).Dispose());
            Assert.StartsWith($"{path} is broken at line 3, position 3: ", e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.DoesNotContain(Directory.EnumerateFiles(data), f => Path.GetFileName(f) != "log.txt");
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }
}
