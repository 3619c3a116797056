using Engine.Core;
using Engine.Services;

namespace Kaleidoscope.Shared;

/// <summary>A float span with a weight for the weighted choice.</summary>
public record struct FloatRange(float _min, float _max, float _weight)
{
    public float _min = _min;
    public float _max = _max;
    public float _weight = _weight;
}

/// <summary>An integer span with a weight for the weighted choice.</summary>
public record struct IntRange(int _min, int _max, float _weight)
{
    public int _min = _min;
    public int _max = _max;
    public float _weight = _weight;
}

/// <summary>Picks one of several ranges with chance proportional to its weight, then draws inside it.</summary>
public static class RandomRange
{
    const string EmptyListMessage = "At least one range must be included.";

    public static float Range(IReadOnlyList<FloatRange> ranges, out int range_index)
    {
        range_index = -1;
        ArgumentNullException.ThrowIfNull(ranges);
        var random = Game.Current.Random;
        // Stryker disable once Block : the weighted walk gives the one range as well
        if (ranges.Count == 1)
        {
            range_index = 0;
            return Draw(random, ranges[0]);
        }
        if (ranges.Count == 0) throw new ArgumentException(EmptyListMessage);
        range_index = ChooseIndex(ranges, static r => r._weight, random.Value);
        return Draw(random, ranges[range_index]);
    }

    public static int Range(IReadOnlyList<IntRange> ranges)
    {
        ArgumentNullException.ThrowIfNull(ranges);
        var random = Game.Current.Random;
        if (ranges.Count == 1) return Draw(random, ranges[0]);
        if (ranges.Count == 0) throw new ArgumentException(EmptyListMessage);
        int index = ChooseIndex(ranges, static r => r._weight, random.Value);
        return Draw(random, ranges[index]);
    }

    /// <summary>
    /// Walks the running share of the weights; the first range whose running share reaches v wins, so a v on a
    /// boundary picks the earlier range. The last range takes the rest, including the case of all weights 0,
    /// where every share is NaN and no comparison holds.
    /// </summary>
    internal static int ChooseIndex<T>(IReadOnlyList<T> ranges, Func<T, float> weight, float v)
    {
        float sum = 0f;
        for (int j = 0; j < ranges.Count; j++) sum += weight(ranges[j]);
        float total = 0f;
        int last = ranges.Count - 1;
        for (int j = 0; j < last; j++)
        {
            total += weight(ranges[j]) / sum;
            if (v <= total) return j;
        }
        return ranges.Count - 1;
    }

    // The upper end goes first; the float draw includes both ends, so the order does not matter there.
    static float Draw(EngineRandom random, FloatRange range) => random.Range(range._max, range._min);

    static int Draw(EngineRandom random, IntRange range) => random.Range(range._max, range._min);
}
