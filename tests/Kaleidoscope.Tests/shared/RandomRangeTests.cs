using Engine.Core;
using Engine.Services;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Tests.Shared;

[Collection("app")]
public sealed class RandomRangeTests : IDisposable
{
    readonly Game _game = new(new GameOptions
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N")),
        RandomSeed = 4,
        LogToFile = false,
        LogToConsole = false,
    });
    readonly IDisposable _scope;

    public RandomRangeTests() => _scope = _game.Enter();

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    static int Choose(float v, params float[] weights) =>
        RandomRange.ChooseIndex(weights.Select(w => new FloatRange(0, 1, w)).ToList(), r => r._weight, v);

    [Theory]
    [InlineData(0.25f, 0)]   // on the first boundary: the earlier range
    [InlineData(0.5f, 1)]
    [InlineData(0.51f, 2)]
    [InlineData(0f, 0)]
    [InlineData(1f, 2)]
    public void Weights_1_1_2(float v, int expected) => Assert.Equal(expected, Choose(v, 1, 1, 2));

    [Theory]
    [InlineData(0f, 0)]      // a zero first weight wins only at v = 0
    [InlineData(0.0001f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.50001f, 3)] // the zero weight at 2 never wins past its running total
    public void Zero_weights_are_picked_only_at_their_running_total(float v, int expected) =>
        Assert.Equal(expected, Choose(v, 0, 1, 0, 1));

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void All_zero_weights_give_the_last_range(float v) => Assert.Equal(2, Choose(v, 0, 0, 0));

    [Fact]
    public void An_empty_list_is_an_argument_error_and_the_index_stays_minus_one()
    {
        int index = 7;
        var e = Assert.Throws<ArgumentException>(() => RandomRange.Range(new List<FloatRange>(), out index));
        Assert.Equal("At least one range must be included.", e.Message);
        Assert.Equal(-1, index);
        var ei = Assert.Throws<ArgumentException>(() => RandomRange.Range(new List<IntRange>()));
        Assert.Equal("At least one range must be included.", ei.Message);
    }

    [Fact]
    public void A_missing_list_is_an_argument_error_not_a_failure_inside()
    {
        Assert.Throws<ArgumentNullException>(() => RandomRange.Range((List<FloatRange>)null!, out _));
        Assert.Throws<ArgumentNullException>(() => RandomRange.Range((List<IntRange>)null!));
    }

    [Fact]
    public void A_single_range_of_weight_zero_is_picked()
    {
        float value = RandomRange.Range(new List<FloatRange> { new(2f, 3f, 0f) }, out int index);
        Assert.Equal(0, index);
        Assert.InRange(value, 2f, 3f);
    }

    [Fact]
    public void Draws_land_inside_the_chosen_range_and_follow_the_weights()
    {
        var ranges = new List<FloatRange> { new(0f, 1f, 1f), new(10f, 11f, 0f), new(20f, 21f, 3f) };
        var counts = new int[3];
        for (int i = 0; i < 4000; i++)
        {
            float value = RandomRange.Range(ranges, out int index);
            counts[index]++;
            Assert.InRange(value, ranges[index]._min, ranges[index]._max);
        }
        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[0], 800, 1200);   // about a quarter
    }

    [Fact]
    public void The_choice_uses_one_unit_value_then_one_draw_from_the_engine_generator()
    {
        var ranges = new List<FloatRange> { new(0f, 1f, 1f), new(5f, 6f, 1f) };
        float value = RandomRange.Range(ranges, out int index);

        var same = new EngineRandom(4);
        int expectedIndex = same.Value <= 0.5f ? 0 : 1;
        var chosen = ranges[expectedIndex];
        Assert.Equal(expectedIndex, index);
        Assert.Equal(same.Range(chosen._max, chosen._min), value);
    }
}
