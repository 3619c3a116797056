using Kaleidoscope.Shared;

namespace Kaleidoscope.Tests.Shared;

public class ToolsControllerTests
{
    [Fact]
    public void Date_comparisons_use_ticks_alone_whatever_the_kind()
    {
        var ticks = new DateTime(2026, 5, 1, 12, 0, 0).Ticks;
        var local = new DateTime(ticks, DateTimeKind.Local);
        var utc = new DateTime(ticks, DateTimeKind.Utc);
        var unspecified = new DateTime(ticks + 1, DateTimeKind.Unspecified);

        Assert.True(ToolsController.DateTimeIsEqual(local, utc));
        Assert.False(ToolsController.DateTimeIsBefore(local, utc));
        Assert.False(ToolsController.DateTimeIsAfter(utc, local));
        Assert.True(ToolsController.DateTimeIsBefore(utc, unspecified));
        Assert.True(ToolsController.DateTimeIsAfter(unspecified, local));
        Assert.False(ToolsController.DateTimeIsEqual(unspecified, utc));
        // A universal time earlier in ticks is before a local one, even where local time is behind UTC.
        Assert.True(ToolsController.DateTimeIsBefore(new DateTime(ticks - 1, DateTimeKind.Utc), local));
    }

    [Theory]
    [InlineData(2, 5, 2, 5)]
    [InlineData(2, 100, 2, 8)]
    [InlineData(0, 8, 0, 8)]
    [InlineData(6, 7, 6, 6)]   // span of one item: nothing moves
    [InlineData(5, 3, 5, 5)]   // end before start: nothing moves
    public void Shuffle_permutes_only_the_span_from_start_to_min_of_length_and_amount(int start, int amount, int from, int to)
    {
        var moved = new bool[8];
        for (int run = 0; run < 300; run++)
        {
            var a = new int[8];
            ToolsController.ArrayInitializeWithIdentities(a);
            ToolsController.ArrayShuffle(a, start, amount);
            Assert.Equal(Enumerable.Range(0, 8), a.Order());
            for (int i = 0; i < 8; i++)
            {
                if (a[i] == i) continue;
                moved[i] = true;
                Assert.InRange(i, from, to - 1);
                Assert.InRange(a[i], from, to - 1);
            }
        }
        for (int i = from; i < to && to - from > 1; i++) Assert.True(moved[i], $"item {i} never moved");
    }

    [Fact]
    public void Shuffle_reaches_every_order_of_its_span()
    {
        var seen = new HashSet<string>();
        for (int run = 0; run < 600; run++)
        {
            var a = new int[4];
            ToolsController.ArrayInitializeWithIdentities(a);
            ToolsController.ArrayShuffle(a, 0, 4);
            seen.Add(string.Concat(a));
        }
        Assert.Equal(24, seen.Count);
    }

    [Fact]
    public void Shuffle_with_a_negative_start_can_reach_outside_the_array()
    {
        Assert.Throws<IndexOutOfRangeException>(() =>
        {
            for (int run = 0; run < 200; run++) ToolsController.ArrayShuffle(new int[4], -3, 4);
        });
    }

    [Theory]
    [InlineData(7, 3, true)]
    [InlineData(7, 2, false)]   // 7 sits at index 2, outside the first two
    [InlineData(7, 0, false)]
    [InlineData(7, -1, false)]
    [InlineData(9, 100, true)]
    [InlineData(4, 100, false)]
    public void Item_exists_only_among_the_first_items(int value, int amount, bool expected)
    {
        Assert.Equal(expected, ToolsController.ArrayIsItemExist(new[] { 1, 5, 7, 9 }, value, amount));
    }

    [Fact]
    public void Find_gives_the_first_index_or_minus_one()
    {
        var a = new[] { 3, 8, 3 };
        Assert.Equal(0, ToolsController.ArrayFindItem(a, 3));
        Assert.Equal(1, ToolsController.ArrayFindItem(a, 8));
        Assert.Equal(-1, ToolsController.ArrayFindItem(a, 4));
        Assert.Equal(-1, ToolsController.ArrayFindItem(Array.Empty<int>(), 0));
    }

    [Theory]
    [InlineData(8, 3, true)]
    [InlineData(8, 35, true)]     // 35 mod 32 = 3
    [InlineData(8, 2, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)] // −1 AND 31 = 31
    [InlineData(1, 32, true)]
    public void Bit_test_takes_the_bit_number_mod_32(int value, int bit, bool expected)
    {
        Assert.Equal(expected, ToolsController.bitwise_is_bit_on(value, bit));
    }
}
