/*
 * Extends List<T> with two removals that differ on a miss: a bad index throws, an absent value
 * only gives false.
 */
namespace Framework.Utilities;

/// <summary>Two list removals: constant-time by position (order not kept) and order-keeping by value.</summary>
public static class CommonCollectionExtension
{
    public static void FastRemoveAt<T>(this List<T> list, int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)index >= (uint)list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        int last = list.Count - 1;
        // [a, b, c, d] with index 1 becomes [a, d, c].
        list[index] = list[last];
        list.RemoveAt(last);
    }

    public static bool FastRemove<T>(this List<T> list, T value)
    {
        int index = list.IndexOf(value);
        if (index < 0)
        {
            return false;
        }
        list.RemoveAt(index);
        return true;
    }
}
