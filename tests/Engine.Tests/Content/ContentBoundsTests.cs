using Engine.Platform.Ads;
using Engine.Platform.Content;

namespace Engine.Tests.Content;

public class ContentBoundsTests
{
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_key_may_be_up_to_200_characters_long(int length, bool wellFormed) =>
        Assert.Equal(wellFormed, ContentPaths.IsWellFormedKey(new string('k', length)));

    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("ffffff", 1f, 1f, 1f, 1f)]
    public void Colours_read_as_RRGGBB_or_RRGGBBAA(string hex, float r, float g, float b, float a)
    {
        var c = ContentKinds.ParseColor(hex, "k");
        Assert.Equal(new[] { r, g, b, a }, new[] { c.R, c.G, c.B, c.A });
    }

    [Theory]
    [InlineData("FFFFF")]
    [InlineData("FFFFFFF")]
    [InlineData("FFFFFFFFF")]
    [InlineData("GG0000")]
    [InlineData("00000G00")]
    public void Other_colour_forms_are_refused(string hex) =>
        Assert.Throws<InvalidDataException>(() => ContentKinds.ParseColor(hex, "k"));

    // Seconds of the simulated ads run from 0 to an hour, both ends included.
    [Theory]
    [InlineData("ad-seconds=0", 0.0)]
    [InlineData("ad-seconds=3600", 3600.0)]
    public void Ad_seconds_take_both_ends_of_their_range(string text, double seconds) =>
        Assert.Equal(seconds, AdsFaults.Parse(text).AdSeconds);

    [Theory]
    [InlineData("ad-seconds=3600.5")]
    [InlineData("ad-seconds=-0.5")]
    public void Ad_seconds_beyond_their_range_are_refused(string text) =>
        Assert.ThrowsAny<Exception>(() => AdsFaults.Parse(text));
}
