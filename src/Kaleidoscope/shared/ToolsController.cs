using Engine.Core;

namespace Kaleidoscope.Shared;

/// <summary>Date comparisons, small integer-array helpers and one shared generator; used only through static members.</summary>
public sealed class ToolsController : Component
{
    static readonly Random _random = new();

    // Tick counts alone: a local and a universal time with equal ticks count as the same instant.
    public static bool DateTimeIsBefore(DateTime reference_time, DateTime compare_to) => reference_time.Ticks < compare_to.Ticks;

    public static bool DateTimeIsAfter(DateTime reference_time, DateTime compare_to) => reference_time.Ticks > compare_to.Ticks;

    public static bool DateTimeIsEqual(DateTime reference_time, DateTime compare_to) => reference_time.Ticks == compare_to.Ticks;

    /// <summary>
    /// Permutes the items from start_index up to min(length, shuffle_amount), exclusive; the rest stay put.
    /// shuffle_amount is the end of the span, not its length.
    /// </summary>
    public static void ArrayShuffle(int[] array, int start_index, int shuffle_amount)
    {
        int n = Math.Min(array.Length, shuffle_amount);
        // Stryker disable once Equality : a last pass at start_index would swap the item with itself
        for (int k = n - 1; k > start_index; k--)
        {
            int r = _random.Next(start_index, k + 1);
            (array[r], array[k]) = (array[k], array[r]);
        }
    }

    /// <summary>Whether one of the first search_amount items (at most the whole array) equals search_for.</summary>
    public static bool ArrayIsItemExist(int[] array, int search_for, int search_amount)
    {
        int n = Math.Min(array.Length, search_amount);
        for (int i = 0; i < n; i++)
            if (array[i] == search_for) return true;
        return false;
    }

    public static int ArrayFindItem(int[] array, int search_for)
    {
        for (int i = 0; i < array.Length; i++)
            if (array[i] == search_for) return i;
        return -1;
    }

    public static void ArrayInitializeWithIdentities(int[] array)
    {
        for (int i = 0; i < array.Length; i++) array[i] = i;
    }

    /// <summary>Bit check_bit mod 32 of value.</summary>
    public static bool bitwise_is_bit_on(int value, int check_bit) => (value & (1 << (check_bit & 31))) != 0;
}
