using Engine.Services;

namespace Engine.Tests.Core;

public class RandomRangeTests
{
    // Draws cover the whole range, reaching near both ends, and none leaves it.
    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(-3f, -1f)]
    [InlineData(-270f, 270f)]
    [InlineData(0.45f, 1.35f)]
    public void Float_draws_spread_over_the_range_up_to_both_ends(float min, float max)
    {
        var r = new EngineRandom(11);
        var draws = Enumerable.Range(0, 4000).Select(_ => r.Range(min, max)).ToArray();
        float span = max - min;
        Assert.All(draws, d => Assert.InRange(d, min, max));
        Assert.InRange(draws.Min(), min, min + span * 0.01f);
        Assert.InRange(draws.Max(), max - span * 0.01f, max);
        Assert.InRange(draws.Average(), min + span * 0.45f, min + span * 0.55f);
    }

    [Theory]
    [InlineData(0, 4, new[] { 0, 1, 2, 3 })]
    [InlineData(-2, 1, new[] { -2, -1, 0 })]
    [InlineData(5, 5, new[] { 5 })]
    [InlineData(5, 3, new[] { 5 })]
    public void Integer_draws_take_every_value_from_min_up_to_but_not_max(int min, int max, int[] values)
    {
        var r = new EngineRandom(11);
        var seen = Enumerable.Range(0, 500).Select(_ => r.Range(min, max)).Distinct().Order().ToArray();
        Assert.Equal(values, seen);
    }

    [Fact]
    public void Unit_values_lie_between_0_and_1_and_come_in_steps_of_two_to_the_minus_24()
    {
        var r = new EngineRandom(5);
        var draws = Enumerable.Range(0, 4000).Select(_ => r.Value).ToArray();
        Assert.All(draws, d =>
        {
            Assert.InRange(d, 0f, 1f);
            Assert.Equal(0f, d * (1 << 24) % 1f);
        });
        Assert.InRange(draws.Max(), 0.99f, 1f);
        Assert.InRange(draws.Min(), 0f, 0.01f);
    }
}
