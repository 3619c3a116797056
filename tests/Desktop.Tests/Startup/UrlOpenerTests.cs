using Kaleidoscope.Desktop;

namespace Desktop.Tests.Startup;

/// <summary>The desktop opener hands on web and mail links only, each as one argument.</summary>
public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/app?id=1&x=2", "https://example.org/app?id=1&x=2")]
    [InlineData("http://example.org/", "http://example.org/")]
    [InlineData("mailto:support@example.org?subject=App%20Kaleidoscope", "mailto:support@example.org?subject=App%20Kaleidoscope")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("notes.txt", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_web_and_mail_links_reach_the_opener(string url, string? argument)
    {
        var psi = SystemBrowser.StartInfo(url);
        if (argument == null)
        {
            Assert.Null(psi);
            return;
        }
        Assert.NotNull(psi);
        Assert.False(psi!.UseShellExecute);
        Assert.Equal(new[] { argument }, psi.ArgumentList);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", psi.FileName);
    }

    [Fact]
    public void A_web_link_goes_to_the_opener_and_an_opener_that_cannot_start_is_logged()
    {
        using var log = new Engine.Services.Log { ToConsole = false };
        var started = new List<string>();
        SystemBrowser.Open("https://example.org/app?id=1", log, psi => { started.Add(psi.ArgumentList.Single()); return null; });
        Assert.Equal(new[] { "https://example.org/app?id=1" }, started);
        SystemBrowser.Open("https://example.org/b", log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Assert.Equal(new[] { "Opening link: https://example.org", "Opening link: https://example.org",
            "Could not open link https://example.org: No such file or directory" }, log.Lines.Select(l => l.Text));
    }
}
