namespace Corvel.Engine;

/// <summary>
/// Orders items by a number key, lowest first, items with equal keys in the order they were given (a
/// stable sort). A plain merge sort on index arrays: the ordering the canvases and the pointer's hit
/// test need on their first use, without generic sorting code to compile at run time.
/// </summary>
internal static class StableKeyOrder
{
    /// <summary>The indices 0..count-1 ordered by <paramref name="keys"/>, ascending; ties keep index order.</summary>
    internal static int[] Ascending(long[] keys, int count)
    {
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        if (count < 2) return order;
        var scratch = new int[count];
        for (int width = 1; width < count; width *= 2)
        {
            for (int lo = 0; lo < count; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, count), hi = Math.Min(lo + 2 * width, count);
                int a = lo, b = mid, o = lo;
                // Taking from the left run on equal keys keeps earlier indices first.
                while (a < mid && b < hi) scratch[o++] = keys[order[b]] < keys[order[a]] ? order[b++] : order[a++];
                while (a < mid) scratch[o++] = order[a++];
                while (b < hi) scratch[o++] = order[b++];
            }
            (order, scratch) = (scratch, order);
        }
        return order;
    }
}
