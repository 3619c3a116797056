using Engine.Core;

namespace Engine.Tests.Core;

public class ColorTests
{
    [Fact]
    public void Colours_scale_multiply_and_add_channel_by_channel()
    {
        var a = new Color(0.8f, 0.4f, 0.2f, 1f);
        var b = new Color(0.5f, 0.25f, 2f, 0.5f);
        Assert.Equal(new Color(0.4f, 0.2f, 0.1f, 0.5f), a * 0.5f);
        Assert.Equal(new Color(0.4f, 0.1f, 0.4f, 0.5f), a * b);
        Assert.Equal(new Color(1.3f, 0.65f, 2.2f, 1.5f), a + b);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    public void A_channel_becomes_a_byte_rounded_and_held_in_0_to_255(float v, byte expected) =>
        Assert.Equal(expected, Color.ToByte(v));
}
