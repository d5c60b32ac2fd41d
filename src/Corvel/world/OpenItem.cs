namespace Corvel;

/// <summary>
/// One entry of the path search's open list: a cell (as its record index) and its f = g + h at
/// push time. An item is smaller than another exactly when its f is strictly smaller; equal f never
/// counts as smaller, which fixes how ties leave the heap.
/// </summary>
internal struct OpenItem : IHeapItem<OpenItem>
{
    public int index;
    public long f;

    public OpenItem(int index, long f)
    {
        this.index = index;
        this.f = f;
    }

    public readonly bool IsSmallerThan(in OpenItem other) => f < other.f;

    public static OpenItem Sentinel => new(-1, long.MaxValue);
}
