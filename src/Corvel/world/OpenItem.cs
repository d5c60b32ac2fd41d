namespace Corvel;

/// <summary>
/// One entry of the path search's open list: a cell and its f = g + h at push time. An item is
/// smaller than another exactly when its f is strictly smaller; equal f never counts as smaller,
/// which fixes how ties leave the heap.
/// </summary>
internal struct OpenItem : IHeapItem<OpenItem>
{
    public int x;
    public int y;
    public long f;

    public OpenItem(int x, int y, long f)
    {
        this.x = x;
        this.y = y;
        this.f = f;
    }

    public readonly bool IsSmallerThan(in OpenItem other) => f < other.f;
}
